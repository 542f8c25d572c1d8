using System.Numerics;

namespace Engine.UI;

/// <summary>Which way a slider's value grows.</summary>
public enum SliderDirection
{
    /// <summary>From left to right.</summary>
    LeftToRight,
    /// <summary>From right to left.</summary>
    RightToLeft,
    /// <summary>From the bottom up.</summary>
    BottomToTop,
    /// <summary>From the top down.</summary>
    TopToBottom,
}
