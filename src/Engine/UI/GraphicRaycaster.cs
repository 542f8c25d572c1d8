using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Lets the pointer reach the graphics of this canvas and of the canvases beneath it.</summary>
[Requires(typeof(Canvas))]
public sealed class GraphicRaycaster : Behaviour { }
