/*
 * Checks that adding the initializer to a scene brings up the config manager at once and the
 * numeric strategy manager only after a delay, and that asking for it again keeps the one already
 * there.
 */
using Engine;
using GameMain;
using GameMain.Config;

namespace Game.Tests.Shell;

public sealed class GameInitializerTests : IDisposable
{
    private readonly ShellFixture f = new();

    public void Dispose()
    {
        // Both managers are reached through static instances, so their nodes are destroyed before
        // the fixture goes; a leftover would break the null check that opens the test.
        foreach (var node in new[] { NumericStrategyManager.Instance?.Node, ConfigManager.Instance?.Node })
            if (node.IsAlive()) EngineObject.DestroyImmediate(node!);
        f.Dispose();
    }

    [Fact]
    public void The_numeric_strategy_manager_is_made_after_the_delay_when_the_scene_has_none()
    {
        Assert.Null(NumericStrategyManager.Instance);
        var initializer = GameInitializer.AddToScene();
        Assert.NotNull(ConfigManager.Instance);   // at once

        f.Host.Step(5, 0.02f);                     // 0.1 s: not yet
        Assert.Null(NumericStrategyManager.Instance);
        f.Host.Step(10, 0.02f);                    // 0.3 s
        Assert.Equal("NumericStrategyManager", NumericStrategyManager.Instance?.Node.Name);

        // A second run keeps the one the scene has.
        var existing = NumericStrategyManager.Instance;
        initializer.EnsureNumericStrategyManager();
        Assert.Same(existing, NumericStrategyManager.Instance);
    }
}
