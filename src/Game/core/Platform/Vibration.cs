namespace GameMain.Platform;

/// <summary>
/// The vibrator the game uses, plugged in by the shell at start (the desktop stand-in, or a phone's
/// own); until one is, the machine has none.
/// </summary>
public static class Vibration
{
    private sealed class State
    {
        public volatile IVibrationPlatform? Platform;
    }

    private static State S => Service.Tools.GameRun.Current.Get<State>();

    public static IVibrationPlatform Platform
    {
        get => S.Platform ?? Unplugged.Instance;
        set => S.Platform = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>True once a vibrator has been plugged in.</summary>
    public static bool HasPlatform => S.Platform != null;

    private sealed class Unplugged : IVibrationPlatform
    {
        public static readonly Unplugged Instance = new();

        public bool IsSupported => false;

        public bool VibratePattern(long[] pattern, int repeat) => false;

        public void VibrateDefault() { }
    }
}
