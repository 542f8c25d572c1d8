using ProductDebugger.Runtime;

namespace GameMain.Platform;

/// <summary>
/// The desktop's product debugger: its settings screen is the stand-ins' control panel. Each call is
/// recorded; a class and method it does not know raise, as a missing Java class or method would.
/// </summary>
public sealed class DesktopProductDebugger : IProductDebugger
{
    private readonly Action openSettings;
    private readonly List<(string ClassName, string MethodName)> calls = new();

    public DesktopProductDebugger(Action openSettings) => this.openSettings = openSettings;

    public IReadOnlyList<(string ClassName, string MethodName)> Calls => calls.ToArray();

    public void CallMethod(string className, string methodName, object?[] args)
    {
        calls.Add((className, methodName));
        if (className == DebuggerManager.ProductDebuggerClass && methodName == DebuggerManager.OpenProductSettingsMethod && args.Length == 0)
        {
            openSettings();
            return;
        }
        throw new MissingMethodException(className, methodName);
    }
}
