namespace GameMain.Platform;

/// <summary>
/// The installed Java bridge. On a phone the engine's bridge is installed at start; on the desktop there
/// is no Java and <see cref="Current"/> stays null, so the Android implementations of the SDK interfaces
/// find nothing to call and answer their neutral values.
/// </summary>
public static class JavaBridge
{
    public static IJavaBridge? Current { get; set; }
}
