/*
 * Exercises the game manager and the pieces around it by their visible effects: the page or toast
 * a back press gives, whether an interstitial or a banner is asked for, the texture the skin image
 * ends up with, where the play area ends, and what the key-value store holds after a pause or
 * quit. Many of the inputs are static hooks and data, so each test builds its own fixture, sets
 * them, acts and then reads the result.
 */
using Engine;
using Engine.UI;
using Game.Tests.Board;
using GameMain;
using Service.IAA;
using Service.UI;

namespace Game.Tests.Shell;

/// <summary>The game manager's back key on the empty home screen, the ad delegate's policy, the skin picture and the bottom spacer.</summary>
public sealed class GameManagerTests
{
    /// <summary>A stand-in for the exit-retention page, registered only where a test wants it.</summary>
    public sealed class RetentionPage : Popup { }

    [Theory]
    [InlineData(null, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]   // allowed, but the page is not part of this build
    [InlineData(true, true, true)]
    public void The_first_back_press_opens_the_exit_retention_when_allowed_and_present_else_the_exit_toast(bool? allowed, bool registered, bool opens)
    {
        using var f = new SystemPopupFixture();
        // Templates are registered statically, so a new GUID in the path keeps the cases apart: a
        // page registered by one case can't be found by another that expects it to be missing.
        var path = "Prefabs/Popups/Test/" + Guid.NewGuid().ToString("N") + "/RetentionPage";
        if (registered) Templates.Register(path, root => { root.AddComponent<RectTransform>(); root.AddComponent<RetentionPage>(); });
        GameManager.ExitRetentionPath = path;
        // A null permission leaves the hook unset, and the first case expects that to count as a
        // refusal.
        GameManager.CanShowExitRetentionPopup = allowed is { } a ? () => a : null;

        GameManager.Instance.HookPopups();
        f.Popups.PressBack();

        Assert.Equal(opens, f.Manager.GetPopupOpened<RetentionPage>() != null);
        // The outcomes exclude each other: a press that opens the page shows no toast, and any
        // other press shows exactly one.
        Assert.Equal(opens ? 0 : 1, f.Toasts.ActiveToasts.Count());
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void The_close_popup_interstitial_is_allowed_from_level_3(int? level, bool allowed)
    {
        using var run = Game.Tests.Support.TestRun.Enter();
        // A missing player record has to give a plain refusal, not an exception; level 2 is just
        // below the limit and level 3 is on it.
        GameDataManager.GameData = level is { } l ? new GameData { CurrentLevel = l } : null;
        Assert.Equal(allowed, new IAADelegate().CanShowClosePopupInterAd());
        Assert.False(new IAADelegate().ShowLoading());
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(5, -1)]
    [InlineData(-1, -1)]
    public void The_skin_picture_shows_the_skin_of_the_game_manager_and_keeps_its_own_outside_the_list(int skin, int shown)
    {
        using var host = new HeadlessHost();
        var pictures = Enumerable.Range(0, 3).Select(i => new Texture(1, 1) { Name = "skin" + i }).ToArray();
        var own = new Texture(1, 1) { Name = "own" };
        GameManager.Instance.skinFlag = skin;
        var node = new Node("Skin");
        // Kept inactive while it is put together, so that SkinImgCtrl first wakes with the image's
        // own texture and the picture list already in place.
        node.SetActive(false);
        node.AddComponent<RectTransform>();
        var image = node.AddComponent<Image>();
        image.Texture = own;
        node.AddComponent<SkinImgCtrl>().skinImgs = pictures;
        node.SetActive(true);

        // The expected value is an index, with -1 for the image's own texture: skin 2 gives the
        // third picture, while 5 is past the three pictures and -1 is before them, so both keep
        // the old one.
        Assert.Same(shown < 0 ? own : pictures[shown], image.Texture);
    }

    [Fact]
    public void The_bottom_spacer_keeps_room_for_the_banner_only_when_banners_are_allowed_and_the_board_sits_above_it()
    {
        // Builds a whole board for one setting and disposes it before returning, so the two boards
        // never exist together. The switch is set through the prepare callback, and both
        // measurements are taken while the board is alive.
        float Bottom(bool banners, out float spacer)
        {
            using var f = new BoardFixture(prepare: () => AdsCloudConfig._bannerSwitch = banners);
            spacer = EngineObject.FindFirstOfType<GameBottomCtrl>()!.SpaceRecactTransform!.SizeDelta.Y;
            return f.Layout.GetGameAreaBottom();
        }

        var withBanner = Bottom(true, out var tall);
        var without = Bottom(false, out var short_);
        Assert.Equal(220f, tall);
        Assert.Equal(20f, short_);
        // The spacer grows from 20 to 220, which has to raise the bottom of the play area; the
        // margin of 0.5 keeps a mere rounding difference from passing.
        Assert.True(withBanner > without + 0.5f, $"the play area ends at {withBanner} with banners and {without} without");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Going_to_the_background_and_quitting_save_the_key_value_store(bool quit)
    {
        using var data = new Game.Tests.Save.TempDataFolder();
        using (var host = new HeadlessHost())
        {
            // The value is thrown away: the read is there so that the manager exists before the
            // host pauses or quits.
            _ = GameManager.Instance;
            Service.Save.KVStoreManager.SetString("probe", "kept", "");
            if (quit) host.Quit();
            else
            {
                host.SetPaused(true);
                // The save runs on a worker: clean once its bytes are taken, on disk once the file is there.
                var store = Service.Save.KVStoreManager.Load("");
                Assert.True(SpinWait.SpinUntil(() => !store.IsDirty && File.Exists(store.GetFilePath()), 5000));
            }
            host.Step();
        }
        // The next run reads the store from its file.
        Service.Tools.GameRun.Begin();
        Assert.Equal("kept", Service.Save.KVStoreManager.GetString("probe", "", ""));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Opening_a_popup_asks_for_the_banner_once_the_ads_have_started_and_banners_are_allowed(bool allowed, bool asked)
    {
        using var kit = new Game.Tests.Ads.IAA.IAATestKit();
        kit.InstalledHoursAgo(48);
        kit.Manager.Init();
        var popups = kit.AddPopupManager();
        SystemPopupTemplates.Register();
        GameManager.Instance.showBanner = allowed;
        // Banner calls made before the popup opens are counted first, so that only a rise caused
        // by opening it decides the result.
        var before = kit.Sdk.Calls.Count(c => c.Contains("Banner", StringComparison.Ordinal));

        popups.ShowPopup<NoNetwork>();
        kit.Host.Step();

        Assert.Equal(asked, kit.Sdk.Calls.Count(c => c.Contains("Banner", StringComparison.Ordinal)) > before);
    }
}
