using AD.Runtime;

namespace GameMain.Platform;

/// <summary>
/// One show of the desktop ad SDK as its presenter sees it. The presenter reports what the player sees
/// (shown, reward earned, clicked, closed, or that it could not show the ad) from any thread; the session
/// hands each report to the SDK's thread and keeps the order the SDK promises: shown before rewarded or
/// closed, and exactly one closed or one failed-to-show. Reports out of that order are dropped.
/// </summary>
public sealed class AdShowSession
{
    private enum Phase { Presenting, Shown, Done }

    private readonly object gate = new();
    private readonly SdkWorker worker;
    private readonly Action<AdShowSession> finished;
    private readonly Action onShowed, onClosed, onClicked;
    private readonly Action? onRewarded;
    private readonly Action<string> onFailedToShow;
    private Phase phase;
    private bool rewarded;
    // The reports as handed to the SDK's thread, made once with the session: the presenter reports from
    // the ad's frames, which then make nothing.
    private readonly Action showedWork, rewardedWork, clickedWork, closedWork;

    internal AdShowSession(SdkWorker worker, AdType format, string portal, double rewardCountdownSeconds,
        Action onShowed, Action? onRewarded, Action onClosed, Action onClicked, Action<string> onFailedToShow,
        Action<AdShowSession> finished, string pid, double price, int bannerHeight)
        : this(worker, format, portal, rewardCountdownSeconds, onShowed, onRewarded, onClosed, onClicked, onFailedToShow, finished)
    {
        Pid = pid ?? "";
        Price = price;
        BannerHeight = bannerHeight;
    }

    internal AdShowSession(SdkWorker worker, AdType format, string portal, double rewardCountdownSeconds,
        Action onShowed, Action? onRewarded, Action onClosed, Action onClicked, Action<string> onFailedToShow,
        Action<AdShowSession> finished)
    {
        this.worker = worker;
        Format = format;
        Portal = portal;
        RewardCountdownSeconds = rewardCountdownSeconds;
        this.onShowed = onShowed;
        this.onRewarded = onRewarded;
        this.onClosed = onClosed;
        this.onClicked = onClicked;
        this.onFailedToShow = onFailedToShow;
        this.finished = finished;
        showedWork = HandShowed;
        rewardedWork = HandRewarded;
        clickedWork = HandClicked;
        closedWork = HandClosed;
    }

    /// <summary>The format the ad was loaded and is shown as.</summary>
    public AdType Format { get; }

    /// <summary>The placement name the game showed the ad under.</summary>
    public string Portal { get; }

    /// <summary>Seconds the player watches before the reward (rewarded ads) or before the ad may close.</summary>
    public double RewardCountdownSeconds { get; }

    /// <summary>The placement id the ad was loaded for.</summary>
    public string Pid { get; } = "";

    /// <summary>The price the ad was loaded at.</summary>
    public double Price { get; }

    /// <summary>The height the game keeps for a banner (0: the presenter's own).</summary>
    public int BannerHeight { get; }

    /// <summary>True once the close or the failure has been handed to the SDK's callbacks.</summary>
    public bool IsSettled => Volatile.Read(ref settled);

    private bool settled;

    /// <summary>True once the session was closed or failed.</summary>
    public bool IsDone { get { lock (gate) return phase == Phase.Done; } }

    public void Showed() => worker.Post(showedWork);

    /// <summary>The reward was earned; only for a rewarded ad that is on screen, once.</summary>
    public void Rewarded() => worker.Post(rewardedWork);

    public void Clicked() => worker.Post(clickedWork);

    /// <summary>The ad left the screen. A close before the ad was shown counts as a failure to show.</summary>
    public void Closed() => worker.Post(closedWork);

    private void HandShowed()
    {
        if (!Move(Phase.Presenting, Phase.Shown)) return;
        onShowed();
    }

    private void HandRewarded()
    {
        lock (gate)
        {
            if (phase != Phase.Shown || rewarded || onRewarded == null) return;
            rewarded = true;
        }
        onRewarded!();
    }

    private void HandClicked()
    {
        lock (gate) if (phase != Phase.Shown) return;
        onClicked();
    }

    private void HandClosed()
    {
        Phase was;
        lock (gate)
        {
            was = phase;
            if (was == Phase.Done) return;
            phase = Phase.Done;
        }
        finished(this);
        try
        {
            if (was == Phase.Shown) onClosed();
            else onFailedToShow("the ad was closed before it was shown");
        }
        finally { Volatile.Write(ref settled, true); }
    }

    /// <summary>The ad could not be shown; only before it was shown.</summary>
    public void FailedToShow(string reason) => worker.Post(() =>
    {
        if (!Move(Phase.Presenting, Phase.Done)) return;
        finished(this);
        try { onFailedToShow(string.IsNullOrEmpty(reason) ? "the ad could not be shown" : reason); }
        finally { Volatile.Write(ref settled, true); }
    });

    private bool Move(Phase from, Phase to)
    {
        lock (gate)
        {
            if (phase != from) return false;
            phase = to;
            return true;
        }
    }
}

/// <summary>Puts a show of the desktop ad SDK in front of the player and reports back through the session.</summary>
public interface IAdShowPresenter
{
    void Present(AdShowSession session);
}

/// <summary>
/// The presenter without a window: the ad is shown at once; after the countdown a rewarded ad earns its
/// reward, and the ad closes. A banner stays shown until it is hidden.
/// </summary>
public sealed class HeadlessAdPresenter : IAdShowPresenter
{
    private readonly TimeProvider clock;
    private readonly HashSet<ITimer> timers = new();

    public HeadlessAdPresenter(TimeProvider? clock = null) => this.clock = clock ?? TimeProvider.System;

    public void Present(AdShowSession session)
    {
        session.Showed();
        if (session.Format == AdType.Banner) return;
        var delay = TimeSpan.FromSeconds(Math.Max(0, session.RewardCountdownSeconds));
        if (delay == TimeSpan.Zero)
        {
            Finish(session);
            return;
        }
        ITimer? timer = null;
        lock (timers)
        {
            timer = clock.CreateTimer(_ =>
            {
                lock (timers) if (timer != null) timers.Remove(timer);
                timer?.Dispose();
                Finish(session);
            }, null, delay, Timeout.InfiniteTimeSpan);
            timers.Add(timer);
        }
    }

    private static void Finish(AdShowSession session)
    {
        if (session.Format == AdType.Reward) session.Rewarded();
        session.Closed();
    }
}
