using Engine.UI.Samples;
using Service.UI.Samples;
using Tillwright;

namespace Samples;

/// <summary>
/// The sample scenes the desktop program shows instead of the game (`--sample NAME`): the physics,
/// drawing and effects sample, the UI toolkit sample and the popup sample.
/// </summary>
public static class SampleScenes
{
    /// <summary>The names the program accepts, each with its scene.</summary>
    public static readonly IReadOnlyDictionary<string, string> ScenesByName = new Dictionary<string, string>
    {
        ["physics"] = PhysicsSample.Name,
        ["ui"] = UISampleScene.Name,
        ["popups"] = PopupSample.SceneName,
    };

    /// <summary>Registers every sample scene with its templates.</summary>
    public static void Register()
    {
        PhysicsSample.Register();
        UISampleScene.Register(demoTyping: true);
        PopupSample.Register();
    }
}
