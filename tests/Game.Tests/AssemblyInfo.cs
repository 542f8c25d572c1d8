using System.Runtime.CompilerServices;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Game.Tests;

/// <summary>The game's engine settings are in force before any test touches the engine, as in the program.</summary>
internal static class TestStartup
{
    [ModuleInitializer]
    internal static void Start() => GameMain.GameStartup.ApplySettings();
}
