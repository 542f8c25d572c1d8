namespace GameMain.Platform;

/// <summary>
/// The installed Java bridge. On a phone the engine's bridge is installed at start; on the desktop there
/// is no Java and <see cref="Current"/> stays null, so the Android implementations of the SDK interfaces
/// find nothing to call and answer their neutral values.
/// </summary>
public static class JavaBridge
{
    private sealed class State
    {
        public volatile IJavaBridge? Current;
    }

    public static IJavaBridge? Current
    {
        get => Service.Tools.GameRun.Current.Get<State>().Current;
        set => Service.Tools.GameRun.Current.Get<State>().Current = value;
    }
}
