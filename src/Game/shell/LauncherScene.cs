using Engine;
using Engine.Drawing;

namespace GameMain;

/// <summary>
/// The first scene: a camera, the launcher, and the run's popup root with its toasts (kept across scene
/// loads), over which the loading popup shows until the game scene has been entered.
/// </summary>
public static class LauncherScene
{
    public const string Name = "Launcher";

    /// <summary>The top colour of the loading screen: the window shows it before the first frame.</summary>
    public static readonly Color FirstPictureColor = Color.FromBytes(255, 244, 220, 255);

    public static void Register() => SceneManager.Register(Name, Service.UI.SceneFailureScreen.Guard(Name, Build));

    public static void Build()
    {
        var camera = new Node("Main Camera") { Position = BoardTuning.CameraPosition }.AddComponent<Camera>();
        camera.OrthographicSize = BoardTuning.CameraHalfHeight;
        GameSceneUI.EnsurePopupRoot();
        new Node(GameLauncher.TAG).AddComponent<GameLauncher>();
    }
}
