namespace GameMain.Platform;

/// <summary>
/// The vibrator the game uses, plugged in by the shell at start (the desktop stand-in, or a phone's
/// own); until one is, the machine has none.
/// </summary>
public static class Vibration
{
    private static IVibrationPlatform? platform;

    public static IVibrationPlatform Platform
    {
        get => platform ?? Unplugged.Instance;
        set => platform = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>True once a vibrator has been plugged in.</summary>
    public static bool HasPlatform => platform != null;

    private sealed class Unplugged : IVibrationPlatform
    {
        public static readonly Unplugged Instance = new();

        public bool IsSupported => false;

        public bool VibratePattern(long[] pattern, int repeat) => false;

        public void VibrateDefault() { }
    }
}
