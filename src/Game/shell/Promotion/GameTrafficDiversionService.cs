using System.Globalization;
using AnalyticsPlugin;
using Engine;
using GameMain;
using Network;
using Service.Network;
using Service.Network.Api;
using Service.Save;
using Service.Tools;
using Service.UI;

namespace Service.Promotion;

/// <summary>
/// The cross-promotion service. Once per run it fetches the promoted games and the switches of the
/// places that may show them (the withdraw page, the back key on the home screen with a daily limit, and
/// the after-game page, which nothing switches on), preloads the icons through the image loader, picks
/// a game for the popup (not installed first, then the one shown least in this run) and opens the
/// popup. Daily counters live in the default key-value store as "{unix seconds}_{count}" per UTC day.
/// Icons belong to the image loader's cache: the service keeps references only and never destroys them.
/// Main thread; asynchronous steps continue on it.
/// </summary>
public sealed class GameTrafficDiversionService : Singleton<GameTrafficDiversionService>, IDisposable
{
    public const string TAG = "GameTrafficDiversionService";
    public const string KeyGTDExistAppData = "KeyGTDExistAppData";
    public const string KeyGTDCompleteGameData = "KeyGTDEndGame";
    public const string PopupPath = PopupPaths.ShowNewGamePopup;

    private bool isInitialized;
    private bool isLoading;
    private bool isDisposed;
    private bool isPreloadingAllTextures;
    private TrafficDiversionListData? trafficDiversionListData;
    private RedirectGameData[]? redirectGameDatas;
    private readonly Dictionary<string, Texture> trafficDiversionTextures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<Texture?>> loadingTextureTasks = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _gameShowCounts = new(StringComparer.Ordinal);

    internal bool _withDrawOpen;
    internal bool _existAppOpen;
    /// <summary>Whether the promotion may follow a finished game.</summary>
    internal bool _gameCompleteOpen;
    internal int _existAppMaxCount = 1;
    /// <summary>Pages after a finished game allowed per UTC day.</summary>
    internal int _gameCompleteMaxCount = 1;

    /// <summary>The clock of the daily counter.</summary>
    internal static TimeProvider Clock { get => S.Clock; set => S.Clock = value; }

    /// <summary>The fetch of the list; the game server's endpoint unless a test replaces it.</summary>
    internal static Func<Task<Result<TrafficDiversionListData>>> Fetch { get => S.Fetch; set => S.Fetch = value; }

    /// <summary>The icon load; the image loader unless a test replaces it.</summary>
    internal static Func<string, Task<ImageLoadResult?>> LoadImage { get => S.LoadImage; set => S.LoadImage = value; }

    // The clock and the services of this run.
    private sealed class State
    {
        public TimeProvider Clock = TimeProvider.System;
        public Func<Task<Result<TrafficDiversionListData>>> Fetch = TrafficDiversionApi.GetTrafficDiversionAsync;
        public Func<string, Task<ImageLoadResult?>> LoadImage = url => ImageLoaderManager.LoadImgAsync(url);
    }

    private static State S => GameRun.Current.Get<State>();

    public bool IsInitialized => isInitialized;
    public bool IsLoading => isLoading;

    /// <summary>The scene of the page last asked for ("withdraw", "exit"); null for none.</summary>
    public string? OpenScene { get; private set; }

    // ----- the list -----

    /// <summary>The fetch: once per run; a failed or dataless fetch leaves the list unloaded. Never throws.</summary>
    public async Task HandleTrafficDiversionAsync()
    {
        if (isLoading || isInitialized || isDisposed) return;
        isLoading = true;
        try
        {
            var answer = await Fetch();
            if (isDisposed || answer == null || !answer.Success) return;
            var data = answer.data;
            trafficDiversionListData = data;
            redirectGameDatas = data?.games?.redirect_games is { Length: > 0 } games ? games : Array.Empty<RedirectGameData>();
            if (data?.config is { } config)
            {
                if (config.withdraw != null) _withDrawOpen = config.withdraw.enabled;
                if (config.exit != null)
                {
                    _existAppOpen = config.exit.enabled;
                    _existAppMaxCount = config.exit.daily_popup_limit;
                }
            }
            isInitialized = true;
            _ = PreloadAllTexturesInBackgroundAsync();
        }
        catch (Exception e)
        {
            Engine.Log.Warning("The promoted games could not be fetched: " + e.Message, TAG);
        }
        finally
        {
            isLoading = false;
        }
    }

    /// <summary>Starts the icon load of every game with an id and an icon, all at once; the loader limits the downloads.</summary>
    public Task PreloadAllTexturesInBackgroundAsync()
    {
        var games = redirectGameDatas;
        if (isPreloadingAllTextures || games == null || games.Length == 0) return Task.CompletedTask;
        isPreloadingAllTextures = true;
        try
        {
            foreach (var game in games)
            {
                if (isDisposed) break;
                if (game == null || string.IsNullOrEmpty(game.game_id) || string.IsNullOrWhiteSpace(game.icon)) continue;
                _ = GetOrLoadTrafficDiversionTextureAsync(game.game_id, game.icon);
            }
        }
        finally
        {
            isPreloadingAllTextures = false;
        }
        return Task.CompletedTask;
    }

    /// <summary>The games when the list is loaded and not empty, else an empty array.</summary>
    public RedirectGameData[] GetAllTrafficDiversion()
        => isInitialized && redirectGameDatas is { Length: > 0 } games ? games : Array.Empty<RedirectGameData>();

    // ----- icons -----

    public Texture? GetTrafficDiversionTexture(string? gameKey) => GetCacheTexture(gameKey);

    /// <summary>The cached icon of a game; null for an empty key or none cached.</summary>
    public Texture? GetCacheTexture(string? gameKey)
    {
        if (string.IsNullOrEmpty(gameKey)) return null;
        return trafficDiversionTextures.TryGetValue(gameKey, out var texture) && texture.IsAlive() ? texture : null;
    }

    /// <summary>The icon of the first game with this id, loaded when needed; null without such a game or icon.</summary>
    public Task<Texture?> GetOrLoadTrafficDiversionTextureAsync(string? gameKey)
    {
        if (string.IsNullOrEmpty(gameKey) || redirectGameDatas == null) return Task.FromResult<Texture?>(null);
        foreach (var game in redirectGameDatas)
            if (game != null && game.game_id == gameKey)
                return string.IsNullOrEmpty(game.icon) ? Task.FromResult<Texture?>(null) : GetOrLoadTrafficDiversionTextureAsync(gameKey, game.icon);
        return Task.FromResult<Texture?>(null);
    }

    /// <summary>
    /// The icon under <paramref name="gameKey"/>: the cached one, else the load already registered for the
    /// key, else a new load registered under it. A finished load stays registered, so a failed icon is not
    /// tried again in this run.
    /// </summary>
    public Task<Texture?> GetOrLoadTrafficDiversionTextureAsync(string? gameKey, string? url)
    {
        if (string.IsNullOrEmpty(gameKey) || string.IsNullOrEmpty(url) || isDisposed) return Task.FromResult<Texture?>(null);
        if (GetCacheTexture(gameKey) is { } cached) return Task.FromResult<Texture?>(cached);
        if (loadingTextureTasks.TryGetValue(gameKey, out var running)) return running;
        var task = LoadTextureAsync(gameKey, url);
        loadingTextureTasks[gameKey] = task;
        return task;
    }

    private async Task<Texture?> LoadTextureAsync(string gameKey, string url)
    {
        if (isDisposed) return null;
        if (GetCacheTexture(gameKey) is { } cached) return cached;
        try
        {
            var result = await LoadImage(url);
            var texture = result?.Texture;
            if (texture == null || !texture.IsAlive() || isDisposed) return null;
            trafficDiversionTextures[gameKey] = texture;
            return texture;
        }
        catch (Exception e)
        {
            Engine.Log.Warning($"The icon of {gameKey} could not be loaded: {e.Message}", TAG);
            return null;
        }
    }

    // ----- the choice -----

    /// <summary>
    /// The game for the popup: not-installed games first (installed ones only when every game is
    /// installed), among them one never chosen in this run, else the first with the fewest showings; and
    /// whether the device reports it installed.
    /// </summary>
    public (RedirectGameData? Game, bool Installed) GetTrafficDiversionItemData()
    {
        var games = GetAllTrafficDiversion();
        if (games.Length == 0) return (null, false);
        var notInstalled = new List<RedirectGameData>();
        var installed = new List<RedirectGameData>();
        foreach (var game in games)
        {
            if (game == null || string.IsNullOrEmpty(game.game_id)) continue;
            (IsAppInstalled(game.game_id) ? installed : notInstalled).Add(game);
        }
        var candidates = notInstalled.Count > 0 ? notInstalled : installed;
        if (candidates.Count == 0) return (null, false);

        RedirectGameData? chosen = null;
        foreach (var game in candidates)
            if (!_gameShowCounts.ContainsKey(game.game_id!))
            {
                chosen = game;
                break;
            }
        if (chosen != null)
        {
            _gameShowCounts[chosen.game_id!] = 1;
        }
        else
        {
            var fewest = candidates.Min(g => _gameShowCounts[g.game_id!]);
            chosen = candidates.First(g => _gameShowCounts[g.game_id!] == fewest);
            _gameShowCounts[chosen.game_id!] = fewest + 1;
        }
        return (chosen, IsAppInstalled(chosen.game_id!));
    }

    /// <summary>Whether the device reports the app installed; a failing query counts as not installed.</summary>
    public bool IsAppInstalled(string packageName)
    {
        try
        {
            return AnalyticsManger.IsAppInstall(packageName);
        }
        catch (Exception e)
        {
            Engine.Log.Warning($"Could not ask whether {packageName} is installed: {e.Message}", TAG);
            return false;
        }
    }

    /// <summary>Launches the installed app; a failure is logged (the desktop only tells, in a toast).</summary>
    public void OpenApp(string packageName)
    {
        try
        {
            AnalyticsManger.OpenApp(packageName);
        }
        catch (Exception e)
        {
            Engine.Log.Warning($"{packageName} could not be opened: {e.Message}", TAG);
        }
    }

    // ----- the places -----

    public bool CanShowInWithdraw() => _withDrawOpen;

    public bool CanShowInExistApp() => _existAppOpen && GetTodayOpenCound(KeyGTDExistAppData) < _existAppMaxCount;

    public void IncreaseExistAppCount() => IncreaseOpenCount(KeyGTDExistAppData);

    public bool CanShowInCompleteGame()
        => _gameCompleteOpen && GetTodayOpenCound(KeyGTDCompleteGameData) < _gameCompleteMaxCount;

    public void IncreaseCompleteGameCount() => IncreaseOpenCount(KeyGTDCompleteGameData);

    /// <summary>
    /// Remembers the scene and opens the promotion popup, unless popups are forbidden (the eligibility
    /// gate) or its template is missing.
    /// </summary>
    public void OpenTrafficDiversionPage(string? gameScene)
    {
        OpenScene = gameScene;
        var manager = UIManager.instance;
        if (manager == null) return;
        if (manager.ForbiddenShowPopup != null && manager.ForbiddenShowPopup()) return;
        manager.ShowPopupByPath(PopupPath);
    }

    // ----- daily counters -----

    /// <summary>
    /// Today's count under <paramref name="key"/>. The stored text is "{unix seconds of the last
    /// increase}_{count of that UTC day}"; another day, or text that does not read, counts 0.
    /// </summary>
    public int GetTodayOpenCound(string key)
    {
        var text = KVStoreManager.GetString(key, "", "");
        if (string.IsNullOrEmpty(text)) return 0;
        var parts = text.Split('_');
        if (parts.Length != 2
            || !long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var stamp))
            return 0;
        if (!IsSameDay(stamp, Clock.GetUtcNow().ToUnixTimeSeconds())) return 0;
        return int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var count) ? Math.Max(0, count) : 0;
    }

    public void IncreaseOpenCount(string key)
    {
        var now = Clock.GetUtcNow().ToUnixTimeSeconds();
        var count = GetTodayOpenCound(key) + 1;
        KVStoreManager.SetString(key, string.Format(CultureInfo.InvariantCulture, "{0}_{1}", now, count), "");
    }

    /// <summary>Both Unix-second times fall on the same UTC calendar date.</summary>
    public static bool IsSameDay(long timestamp1, long timestamp2)
    {
        try
        {
            return DateTimeOffset.FromUnixTimeSeconds(timestamp1).UtcDateTime.Date
                == DateTimeOffset.FromUnixTimeSeconds(timestamp2).UtcDateTime.Date;
        }
        catch (ArgumentOutOfRangeException)
        {
            return false;
        }
    }

    // ----- end -----

    /// <summary>
    /// At app quit: the next read of <see cref="Singleton{T}.Instance"/> makes a new service; this one
    /// drops its icons (without destroying them: the image loader's cache owns those textures), its
    /// loads, counts and list, and caches nothing from loads that finish later.
    /// </summary>
    public void Dispose()
    {
        ReleaseInstance(this);
        isDisposed = true;
        trafficDiversionTextures.Clear();
        loadingTextureTasks.Clear();
        _gameShowCounts.Clear();
        trafficDiversionListData = null;
        redirectGameDatas = null;
        isInitialized = false;
        isLoading = false;
        isPreloadingAllTextures = false;
    }
}
