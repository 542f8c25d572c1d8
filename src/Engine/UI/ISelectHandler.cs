using System.Numerics;

namespace Engine.UI;

/// <summary>Elements that take the keyboard focus when pressed (input fields).</summary>
public interface ISelectHandler : IEventHandler { void OnSelect(); void OnDeselect(); }
