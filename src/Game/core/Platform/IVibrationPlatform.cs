namespace GameMain.Platform;

/// <summary>
/// What the game asks of the machine's vibrator. On a phone this is the system vibrator service;
/// on the desktop a stand-in that only records and logs what would have been played.
/// </summary>
public interface IVibrationPlatform
{
    /// <summary>True when the machine can be asked to vibrate at all (a phone, or the desktop stand-in).</summary>
    bool IsSupported { get; }

    /// <summary>
    /// Plays a pattern of alternating pauses and vibrations in milliseconds, starting with a pause;
    /// <paramref name="repeat"/> -1 plays it once. Answers false when there is no vibrator service.
    /// </summary>
    /// <exception cref="Exception">the platform call failed; the caller falls back to <see cref="VibrateDefault"/>.</exception>
    bool VibratePattern(long[] pattern, int repeat);

    /// <summary>The device's default short vibration.</summary>
    void VibrateDefault();
}
