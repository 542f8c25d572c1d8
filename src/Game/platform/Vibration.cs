namespace GameMain.Platform;

/// <summary>The vibrator the game uses: the desktop stand-in unless a phone build sets its own.</summary>
public static class Vibration
{
    private static IVibrationPlatform platform = new VibrationDesktop();

    public static IVibrationPlatform Platform
    {
        get => platform;
        set => platform = value ?? throw new ArgumentNullException(nameof(value));
    }
}
