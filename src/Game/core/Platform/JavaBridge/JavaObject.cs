namespace GameMain.Platform;

/// <summary>A handle to an object on the Java side of the bridge.</summary>
public sealed class JavaObject
{
    public JavaObject(string className, object? handle = null)
    {
        ClassName = className;
        Handle = handle;
    }

    /// <summary>The Java class name of the object.</summary>
    public string ClassName { get; }

    /// <summary>The bridge's own reference to the object; opaque to the game.</summary>
    public object? Handle { get; }

    public override string ToString() => $"JavaObject({ClassName})";
}
