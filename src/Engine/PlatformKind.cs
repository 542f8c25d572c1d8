using System.Globalization;

namespace Engine;

/// <summary>Where the program runs.</summary>
public enum PlatformKind
{
    /// <summary>In a desktop window.</summary>
    Desktop,
    /// <summary>Without a window (tests, benchmarks).</summary>
    Headless,
}
