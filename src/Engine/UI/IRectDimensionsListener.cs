using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Components told when their node's rectangle changes size.</summary>
public interface IRectDimensionsListener
{
    void OnRectTransformDimensionsChange();
}
