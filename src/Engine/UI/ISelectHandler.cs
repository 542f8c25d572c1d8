using System.Numerics;

namespace Engine.UI;

/// <summary>Elements that take the keyboard focus when pressed (input fields).</summary>
public interface ISelectHandler : IEventHandler
{
    /// <summary>The element took the keyboard focus.</summary>
    void OnSelect();
    /// <summary>The element lost the keyboard focus.</summary>
    void OnDeselect();
}
