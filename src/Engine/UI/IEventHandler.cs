using System.Numerics;

namespace Engine.UI;

/// <summary>Marks the pointer and selection handlers the event system calls.</summary>
public interface IEventHandler { }
