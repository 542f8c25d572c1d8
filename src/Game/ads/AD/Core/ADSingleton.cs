using Service.Tools;

namespace AD.Runtime;

/// <summary>
/// Base of a component of which one instance lives for the whole run: made on the first read of
/// <c>Instance</c> on a new node named after the type (or taken from the type's own factory hook), kept
/// across scene loads, and made again when its node was destroyed.
/// </summary>
public abstract class ADSingleton<T> : Singleton_MB<T> where T : ADSingleton<T>, new()
{
    /// <summary>The live instance, or null; reading this never creates one.</summary>
    internal static T? Existing => HasInstance ? Instance : null;
}
