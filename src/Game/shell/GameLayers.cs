namespace GameMain;

/// <summary>
/// The game's sorting layers, back to front. The program gives this list to the engine at start
/// (<see cref="GameStartup.EngineSettings"/>); sprites and canvases name their layer with these.
/// Which surface draws in which layer is <see cref="Service.UI.ScreenLayer"/>'s table: the tutorial
/// above every popup and the loading popup, the pages above the tutorial, the toasts above the pages.
/// </summary>
public static class GameLayers
{
    public const string Background = "Background";
    public const string Default = "Default";
    public const string Board = "Board";
    public const string Effects = "Effects";
    public const string UI = "UI";
    public const string Popup = "Popup";
    public const string Toast = "Toast";
    public const string TutorialBackground = "TutorialBackground";
    public const string Tutorial = "Tutorial";
    public const string TutorialUI = "TutorialUI";
    public const string Page = Service.UI.ScreenOrder.PageLayer;
    public const string Overlay = "Overlay";

    /// <summary>Every layer, back to front.</summary>
    public static readonly IReadOnlyList<string> All = new[]
    {
        Background, Default, Board, Effects, UI, Popup, TutorialBackground, Tutorial, TutorialUI, Page, Toast, Overlay,
    };
}
