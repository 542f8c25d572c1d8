namespace GameMain.Platform;

/// <summary>
/// The knobs of every desktop stand-in, registered by each stand-in when it is installed and listed by
/// the stand-ins' control panel. A knob registered again under the same section and name replaces the old one.
/// </summary>
public static class StandInKnobs
{
    private sealed class State
    {
        public readonly List<StandInKnob> Knobs = new();
    }

    private static List<StandInKnob> Knobs => Service.Tools.GameRun.Current.Get<State>().Knobs;

    public static void Register(StandInKnob knob)
    {
        var knobs = Knobs;
        lock (knobs)
        {
            knobs.RemoveAll(k => k.Section == knob.Section && k.Name == knob.Name);
            knobs.Add(knob);
        }
    }

    /// <summary>A snapshot of the knobs in registration order.</summary>
    public static IReadOnlyList<StandInKnob> All
    {
        get
        {
            var knobs = Knobs;
            lock (knobs) return knobs.ToArray();
        }
    }
}
