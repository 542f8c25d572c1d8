using GameMain.Platform;

namespace Game.Tests.Support;

/// <summary>
/// A Java bridge that records every call in order and answers from scripted values: static fields by
/// "class.field", results by "class.method" (static or instance). Proxies handed over are kept so a test
/// can call them back the way the Java side would. An object whose handle is a <see cref="JavaBehaviour"/>
/// answers its own instance calls (fake maps, iterators and boxed values); every call records its target.
/// </summary>
public sealed class RecordingJavaBridge : IJavaBridge
{
    public sealed record JavaCall(string Kind, string ClassName, string Method, object?[] Args)
    {
        /// <summary>The object of an instance call; null for the other kinds.</summary>
        public JavaObject? Target { get; init; }
    }

    /// <summary>How a fake Java object answers a call of one of its methods.</summary>
    public delegate object? JavaBehaviour(string method, object?[] args);

    private readonly object gate = new();
    private readonly List<JavaCall> calls = new();

    public Dictionary<string, object?> StaticFields { get; } = new();
    public Dictionary<string, Func<object?[], object?>> Results { get; } = new();
    public JavaObject? HostActivity { get; set; } = new("android.app.Activity");

    public IReadOnlyList<JavaCall> Calls { get { lock (gate) return calls.ToArray(); } }

    public IEnumerable<JavaProxy> Proxies => Calls.SelectMany(c => c.Args).OfType<JavaProxy>();

    public object? GetStatic(string className, string fieldName)
    {
        Record("static-field", className, fieldName, Array.Empty<object?>());
        return StaticFields.TryGetValue(className + "." + fieldName, out var v) ? v : null;
    }

    public object? CallStatic(string className, string methodName, params object?[] args)
    {
        Record("static", className, methodName, args);
        return Answer(className, methodName, args);
    }

    public object? Call(JavaObject target, string methodName, params object?[] args)
    {
        Record("instance", target.ClassName, methodName, args, target);
        if (target.Handle is JavaBehaviour behaviour) return behaviour(methodName, args);
        return Answer(target.ClassName, methodName, args);
    }

    public JavaObject NewObject(string className, params object?[] args)
    {
        Record("new", className, "<init>", args);
        return new JavaObject(className, new object());
    }

    public void Release(JavaObject obj) => Record("release", obj.ClassName, "release", Array.Empty<object?>(), obj);

    /// <summary>The objects released, in order.</summary>
    public IEnumerable<JavaObject> Released => Calls.Where(c => c.Kind == "release").Select(c => c.Target!);

    private void Record(string kind, string cls, string method, object?[] args, JavaObject? target = null)
    {
        lock (gate) calls.Add(new JavaCall(kind, cls, method, (object?[])args.Clone()) { Target = target });
    }

    private object? Answer(string cls, string method, object?[] args)
        => Results.TryGetValue(cls + "." + method, out var f) ? f(args) : null;
}
