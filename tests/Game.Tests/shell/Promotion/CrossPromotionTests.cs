/*
 * Covers GameTrafficDiversionService, which fetches a list of promoted games, keeps daily and
 * per-game counts and preloads icons, and ShowNewGamePopup, which presents the chosen game. The
 * constructor replaces the service's clock and image loader, and Load replaces its fetch and runs
 * it, so no test needs a network or real time. Tests call Load first, then ask the service for a
 * decision or open the popup through OpenPage and read its fields, the reported events and the
 * launched apps or links. The service is a static singleton, so its state lasts from call to call
 * within a test.
 */
using Engine;
using GameMain;
using Microsoft.Extensions.Time.Testing;
using Network;
using Service.Network.Api;
using Service.Promotion;
using Service.Save;

namespace Game.Tests.Shell;

public sealed class CrossPromotionTests : IDisposable
{
    private static readonly DateTimeOffset Noon = new(2026, 5, 4, 12, 0, 0, TimeSpan.Zero);

    private readonly ShellFixture f = new();
    private readonly FakeTimeProvider clock = new(Noon);
    private readonly List<string> loads = new();
    /// <summary>
    /// Maps a url to the texture its load returns. A url that is not in here loads as null, which
    /// is how a test makes an icon fail.
    /// </summary>
    private readonly Dictionary<string, Texture> icons = new();
    /// <summary>
    /// Counts calls of the fetch that Load installs; a fetch set by a test itself is not counted.
    /// </summary>
    private int fetches;

    public CrossPromotionTests()
    {
        GameTrafficDiversionService.Clock = clock;
        GameTrafficDiversionService.LoadImage = url =>
        {
            loads.Add(url);
            return Task.FromResult(icons.TryGetValue(url, out var t) ? new ImageLoadResult { StaticTexture = t } : null);
        };
    }

    public void Dispose()
    {
        // The service does not destroy icons, so the test destroys those it made, skipping any
        // already gone.
        foreach (var t in icons.Values) if (t.IsAlive()) EngineObject.DestroyImmediate(t);
        f.Dispose();
    }

    /// <summary>
    /// Reads Instance on each use because disposing the service makes Instance return a new object;
    /// a stored reference would go on pointing at the old one.
    /// </summary>
    private static GameTrafficDiversionService Service => GameTrafficDiversionService.Instance;

    private static RedirectGameData Game(string id, string icon = "", string withdrawUrl = "", string exitUrl = "")
        => new() { game_id = id, title = id.ToUpperInvariant(), desc = "About " + id, icon = icon, jump_url = "https://j.example/" + id, withdraw_url = withdrawUrl, exit_url = exitUrl };

    /// <summary>Fetches a list answer made of <paramref name="games"/> and the exit switch.</summary>
    private void Load(RedirectGameData?[] games, bool exit = true, int exitLimit = 2, bool withdraw = false, int code = 200)
    {
        var answer = new Result<TrafficDiversionListData>
        {
            result_code = code,
            data = new TrafficDiversionListData
            {
                config = new RedirectConfig
                {
                    withdraw = new WithDrawConfig { enabled = withdraw },
                    exit = new ExitConfig { enabled = exit, daily_popup_limit = exitLimit },
                },
                games = new RedirectGamesData { redirect_games = games! },
            },
        };
        // The answer is already a finished task, so the fetch needs no waiting and the tests can
        // read the result on the next line. The assertion below guards that: if the handling went
        // asynchronous, it would fail here rather than in a later check.
        GameTrafficDiversionService.Fetch = () => { fetches++; return Task.FromResult(answer); };
        Assert.True(Service.HandleTrafficDiversionAsync().IsCompleted);
    }

    private Texture Icon(string url)
    {
        // Four wide by two high, which gives the aspect ratio of 2 that the popup test expects.
        var texture = new Texture(4, 2, "icon");
        icons[url] = texture;
        return texture;
    }

    /// <summary>
    /// The stored text is a Unix time, an underscore and a count. Text without exactly those two
    /// parts, with a part that is not a number or with a negative count reads as 0, and so does a
    /// time from an earlier UTC day. The next increase then writes the current time with 1, while
    /// "{today}_2" goes on to 3.
    /// </summary>
    [Theory]
    // stored text ("{today}" and "{yesterday}" are Unix seconds) -> today's count, then the text after one increase
    [InlineData(null, 0, "{now}_1")]
    [InlineData("", 0, "{now}_1")]
    [InlineData("abc", 0, "{now}_1")]
    [InlineData("x_3", 0, "{now}_1")]
    [InlineData("1_2_3", 0, "{now}_1")]
    [InlineData("{yesterday}_5", 0, "{now}_1")]
    [InlineData("{today}_2", 2, "{now}_3")]
    [InlineData("{today}_abc", 0, "{now}_1")]
    [InlineData("{today}_-4", 0, "{now}_1")]
    public void The_daily_counter_counts_per_utc_day(string? stored, int today, string afterIncrease)
    {
        // Today's mark is 00:00:01 and yesterday's is 23:59:59, two seconds apart around UTC
        // midnight, so counting by a rolling 24 hours would fail the yesterday case.
        string Fill(string text) => text
            .Replace("{now}", Noon.ToUnixTimeSeconds().ToString(), StringComparison.Ordinal)
            .Replace("{today}", new DateTimeOffset(2026, 5, 4, 0, 0, 1, TimeSpan.Zero).ToUnixTimeSeconds().ToString(), StringComparison.Ordinal)
            .Replace("{yesterday}", new DateTimeOffset(2026, 5, 3, 23, 59, 59, TimeSpan.Zero).ToUnixTimeSeconds().ToString(), StringComparison.Ordinal);
        // A null case stores nothing, which tests a missing key apart from an empty text.
        if (stored != null) KVStoreManager.SetString(GameTrafficDiversionService.KeyGTDExistAppData, Fill(stored), "");

        Assert.Equal(today, Service.GetTodayOpenCound(GameTrafficDiversionService.KeyGTDExistAppData));
        Service.IncreaseExistAppCount();
        Assert.Equal(Fill(afterIncrease), KVStoreManager.GetString(GameTrafficDiversionService.KeyGTDExistAppData, "", ""));
    }

    /// <summary>
    /// The count must be below the limit: with a limit of 2, one page shown still allows another
    /// and two do not. A limit of 0 therefore allows none, and the switch being off wins over any
    /// limit.
    /// </summary>
    [Theory]
    // exit switch, daily limit, pages already shown today -> may show
    [InlineData(true, 2, 1, true)]
    [InlineData(true, 2, 2, false)]
    [InlineData(true, 0, 0, false)]
    [InlineData(false, 5, 0, false)]
    public void The_exit_page_shows_while_the_switch_and_the_daily_limit_allow(bool enabled, int limit, int shown, bool may)
    {
        Load(new[] { Game("a") }, enabled, limit);
        for (var i = 0; i < shown; i++) Service.IncreaseExistAppCount();
        Assert.Equal(may, Service.CanShowInExistApp());
    }

    [Fact]
    public void The_next_utc_day_starts_the_count_again()
    {
        Load(new[] { Game("a") }, true, 1);
        Service.IncreaseExistAppCount();
        Assert.False(Service.CanShowInExistApp());
        // Twelve hours from noon is exactly 00:00 UTC on the next day, the first moment at which
        // the old count no longer applies.
        clock.Advance(TimeSpan.FromHours(12));
        Assert.True(Service.CanShowInExistApp());
    }

    /// <summary>
    /// Each pick raises the chosen game's shown count, and ties go to the earlier game in the list.
    /// With "a,b,c" and b installed, a is picked at 0, then c at 0, then a again because both stand
    /// at 1. Installed games are picked, by the same order, only when no other game is left.
    /// </summary>
    [Theory]
    // games (id, or "-" for a missing entry, "" for an empty id), installed ids, picks -> chosen ids with their installed flag
    [InlineData("a,b", "", 4, "a,b,a,b")]
    [InlineData("a,b,c", "b", 3, "a,c,a")]
    [InlineData("a,b", "a,b", 3, "a*,b*,a*")]
    [InlineData("-,,a", "", 2, "a,a")]
    [InlineData("", "", 1, "none")]
    public void The_choice_prefers_games_not_installed_then_the_least_shown(string ids, string installed, int picks, string chosen)
    {
        // Splitting an empty text would give one empty id, so no games is handled apart. An empty
        // id between commas is kept on purpose, as an entry the service must skip.
        var games = ids.Length == 0 ? Array.Empty<RedirectGameData?>() : ids.Split(',').Select(id => id == "-" ? null : Game(id)).ToArray();
        Load(games);
        foreach (var id in installed.Split(',', StringSplitOptions.RemoveEmptyEntries)) f.Apps.Installed.Add(id);

        var seen = new List<string>();
        for (var i = 0; i < picks; i++)
        {
            // This call records the showing as well as choosing, so the picks in the loop depend
            // on one another.
            var (game, isInstalled) = Service.GetTrafficDiversionItemData();
            seen.Add(game == null ? "none" : game.game_id + (isInstalled ? "*" : ""));
        }
        Assert.Equal(chosen, string.Join(",", seen));
    }

    [Fact]
    public void A_failing_install_query_counts_as_not_installed_and_a_failing_launch_is_logged()
    {
        Load(new[] { Game("a") });
        // From here the fake app layer throws on both the install query and the launch; neither
        // may reach the caller.
        f.Apps.Throws = true;
        Assert.Equal(("a", false), (Service.GetTrafficDiversionItemData().Game?.game_id, Service.IsAppInstalled("a")));
        Assert.True(f.Logged("Could not ask whether a is installed"));
        Service.OpenApp("a");
        Assert.True(f.Logged("a could not be opened"));
    }

    [Fact]
    public async Task The_list_is_fetched_once_its_switches_read_and_its_icons_preloaded_once_each()
    {
        var iconA = Icon("https://cdn.example/a.png");
        Load(new[] { Game("a", "https://cdn.example/a.png"), Game("b", "https://cdn.example/b.png"), Game("c") }, exit: true, exitLimit: 3, withdraw: true);

        Assert.True(Service.IsInitialized);
        Assert.False(Service.IsLoading);
        Assert.True(Service.CanShowInWithdraw());
        Assert.Equal(3, Service._existAppMaxCount);
        // Only two urls are asked for, since game c has no icon.
        Assert.Equal(new[] { "https://cdn.example/a.png", "https://cdn.example/b.png" }, loads);
        Assert.Same(iconA, Service.GetCacheTexture("a"));
        Assert.Null(Service.GetCacheTexture("b"));   // failed: not tried again in this run
        // Neither b, whose load failed, nor c, which has no url, may start another load; the count
        // of 2 below proves it.
        Assert.Null(await Service.GetOrLoadTrafficDiversionTextureAsync("b"));
        Assert.Null(await Service.GetOrLoadTrafficDiversionTextureAsync("c"));
        Assert.Null(Service.GetCacheTexture(""));
        Assert.Equal(2, loads.Count);

        // A second call after a successful load finishes at once and leaves the fetch count at 1.
        Assert.True(Service.HandleTrafficDiversionAsync().IsCompleted);
        Assert.Equal(1, fetches);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_withdraw_page_offers_the_promotion_by_the_withdraw_switch_and_opens_the_services_page(bool withdraw)
    {
        // The withdraw hooks are not set in this test, so the answers come from what the fixture's
        // setup connected to them.
        Load(new[] { Game("a") }, withdraw: withdraw);

        Assert.Equal(withdraw, WithdrawServices.CanShowPromotion());
        WithdrawServices.OpenPromotion("withdraw");
        Assert.Equal("withdraw", Service.OpenScene);
        Assert.NotNull(f.Manager.GetPopupOpened<ShowNewGamePopup>());
    }

    [Theory]
    [InlineData(600)]
    [InlineData(-1)]
    public void A_failed_fetch_leaves_the_list_unloaded_and_every_place_off(int code)
    {
        // Both switches are on in the answer, so it is the result code alone that keeps every
        // place off.
        Load(new[] { Game("a") }, exit: true, withdraw: true, code: code);
        Assert.False(Service.IsInitialized);
        Assert.False(Service.IsLoading);
        Assert.False(Service.CanShowInExistApp());
        Assert.False(Service.CanShowInWithdraw());
        Assert.Empty(Service.GetAllTrafficDiversion());
    }

    [Fact]
    public void A_throwing_fetch_ends_quietly()
    {
        // Throws from the call itself rather than returning a failed task. The handling must catch
        // it, end as a success and reset IsLoading.
        GameTrafficDiversionService.Fetch = () => throw new InvalidOperationException("no client");
        Assert.True(Service.HandleTrafficDiversionAsync().IsCompletedSuccessfully);
        Assert.False(Service.IsInitialized);
        Assert.False(Service.IsLoading);
    }

    [Fact]
    public async Task Dispose_lets_go_of_the_icons_without_destroying_them_and_later_loads_cache_nothing()
    {
        var iconA = Icon("https://cdn.example/a.png");
        // Holds back the load of b so that it can end after the service is disposed.
        var late = new TaskCompletionSource<ImageLoadResult?>();
        GameTrafficDiversionService.LoadImage = url => url.EndsWith("b.png", StringComparison.Ordinal) ? late.Task : Task.FromResult<ImageLoadResult?>(new ImageLoadResult { StaticTexture = iconA });
        Load(new[] { Game("a", "https://cdn.example/a.png"), Game("b", "https://cdn.example/b.png") });
        // Keeps the old service, because Instance gives a new one after Dispose.
        var disposed = Service;
        // Asks for b while its preload is still waiting, so this caller is pending when the
        // service goes away.
        var lateLoad = disposed.GetOrLoadTrafficDiversionTextureAsync("b", "https://cdn.example/b.png");

        disposed.Dispose();
        // The late result carries a real texture, yet the disposed service must answer null and
        // cache nothing.
        late.SetResult(new ImageLoadResult { StaticTexture = Icon("https://cdn.example/b.png") });

        Assert.True(iconA.IsAlive());   // the image loader's cache owns it
        Assert.Null(await lateLoad);
        Assert.Null(disposed.GetCacheTexture("a"));
        Assert.Null(disposed.GetCacheTexture("b"));
        Assert.NotSame(disposed, GameTrafficDiversionService.Instance);
        Assert.False(GameTrafficDiversionService.Instance.IsInitialized);
    }

    // ----- the popup -----

    private ShowNewGamePopup OpenPage(string? scene)
    {
        // Goes through the service rather than the popup manager, so the scene is recorded before
        // the page reads it.
        Service.OpenTrafficDiversionPage(scene);
        var page = Assert.IsType<ShowNewGamePopup>(f.Manager.GetPopupOpened<ShowNewGamePopup>());
        f.Host.Step();   // the buttons are wired on the first frame
        return page;
    }

    [Fact]
    public void The_popup_shows_the_chosen_game_with_its_preloaded_icon_and_reports_it()
    {
        var icon = Icon("https://cdn.example/a.png");
        Load(new[] { Game("a", "https://cdn.example/a.png") });
        var page = OpenPage("exit");

        Assert.Equal("A", page.txtTitle!.Value);
        Assert.Equal("About a", page.txtDesc!.Value);
        Assert.Same(icon, page.rawImage!.Texture);
        Assert.True(page.rawImage.Node.ActiveSelf);
        // Width 4 over height 2 from the test texture.
        Assert.Equal(2f, page.imgRatioFitter!.AspectRatio);
        Assert.Contains("TrafficPopupShow(game_id=a,game_scene=exit)", f.Events);
    }

    [Fact]
    public void An_icon_that_was_not_preloaded_shows_when_its_load_ends()
    {
        var load = new TaskCompletionSource<ImageLoadResult?>();
        GameTrafficDiversionService.LoadImage = _ => load.Task;
        // Load passes its completion check although the icon is still pending, so the fetch does
        // not wait for icons.
        Load(new[] { Game("a", "https://cdn.example/a.png") });
        var page = OpenPage(null);
        // Until the texture arrives the image node is hidden instead of showing an empty picture.
        Assert.False(page.rawImage!.Node.ActiveSelf);

        load.SetResult(new ImageLoadResult { StaticTexture = Icon("https://cdn.example/a.png") });
        // The step lets the page pick up the finished load; the texture it shows is then the one
        // in the service's cache.
        f.Host.Step();
        Assert.True(page.rawImage.Node.ActiveSelf);
        Assert.Same(Service.GetCacheTexture("a"), page.rawImage.Texture);
    }

    /// <summary>
    /// An installed game is opened as an app before any link is considered. Otherwise the scene
    /// picks its own link, ignoring case and outer spaces, as " Exit " shows. An empty link for
    /// that place, or no scene, falls back to jump_url: the second case has only an exit link,
    /// which the withdraw scene does not use.
    /// </summary>
    [Theory]
    // scene, installed, withdraw link, exit link -> what play does ("app:" opened app, a link opened, "" nothing), status event
    [InlineData("exit", true, "", "", "app:a", "open")]
    [InlineData("withdraw", false, "", "https://e.example/a", "https://j.example/a", "jump_url")]
    [InlineData("withdraw", false, "https://w.example/a", "", "https://w.example/a", "withdraw_url")]
    [InlineData(" Exit ", false, "https://w.example/a", "https://e.example/a", "https://e.example/a", "exit_url")]
    [InlineData(null, false, "https://w.example/a", "https://e.example/a", "https://j.example/a", "jump_url")]
    public void Play_closes_the_popup_then_opens_the_app_or_the_link_for_its_place(
        string? scene, bool installed, string withdrawUrl, string exitUrl, string opened, string status)
    {
        if (installed) f.Apps.Installed.Add("a");
        Load(new[] { Game("a", withdrawUrl: withdrawUrl, exitUrl: exitUrl) });
        var page = OpenPage(scene);

        page.btnPlay!.OnClick.Invoke();
        // Gives the popup time to close, since the app or link opens after that.
        f.Seconds(0.3f);

        Assert.Null(f.Manager.GetPopupOpened<ShowNewGamePopup>());
        Assert.Equal(opened, installed ? "app:" + string.Join(",", f.Apps.Opened) : string.Join(",", f.System.Launched));
        Assert.Contains($"TrafficPopupBtnClick(btn_status={status})", f.Events);
    }

    [Theory]
    [InlineData("")]
    [InlineData("javascript:alert(1)")]
    public void A_blank_link_does_nothing_and_a_link_that_is_not_web_only_tells_the_player(string jumpUrl)
    {
        var game = Game("a");
        game.jump_url = jumpUrl;
        Load(new[] { game });
        // Calls the handler directly, so the link check is tested without the button or the
        // closing time. Neither link is launched; only the non-blank one brings up a toast.
        OpenPage("withdraw").OnClickPlay();
        Assert.Empty(f.System.Launched);
        Assert.Equal(jumpUrl.Length > 0, f.System.ToastTexts.Any());
    }

    [Fact]
    public void With_the_exit_page_on_and_no_games_the_popup_closes_at_once_and_the_day_is_used_up()
    {
        // CanShowInExistApp looks at the switch and the daily count but not at the list, so it
        // answers true with no games.
        Load(Array.Empty<RedirectGameData?>(), exit: true, exitLimit: 1);
        Assert.True(Service.CanShowInExistApp());
        // The count goes up before the page opens, so this showing uses the day's limit of 1 even
        // though the popup finds nothing to present.
        Service.IncreaseExistAppCount();
        Service.OpenTrafficDiversionPage("exit");
        f.Seconds(0.3f);
        Assert.Null(f.Manager.GetPopupOpened<ShowNewGamePopup>());
        // The stack is checked as well, because a closed page left on it would not be seen by
        // GetPopupOpened.
        Assert.Empty(f.Manager.popupStack);
        Assert.False(Service.CanShowInExistApp());
        Assert.DoesNotContain(f.Events, e => e.StartsWith("TrafficPopupShow", StringComparison.Ordinal));
    }

    [Fact]
    public void The_after_game_page_is_never_switched_on()
    {
        // Load turns the exit switch on by default, and that must not switch on the after-game
        // page or write its counter.
        Load(new[] { Game("a") });
        Assert.False(Service.CanShowInCompleteGame());
        Assert.Equal("", KVStoreManager.GetString(GameTrafficDiversionService.KeyGTDCompleteGameData, "", ""));
    }
}
