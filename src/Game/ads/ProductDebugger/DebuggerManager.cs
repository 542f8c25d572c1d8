using Engine;
using GameMain.Platform;

namespace ProductDebugger.Runtime;

/// <summary>What the game offers the debug console: its own test console.</summary>
public interface IDebuggerOptions
{
    void OpenGameDebugger();
}

/// <summary>The native product debugger as the game reaches it: a method of a named class, called on a new object of it.</summary>
public interface IProductDebugger
{
    void CallMethod(string className, string methodName, object?[] args);
}

/// <summary>
/// Connects the debug console's "Debugger" category to the game's test console and to the native
/// product debugger. Each action hides the console's panel afterwards, also when it failed.
/// </summary>
public static class DebuggerManager
{
    public const string TAG = "DebuggerManager";

    public const string Category = "Debugger";
    public const string OpenAndroidDebuggerAction = "打开安卓后门";
    public const string OpenGameDebuggerAction = "打开游戏测试控制台";

    public const string ProductDebuggerClass = "com.corvantide.kuvra.productdebugger.ProductDebuggerManager";
    public const string OpenProductSettingsMethod = "openProductSettings";

    private sealed class State
    {
        public IProductDebugger ProductDebugger = new AndroidProductDebugger();
        public IDebuggerOptions? DebuggerOptions;
    }

    private static State S => Service.Tools.GameRun.Current.Get<State>();

    public static IDebuggerOptions? DebuggerOptions { get => S.DebuggerOptions; private set => S.DebuggerOptions = value; }

    /// <summary>The native product debugger: the Android one unless the program installs another (the desktop stand-in).</summary>
    public static IProductDebugger ProductDebugger
    {
        get => S.ProductDebugger;
        set => S.ProductDebugger = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Keeps the options and puts the "Debugger" category with its two actions on the debug console.</summary>
    public static void Init(IDebuggerOptions? options)
    {
        DebuggerOptions = options;
        DebugConsole.AddAction(Category, OpenAndroidDebuggerAction, () =>
        {
            Engine.Log.Info("[Debugger] OpenAndroidDebugger() invoked", TAG);
            OpenAndroidDebugger();
        });
        DebugConsole.AddAction(Category, OpenGameDebuggerAction, () =>
        {
            Engine.Log.Info("[Debugger] OpenGameDebugger() invoked", TAG);
            OpenGameDebugger();
        });
    }

    /// <summary>Opens the game's test console when options are set, then hides the panel.</summary>
    public static void OpenGameDebugger()
    {
        try
        {
            DebuggerOptions?.OpenGameDebugger();
        }
        finally
        {
            DebugConsole.Hide();
        }
    }

    /// <summary>Opens the native product settings, then hides the panel.</summary>
    public static void OpenAndroidDebugger()
    {
        CallAndroidMethod(ProductDebuggerClass, OpenProductSettingsMethod, Array.Empty<object?>());
        DebugConsole.Hide();
    }

    /// <summary>Calls the method on a new object of the class; any failure is logged and goes no further.</summary>
    internal static void CallAndroidMethod(string className, string methodName, object?[] args)
    {
        try
        {
            ProductDebugger.CallMethod(className, methodName, args);
        }
        catch (Exception e)
        {
            Engine.Log.Error("调用 " + className + "." + methodName + " 失败: " + e.Message, TAG);
        }
    }
}

/// <summary>The product debugger on Android: a new Java object of the class, then its instance method. Without a Java bridge it does nothing.</summary>
public sealed class AndroidProductDebugger : IProductDebugger
{
    public void CallMethod(string className, string methodName, object?[] args)
    {
        if (JavaBridge.Current is not { } bridge) return;
        var target = bridge.NewObject(className);
        bridge.Call(target, methodName, args);
    }
}
