using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>Components of these types are added first whenever the marked component is added.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequiresAttribute : Attribute
{
    /// <summary>Names the components to add with this one.</summary>
    public RequiresAttribute(params Type[] types) { Types = types; }
    /// <summary>The companion component types.</summary>
    public Type[] Types { get; }
}
