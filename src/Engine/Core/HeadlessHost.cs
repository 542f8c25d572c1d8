namespace Engine;

/// <summary>
/// A host with no window: frames are stepped by hand with a chosen delta, and real time is a manual
/// clock that moves with the frames, so tests are exact and repeatable.
/// </summary>
public class HeadlessHost : Host
{
    /// <summary>A host without a window whose real clock moves only with the frames stepped.</summary>
    public HeadlessHost(ManualClock? clock = null) : base(clock ?? new ManualClock())
    {
        Clock = (ManualClock)TimeState.Clock;
        AppInfo.Platform = PlatformKind.Headless;
    }

    /// <summary>The real clock, moved by each step.</summary>
    public ManualClock Clock { get; }

    /// <summary>Advances real time and runs one frame.</summary>
    public void Step(float deltaSeconds = 1f / 60f)
    {
        Clock.Advance(deltaSeconds);
        Frame(deltaSeconds);
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="deltaSeconds"/> each.</summary>
    public void Step(int frames, float deltaSeconds = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) Step(deltaSeconds);
    }

    /// <summary>Steps frames until the condition holds; false if it did not within <paramref name="maxFrames"/>.
    /// With <paramref name="realSleepMs"/> the thread also sleeps between frames, so background tasks can finish.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float deltaSeconds = 1f / 60f, int realSleepMs = 0)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (realSleepMs > 0) Thread.Sleep(realSleepMs);
            Step(deltaSeconds);
        }
        return condition();
    }
}
