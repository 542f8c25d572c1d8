using Engine;
using Engine.UI;
using GameMain;
using Service.Localization;
using Service.Save;
using Service.Tools;
using Service.UI;

namespace Game.Tests.Rewards;

/// <summary>
/// One process of the game: the real game scene on a headless host over a data folder that outlives the run,
/// its records loaded from that folder and its account synced with the test's server, as at start-up.
/// <see cref="Kill"/> ends it as a killed process would: the folder is left as it was at that moment,
/// with nothing saved at quit. The rewarded ads are the given fake's. Each process is a run of its own;
/// <c>connect</c> sets up the device (network and server) in it first, as the program's start-up does.
/// </summary>
public sealed class GameProcess : IDisposable
{
    private readonly GameRun run;
    private bool ended;
    private readonly GameRoot game;

    public GameProcess(string data, FakeRewardAds ads, Action<GameData>? firstRecord = null, Action? connect = null)
    {
        run = GameRun.Begin();
        connect?.Invoke();
        game = Game.Tests.Shell.TestGame.Begin(data);
        EnvironmentChecker.ShowEffectOverride = false;
        Host = new HeadlessHost();
        if (firstRecord != null)
        {
            GameDataManager.LoadGameData();
            firstRecord(GameDataManager.GameData!);
            GameDataManager.SaveGameData();
        }
        GameDataManager.GameData = null;
        RewardServices.Ads = ads;
        game.Start(Host);
        if (GuideController.Instance is { } guide) EngineObject.DestroyImmediate(guide.Node);
        LocalizationUtils.SetLanguage("en");
        Host.Step(2);

        var users = UserDataManager.Instance;
        users.RetryDelay = _ => Task.CompletedTask;
        var sync = users.Init();
        Until(() => sync.IsCompleted, "the start-up sync");
        Host.Step(2);
    }

    public HeadlessHost Host { get; }
    public GameData Data => GameDataManager.GameData!;
    public UIManager Popups => UIManager.instance ?? throw new InvalidOperationException("No popup manager.");
    public MergeSystem Board => MergeSystem.Instance ?? throw new InvalidOperationException("No board controller.");
    public AccountStatusBar Bar => EngineObject.FindFirstOfType<AccountStatusBar>() ?? throw new InvalidOperationException("No account bar.");

    /// <summary>What the account bar shows: its coin and cash lines.</summary>
    public (string Coins, string Cash) Shown => (Bar.coinsText!.Value, Bar.cashText!.Value);

    /// <summary>The bar's lines for these balances.</summary>
    public static (string Coins, string Cash) Lines(int coins, double cash) => (
        AccountStatusBar.CoinsLine(LocalizationUtils.GetTranslation(AccountStatusBar.CoinsKey), coins),
        AccountStatusBar.CashLine(LocalizationUtils.GetTranslation(AccountStatusBar.CashKey), (int)cash));

    public T? Popup<T>() where T : Popup => UIManager.instance?.GetPopupOpened<T>();

    /// <summary>Steps (with short real sleeps for the server's answers) until the condition holds.</summary>
    public void Until(Func<bool> condition, string what, int frames = 3000)
        => Assert.True(Host.StepUntil(condition, frames, realSleepMs: 2), what + " did not come");

    public void Seconds(float seconds) => Host.Step((int)MathF.Ceiling(seconds * 60f));

    public static void Click(Button? button)
    {
        Assert.True(button.IsAlive() && button!.Node.ActiveInHierarchy, (button?.Node.Name ?? "button") + " is not shown");
        button!.OnPointerClick(new PointerEventData());
    }

    /// <summary>Nothing of a reward is under way: no reward popup, overlay or reward toast, no balance hold.</summary>
    public bool Quiet =>
        Popup<LevelUpReward>() == null && Popup<DoubleReward>() == null && Popup<LoadingOverlay>() == null
        && !(RewardToastManager.instance?.IsToastShowing ?? false) && !UserDataManager.SuppressBalanceRefresh;

    /// <summary>The game is killed: the data folder keeps what was written up to now and nothing more.</summary>
    public void Kill()
    {
        if (ended) return;
        ended = true;
        var data = AppInfo.PersistentDataPath;
        var frozen = data + ".at-kill";
        // What the game had handed to its background writer counts as written.
        BackgroundFileWriter.FlushShared();
        Copy(data, frozen);
        Host.Dispose();
        game.Dispose();
        Directory.Delete(data, recursive: true);
        Directory.Move(frozen, data);
        run.Dispose();
    }

    public void Dispose()
    {
        if (ended) return;
        ended = true;
        Host.Dispose();
        game.Dispose();
        run.Dispose();
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
