namespace Engine;

/// <summary>Helpers for engine objects that may be null or destroyed.</summary>
public static class EngineObjectExtensions
{
    /// <summary>True for a live object; false for null or a destroyed one.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
