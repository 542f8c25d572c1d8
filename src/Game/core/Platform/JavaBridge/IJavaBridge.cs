namespace GameMain.Platform;

/// <summary>
/// The few things the game asks of the phone's Java bridge: read a static field of a named class, call a
/// static or instance method by name with arguments, make a Java object, and hand Java a proxy that
/// implements a named Java interface. Arguments and results are plain values (string, bool, int, long,
/// float, double), <see cref="JavaObject"/> handles or <see cref="JavaProxy"/> objects. A handle the
/// game made or was answered is its own to release once it is done with it.
/// </summary>
public interface IJavaBridge
{
    /// <summary>The host activity the SDKs are started from; null when there is none.</summary>
    JavaObject? HostActivity { get; }

    /// <summary>The value of a static field of a Java class; null when the class or field is missing or the value is null.</summary>
    object? GetStatic(string className, string fieldName);

    /// <summary>Calls a static method of a Java class and answers its result (null for void).</summary>
    object? CallStatic(string className, string methodName, params object?[] args);

    /// <summary>Calls a method on a Java object and answers its result (null for void).</summary>
    object? Call(JavaObject target, string methodName, params object?[] args);

    /// <summary>Makes a new Java object of the class with the constructor arguments.</summary>
    JavaObject NewObject(string className, params object?[] args);

    /// <summary>Drops the bridge's reference to a Java object the game no longer uses.</summary>
    void Release(JavaObject obj);
}
