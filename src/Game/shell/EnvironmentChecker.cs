using Engine;

namespace GameMain;

/// <summary>
/// The machine checks the board relies on: whether the pooled board effects (coin trails and merge
/// bursts) may be used, from the machine's system memory.
/// </summary>
public static class EnvironmentChecker
{
    public const string TAG = "EnvironmentChecker";

    /// <summary>Memory from which the board effects are shown.</summary>
    public const int EffectMemoryThresholdMB = 3500;

    /// <summary>Environment variable that forces the effects on ("1", "true", "on") or off ("0",
    /// "false", "off"), to try both paths on one machine.</summary>
    public const string ShowEffectVariable = "TILLWRIGHT_SHOW_EFFECT";

    private static bool? _showEffectOverride = ReadVariable();

    /// <summary>When set, <see cref="ShowEffect"/> answers this instead of testing the memory.</summary>
    public static bool? ShowEffectOverride
    {
        get => _showEffectOverride;
        set => _showEffectOverride = value;
    }

    /// <summary>True when the machine has at least 3500 MB of system memory (or the override says so).</summary>
    public static bool ShowEffect() => _showEffectOverride ?? AppInfo.SystemMemoryMB >= EffectMemoryThresholdMB;

    private static bool? ReadVariable()
    {
        var text = Environment.GetEnvironmentVariable(ShowEffectVariable)?.Trim().ToLowerInvariant();
        return text switch
        {
            "1" or "true" or "on" or "yes" => true,
            "0" or "false" or "off" or "no" => false,
            _ => null,
        };
    }
}
