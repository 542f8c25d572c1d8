using ProductDebugger.Runtime;
using Service.UI;

namespace GameMain.Debugger;

/// <summary>What the game offers the debug console: its test console, opened through the popup manager.</summary>
public sealed class DebuggerOptionsImpl : IDebuggerOptions
{
    public void OpenGameDebugger() => UIManager.instance?.ShowPopup<TestConsolePopup>();
}
