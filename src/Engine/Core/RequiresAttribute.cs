using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>Components of these types are added first whenever the marked component is added.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequiresAttribute : Attribute
{
    public RequiresAttribute(params Type[] types) { Types = types; }
    public Type[] Types { get; }
}
