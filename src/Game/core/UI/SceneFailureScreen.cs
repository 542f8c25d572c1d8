using System.Numerics;
using Engine;
using Engine.UI;
using UIB = Engine.UI.UIFactory;

namespace Service.UI;

/// <summary>
/// Guards a scene builder: when building throws, the half-built scene is taken down, the error is
/// logged and a plain screen tells the player that the game could not start and why, instead of an
/// empty window. <see cref="Failure"/> keeps the first such error of the run, so the program can end
/// with an error status.
/// </summary>
public static class SceneFailureScreen
{
    public const string TAG = "Scenes";
    public const string RootName = "SceneFailure";

    private static readonly Color Background = new(0.16f, 0.1f, 0.07f);
    private static readonly Color Ink = new(1f, 0.95f, 0.88f);
    private static readonly Color Detail = new(1f, 0.78f, 0.6f);

    /// <summary>The first scene build failure of the run ("scene: message"); null while every scene built.</summary>
    public static string? Failure { get => S.Failure; private set => S.Failure = value; }

    private sealed class State
    {
        public string? Failure;
    }

    private static State S => Service.Tools.GameRun.Current.Get<State>();

    /// <summary>A builder for <see cref="SceneManager.Register"/> that runs <paramref name="build"/> under the guard.</summary>
    public static Action<Scene> Guard(string sceneName, Action build) => scene =>
    {
        try
        {
            build();
        }
        catch (Exception e)
        {
            Show(scene, sceneName, e);
        }
    };

    private static void Show(Scene scene, string sceneName, Exception e)
    {
        var reason = $"{sceneName}: {e.Message}";
        Failure ??= reason;
        Engine.Log.Error($"The scene {sceneName} could not be built: {e}", TAG);
        foreach (var root in scene.RootNodes.ToArray())
        {
            try { EngineObject.DestroyImmediate(root); }
            catch (Exception destroyError) { Engine.Log.Warning("A half-built node did not go away: " + destroyError.Message, TAG); }
        }
        try
        {
            Build(e.Message);
        }
        catch (Exception screenError)
        {
            Engine.Log.Error("The error screen could not be shown either: " + screenError.Message, TAG);
        }
    }

    private static void Build(string message)
    {
        var canvas = UIB.CreateCanvas(RootName, sortingOrder: short.MaxValue, sortingLayer: "Toast");
        canvas.ReferenceResolution = new Vector2(1080f, 1920f);
        var back = UIB.CreateImage("Background", canvas.Node, Background);
        back.RectTransform.Stretch();

        var title = UIB.CreateText("Title", canvas.Node, "The game could not start", 64, Ink);
        title.FontStyle = Engine.TextRendering.FontStyle.Bold;
        title.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 380f), new Vector2(960f, 120f));

        var detail = UIB.CreateText("Detail", canvas.Node, message, 38, Detail, TextAnchor.UpperCenter);
        detail.RichText = false;
        detail.ResizeTextForBestFit = true;
        detail.MinSize = 22;
        detail.MaxSize = 38;
        detail.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(940f, 520f));

        var hint = UIB.CreateText("Hint", canvas.Node, "Details are in the log. Close the window and start the game again.", 34, Ink);
        hint.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -320f), new Vector2(940f, 120f));
    }
}
