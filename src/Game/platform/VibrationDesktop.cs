using Engine;

namespace GameMain.Platform;

/// <summary>
/// The desktop's vibrator: no hardware, so each request is logged and kept in <see cref="Played"/>
/// (a pattern, or an empty array for a default vibration).
/// </summary>
public sealed class VibrationDesktop : IVibrationPlatform
{
    public const string TAG = "Vibration";

    private readonly List<long[]> played = new();

    public bool IsSupported => true;

    /// <summary>Every request so far, oldest first; a default vibration is an empty pattern.</summary>
    public IReadOnlyList<long[]> Played { get { lock (played) return played.ToArray(); } }

    public bool VibratePattern(long[] pattern, int repeat)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        var copy = (long[])pattern.Clone();
        lock (played) played.Add(copy);
        Log.Debug($"vibrate {{{string.Join(", ", copy)}}} repeat {repeat}", TAG);
        return true;
    }

    public void VibrateDefault()
    {
        lock (played) played.Add(Array.Empty<long>());
        Log.Debug("vibrate (default)", TAG);
    }

    public void Clear() { lock (played) played.Clear(); }
}
