using System.Numerics;

namespace Engine.Rendering;

/// <summary>Something drawn in the shared back-to-front order.</summary>
public interface IDrawable
{
    /// <summary>Index in <see cref="SortingLayers"/>.</summary>
    int SortingLayerIndex { get; }
    /// <summary>The order within the sorting layer; higher draws later.</summary>
    int SortingOrder { get; }
    /// <summary>False to skip drawing this frame (inactive, disabled, fully transparent).</summary>
    bool IsVisible { get; }
    /// <summary>Draws the item.</summary>
    void Draw(IRenderer renderer);
}
