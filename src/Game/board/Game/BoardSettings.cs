using Engine;
using Service.Tools;

namespace GameMain;

/// <summary>
/// Two settings of the board that the shell answers under its own names: whether the pooled board
/// effects are shown (<c>EnvironmentChecker.ShowEffect</c>, with its override) and the coin skin
/// (<c>GameManager.Instance.skinFlag</c>, read from the remote setting "skin" when the game manager
/// initialises). Those names forward here, so that the board and the rewards read the values without
/// reaching up into the shell. Both live in the run.
/// </summary>
public static class BoardSettings
{
    /// <summary>Memory from which the board effects are shown.</summary>
    public const int EffectMemoryThresholdMB = 3500;

    /// <summary>Environment variable that forces the effects on ("1", "true", "on") or off ("0",
    /// "false", "off"), to try both paths on one machine.</summary>
    public const string ShowEffectVariable = "TILLWRIGHT_SHOW_EFFECT";

    /// <summary>The coin skin: 0 takes the first set of coin templates and pictures, any other value the second.</summary>
    public static int SkinFlag { get => S.SkinFlag; set => S.SkinFlag = value; }

    /// <summary>True when the machine has at least 3500 MB of system memory (or the override says so).</summary>
    public static bool ShowEffect() => S.ShowEffectOverride ?? MemoryMB() >= EffectMemoryThresholdMB;

    // The machine's memory, read once a run: the board asks at every drop, merge and trail, and reading
    // it means reading a system file.
    private static int MemoryMB() => S.MemoryMB ??= AppInfo.SystemMemoryMB;

    /// <summary>When set, <see cref="ShowEffect"/> answers this instead of testing the memory; starts from
    /// <see cref="ShowEffectVariable"/>.</summary>
    public static bool? ShowEffectOverride { get => S.ShowEffectOverride; set => S.ShowEffectOverride = value; }

    // The run's skin and effects override.
    private sealed class State
    {
        public int SkinFlag;
        public bool? ShowEffectOverride = ReadVariable();
        public int? MemoryMB;
    }

    private static State S => GameRun.Current.Get<State>();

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
