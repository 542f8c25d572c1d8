using System.Reflection;

namespace GameMain.Platform;

/// <summary>
/// A C# object that Java sees as an implementation of the named Java interface. Java calls its methods by
/// name: <see cref="Invoke"/> finds the public instance method of that exact name and argument count on
/// the derived class and calls it, on whatever thread the Java side uses.
/// </summary>
public abstract class JavaProxy
{
    protected JavaProxy(string javaInterface) => JavaInterface = javaInterface;

    /// <summary>The fully qualified Java interface the proxy implements.</summary>
    public string JavaInterface { get; }

    /// <summary>Calls the method Java asked for; throws <see cref="MissingMethodException"/> when there is none.</summary>
    public object? Invoke(string methodName, params object?[] args)
    {
        foreach (var method in GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (method.Name != methodName || method.GetParameters().Length != args.Length) continue;
            if (method.DeclaringType == typeof(JavaProxy) || method.DeclaringType == typeof(object)) continue;
            return method.Invoke(this, args);
        }
        throw new MissingMethodException(GetType().Name, methodName);
    }
}
