using System.Collections;
using System.Globalization;
using AntiCheatingPlugin;
using Engine;
using Engine.Tweens;
using GameMain.Platform;
using Service.Analytics;
using Service.CloudConfig;
using Service.Event;
using Service.IAA;
using Service.Localization;
using Service.Network;
using Service.Promotion;
using Service.Save;
using Service.Tools;
using Service.UI;

namespace GameMain;

/// <summary>
/// The game's entry point, called once by the launcher of the first scene. It records the launch, then
/// runs the language set-up and the loading routine one after the other on the main-thread action queue.
/// The loading routine starts every service in a fixed order of ten steps while the loading popup's bar
/// moves step by step; the game scene is entered once, on the bar's end or on "event_enter_game",
/// whichever comes first, and never before the routine has finished step 9. A service that throws while
/// it starts is logged and the sequence goes on without it.
/// </summary>
public static class MainClass
{
    public const string TAG = "GameEntry";

    /// <summary>Engine preference of the last launch, Unix seconds (written by the ad policy in step 4).</summary>
    public const string LastLaunchTimeKey = "LastLaunchTime";

    public const string Day2RetentionEvent = "Day2_Retention";
    public const string LaunchDurationParam = "event_value";

    /// <summary>The device-risk SDK's partner name and app key, as build settings.</summary>
    public const string RiskPartnerSetting = "risk_partner";
    public const string RiskAppKeySetting = "risk_app_key";

    public const float ColdSplashProgress = 99f;

    /// <summary>The two routines of the start, run strictly one after the other.</summary>
    public static readonly Func<IEnumerator?>[] EntryFuncQueue = { InitUI, StartLoadUI };

    /// <summary>The run's start: where the loading routine stands and how it enters the game.</summary>
    private sealed class State
    {
        public Loading? LoadingPopup;
        public bool IsEnterGame;
        public bool LoadingReady;
        public bool Started;
        public bool AtOnce;
        public int Step;
        public Func<long> NowMs = static () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    }

    private static State S => GameRun.Current.Get<State>();

    /// <summary>The popup opened in step 1; null when it could not be opened.</summary>
    public static Loading? loadingPopup => S.LoadingPopup;

    /// <summary>Now in UTC Unix milliseconds; tests replace it.</summary>
    internal static Func<long> NowMs
    {
        get => S.NowMs;
        set => S.NowMs = value;
    }

    /// <summary>True once <see cref="Main"/> has run in this run.</summary>
    public static bool HasStarted => S.Started;

    /// <summary>True once the game scene is being entered.</summary>
    public static bool IsEnterGame => S.IsEnterGame;

    /// <summary>The last step the loading routine has finished (0 before step 1).</summary>
    public static int Step => S.Step;

    public static void Main()
    {
        Begin();
        try
        {
            ActionHandler.RunCoroutineQueue(EntryFuncQueue);
        }
        catch (Exception e)
        {
            Log.Exception(e, TAG);
        }
    }

    /// <summary>
    /// The start with its waits left out, for tests: what <see cref="Main"/> starts, run to its end at
    /// once, the game scene entered before this returns. The loading steps' pauses, the warm-up, the
    /// account and ad-data waits and the loading bar's run are skipped; every service is started as in
    /// <see cref="Main"/>.
    /// </summary>
    internal static void StartAtOnce()
    {
        S.AtOnce = true;
        Begin();
        _ = ActionHandler.Instance; // the main-thread queue the SDK threads post to, made as Main's queue makes it
        foreach (var routine in EntryFuncQueue) RunAtOnce(routine());
        // The board waits for step 9; started at once there is no later frame to wait in.
        if (!S.LoadingReady) throw new InvalidOperationException($"the loading routine stopped after step {S.Step}");
        EnterGame();
    }

    private static void Begin()
    {
        var state = S;
        state.Started = true;
        GameAnalytics.RecordLaunchEvent();
        GameAnalytics.RecordLaunchTime();
        Time.TargetFrameRate = 60;
        EventManager.AddListener(EventConstant.EVENT_ENTER_GAME, EnterGame);
        // The listener belongs to this run; a later run adds its own.
        GameRun.Current.Ending += static _ => EventManager.RemoveListener(EventConstant.EVENT_ENTER_GAME, EnterGame);
        Tweens.SetCapacity(1250, 512);
    }

    /// <summary>Runs a routine and the routines it yields to their ends now, passing over every wait.</summary>
    private static void RunAtOnce(IEnumerator? routine)
    {
        if (routine == null) return;
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, TAG);
                moved = false;
            }
            if (!moved) stack.Pop();
            else if (top.Current is IEnumerator inner) stack.Push(inner);
        }
    }

    /// <summary>A pause of the loading routine; none when the start runs at once.</summary>
    private static object? Pause(float seconds) => S.AtOnce ? null : new WaitSeconds(seconds);

    /// <summary>A wait of the loading routine for <paramref name="done"/>; none when the start runs at once.</summary>
    private static object? Until(Func<bool> done) => S.AtOnce ? null : new WaitUntil(done);

    public static IEnumerator InitUI()
    {
        LocalizationUtils.SetDeviceLanguage();
        yield return LocalizationUtils.LoadTranslation(GameSceneUI.TranslationTable);
    }

    public static IEnumerator StartLoadUI()
    {
        // 1: partner analytics, the day-2 check, the device-risk SDK, the loading popup.
        Guard("partner analytics", static () => GameAnalytics.Instance.InitZemra());
        CheckAndReportConsecutiveDaysLaunch();
        Guard("device-risk SDK", static () => AntiCheatingManager.InitSDK(BuildSettings.Get(RiskPartnerSetting), BuildSettings.Get(RiskAppKeySetting)));
        Guard("loading popup", OpenLoadingPopup);
        SetProgress(1, 20f);
        yield return Pause(0.5f);

        // 2: remote configuration.
        Guard("remote configuration", static () =>
        {
            CloudConfigUtils.LocalDebugMode = false;
            CloudConfigUtils.Init();
        });
        SetProgress(2, 30f);
        yield return Pause(0.4f);

        // 3: records, game server, image loader, the server's hooks; then the account sync.
        Guard("player records", GameDataManager.LoadGameData);
        // The game server's settings may still be on their way (its own process starting): the client
        // is made and the first request sent only once they are known, the loading screen drawn meanwhile.
        if (!NetworkConfig.SettingsKnown) yield return ServerSettingsWait();
        Guard("game server client", static () => { if (!ApiManager.IsInitialized) ApiManager.Init(); });
        Guard("image loader", ImageLoaderManager.Init);
        ApiManager.OnNetworkUnavailable = NoNetworkHook;
        ApiManager.OnEnvironmentInvalid = EnvironmentChecker.OnServerCheckInvalid;
        SetProgress(3, 35f);
        yield return InitUserDataWithRetry();

        // 4: the monetisation service; its enter-game dispatch is held until step 9 is done.
        SetProgress(4, 45f);
        Guard("monetisation service", static () =>
        {
            IAAManager.Instance.HoldEnterGame = true;
            IAAManager.Instance.Init();
        });
        IAAManager.Instance.Delegate = new IAADelegate();
        Guard("launch count", AdsCloudConfig.IncrementLaunchCount);
        yield return InitUserValueData();

        // 5 to 8: vendor analytics, attribution, audio, the key-value store.
        Guard("vendor analytics", static () => VendorAnalyticsInit.Instance.Init());
        SetProgress(5, 50f);
        yield return Pause(0.1f);

        Guard("attribution SDK", PromotionUtils.Init);
        SetProgress(6, 60f);
        yield return Pause(0.1f);

        Guard("audio", static () =>
        {
            GameCore.AudioManager.Instance.Init();
            GameCore.AudioManager.InitSettings();
        });
        SetProgress(7, 70f);
        yield return Pause(0.1f);

        yield return LoadSaveData();
        SetProgress(8, 80f);
        yield return Pause(0.1f);

        // 9: remote switches, the game manager, cross-promotion.
        Guard("entry configuration", EntryCloudConfig.Init);
        Guard("action area configuration", ActionAreaCloudConfig.Init);
        Guard("environment configuration", EnvironmentCloudConfig.UpdateCloudConfig);
        Guard("game manager", static () => GameManager.Instance.Init());
        Guard("coin art", static () => GameStartup.PrepareCoins(BoardSettings.SkinFlag));
        Guard("cross-promotion", static () => _ = GameTrafficDiversionService.Instance.HandleTrafficDiversionAsync());
        SetProgress(9, 90f);
        yield return Pause(0.2f);
        yield return Pause(0.1f);
        // What play would make on first use (sounds, pictures, text, the request path) is ready before the board.
        yield return Until(static () => GameStartup.IsPrepared);
        // The popups built ahead, one a frame: together they would hold one frame of the loading screen
        // for about 25 ms.
        foreach (var path in GameStartup.FirstPopups)
        {
            Guard("first popup " + path, () => GameStartup.PrepareFirstPopup(path));
            yield return null;
        }
        S.LoadingReady = true;
        Guard("enter-game release", static () => IAAManager.Instance.ReleaseEnterGame());

        // 10: the bar creeps to 99 while a cold splash may run, else it ends.
        var coldAd = false;
        Guard("cold splash policy", () => coldAd = AdsCloudConfig.CanShowColdAd());
        if (loadingPopup.IsAlive())
        {
            if (coldAd) loadingPopup!.SetProgressWithDuration(ColdSplashProgress, AdsCloudConfig.GetSplashLoadingTime());
            else loadingPopup!.targetProgress = 100f;
        }
        S.Step = 10;
    }

    /// <summary>The wait for the game server's settings (<see cref="NetworkConfig.SettingsKnown"/>); started at once, it blocks for them here.</summary>
    private static object? ServerSettingsWait()
    {
        if (!S.AtOnce) return new WaitUntil(static () => NetworkConfig.SettingsKnown);
        while (!NetworkConfig.SettingsKnown) Thread.Sleep(10);
        return null;
    }

    public static IEnumerator LoadSaveData()
    {
        Guard("key-value store", static () => KVStoreManager.Load(""));
        yield return null;
    }

    public static IEnumerator InitUserDataWithRetry()
    {
        Task? init = null;
        Guard("account sync", () => init = UserDataManager.Instance.Init());
        if (init != null) yield return Until(() => init.IsCompleted);
        Log.Info("account ready: " + (UserDataManager.HasInstance && UserDataManager.Instance.IsReady), TAG);
    }

    public static IEnumerator InitUserValueData()
    {
        Task? fetch = null;
        Guard("ad placement data", () => fetch = AdsCloudConfig.FetchUserValueData());
        if (fetch != null) yield return Until(() => fetch.IsCompleted);
    }

    /// <summary>Enters the game scene once, whichever of the bar's end and "event_enter_game" comes first.</summary>
    public static void EnterGame()
    {
        var state = S;
        if (state.IsEnterGame) return;
        state.IsEnterGame = true;
        EventManager.RemoveListener(EventConstant.EVENT_ENTER_GAME, EnterGame);
        if (state.AtOnce) RunAtOnce(EnterGameHome());
        else ActionHandler.RunCoroutine(EnterGameHome());
    }

    /// <summary>Frames the loading screen waits at most, once the board is built, for its labels.</summary>
    public const int MaxTextSettleFrames = 30;

    public static IEnumerator EnterGameHome()
    {
        // An early "event_enter_game" waits for the services of steps 1 to 9; the bar stays up meanwhile.
        while (!S.LoadingReady) yield return null;
        if (S.AtOnce) SceneManager.LoadScene(GameMainScene.Name);
        else if (SceneManager.ActiveSceneName != GameMainScene.Name)
        {
            var load = SceneManager.LoadSceneAsync(GameMainScene.Name);
            while (!load.IsDone) yield return null;
            yield return null;
            // The board's labels are rendered over a few frames (the text renderer's frame budget):
            // the loading screen stays over them until they all are.
            for (var frames = 0; frames < MaxTextSettleFrames && Engine.TextRendering.TextRenderer.DeferredLastFrame > 0; frames++) yield return null;
        }
        if (loadingPopup.IsAlive()) loadingPopup!.Close();
        yield return null;
        SendLaunchDurationAnalytics();
    }

    /// <summary>Logs "launch_duration" (milliseconds since the launch time), unless the launch time is not before now.</summary>
    public static void SendLaunchDurationAnalytics()
    {
        var duration = S.NowMs() - GameAnalytics.GetLaunchTime();
        if (duration <= 0) return;
        GameAnalytics.Instance.LogEvent(EventName.launch_duration, new Dictionary<string, string>
        {
            [LaunchDurationParam] = duration.ToString(CultureInfo.InvariantCulture),
        });
    }

    /// <summary>Logs "Day2_Retention" when the last launch was 1 to under 2 days ago.</summary>
    public static void CheckAndReportConsecutiveDaysLaunch()
    {
        try
        {
            var text = Prefs.GetString(LastLaunchTimeKey, "0");
            if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var last) || last == 0) return;
            var days = (S.NowMs() / 1000.0 - last) / 86400.0;
            if (days >= 1.0 && days < 2.0) GameAnalytics.Instance.LogEvent(Day2RetentionEvent, null);
        }
        catch (Exception e)
        {
            Log.Debug("day-2 check failed: " + e.Message, TAG);
        }
    }

    /// <summary>The game server's hook before a request: the no-network popup while offline; it never waits for it.</summary>
    private static Task NoNetworkHook(string path)
    {
        try
        {
            if (!NetworkUtils.IsNetworkAvailable()) NoNetworkManager.Show(static () => { }, true);
        }
        catch (Exception e)
        {
            Log.Exception(e, TAG);
        }
        return Task.CompletedTask;
    }

    private static void OpenLoadingPopup()
    {
        var state = S;
        // Started at once, the board is entered as soon as the steps end: no bar runs before it.
        if (state.AtOnce) return;
        state.LoadingPopup = UIManager.instance?.ShowPopup<Loading>();
        if (state.LoadingPopup == null)
        {
            Log.Warning("no loading popup; the game is entered by the enter-game timer", TAG);
            return;
        }
        state.LoadingPopup.OnLoadFinished += EnterGame;
    }

    private static void SetProgress(int step, float progress)
    {
        S.Step = step;
        if (loadingPopup.IsAlive()) loadingPopup!.targetProgress = progress;
    }

    private static void Guard(string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"start-up: {what} failed: {e.GetType().Name}: {e.Message}", TAG);
        }
    }
}
