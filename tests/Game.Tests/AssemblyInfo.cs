using System.Runtime.CompilerServices;

// One run and one host at a time: the game's state is the current run's (GameRun.Current) and the
// engine's is the current host's, and both are one per process. Tests begin and end runs and hosts
// of their own, so they cannot overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Game.Tests;

/// <summary>The game's engine settings are in force before any test touches the engine, as in the program.</summary>
internal static class TestStartup
{
    [ModuleInitializer]
    internal static void Start() => GameMain.GameStartup.ApplySettings();
}
