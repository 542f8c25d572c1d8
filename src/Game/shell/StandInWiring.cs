using GameMain.Platform;
using ProductDebugger.Runtime;

namespace GameMain;

/// <summary>
/// Puts the desktop's stand-ins in place of the phone SDKs and connects the game's own parts to them:
/// the partner pages behind the web-view helper and the task page, and, in a development build, the
/// debug console's test console, tutorial and task actions, then the console itself.
/// </summary>
public static class StandInWiring
{
    public static void Install()
    {
        DesktopStandIns.Install();
        CommonWebviewUtils.Helper = new DesktopWebviewHelper();
        TaskWebView.DesktopPage = new DesktopTaskPartnerPage();
        if (DevelopmentBuild.IsOn)
        {
            DebuggerManager.Init(new Debugger.DebuggerOptionsImpl());
            foreach (var (name, run) in GuideController.DeveloperCommands) DebugConsole.AddAction("Tutorial", name, run);
            DebugConsole.AddAction("Tasks", "Open daily tasks", () => Service.UI.UIManager.instance?.ShowPopup<TaskPopup>(forceShow: true));
        }
        DesktopStandIns.InstallDebugConsole();
    }
}
