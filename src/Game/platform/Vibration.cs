namespace GameMain.Platform;

/// <summary>The vibrator the game uses: the desktop stand-in unless a phone build sets its own.</summary>
public static class Vibration
{
    private sealed class State
    {
        public IVibrationPlatform Platform = new VibrationDesktop();
    }

    public static IVibrationPlatform Platform
    {
        get => Service.Tools.GameRun.Current.Get<State>().Platform;
        set => Service.Tools.GameRun.Current.Get<State>().Platform = value ?? throw new ArgumentNullException(nameof(value));
    }
}
