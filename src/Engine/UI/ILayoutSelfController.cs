using System.Numerics;

namespace Engine.UI;

/// <summary>Controllers that size their own node (fitters); they run before groups on the same node.</summary>
public interface ILayoutSelfController : ILayoutController { }
