using System.Numerics;

namespace Engine.UI;

public interface IEventHandler { }
