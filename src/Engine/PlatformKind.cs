using System.Globalization;

namespace Engine;

public enum PlatformKind { Desktop, Headless }
