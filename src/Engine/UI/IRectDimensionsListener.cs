using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Components told when their node's rectangle changes size.</summary>
public interface IRectDimensionsListener
{
    /// <summary>The rectangle's size changed.</summary>
    void OnRectTransformDimensionsChange();
}
