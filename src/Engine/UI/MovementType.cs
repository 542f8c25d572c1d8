using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>What a scroll view does at the ends of its content.</summary>
public enum MovementType
{
    /// <summary>Nothing: the content moves freely.</summary>
    Unrestricted,
    /// <summary>Lets it go past and springs back.</summary>
    Elastic,
    /// <summary>Stops it at the ends.</summary>
    Clamped,
}
