namespace GameMain.Platform;

/// <summary>
/// The knobs of every desktop stand-in, registered by each stand-in when it is installed and listed by
/// the stand-ins' control panel. A knob registered again under the same section and name replaces the old one.
/// </summary>
public static class StandInKnobs
{
    private static readonly object gate = new();
    private static readonly List<StandInKnob> knobs = new();

    public static void Register(StandInKnob knob)
    {
        lock (gate)
        {
            knobs.RemoveAll(k => k.Section == knob.Section && k.Name == knob.Name);
            knobs.Add(knob);
        }
    }

    /// <summary>A snapshot of the knobs in registration order.</summary>
    public static IReadOnlyList<StandInKnob> All { get { lock (gate) return knobs.ToArray(); } }

    internal static void Clear() { lock (gate) knobs.Clear(); }
}
