using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public enum MovementType { Unrestricted, Elastic, Clamped }
