/*
 * Checks that a GameRun makes one value per type on Get, merely looks with Find, and loses its
 * values when another run begins.
 */
using Service.Tools;

namespace Game.Tests.Kernel;

public class GameRunTests
{
    private sealed class Slot { }

    [Fact]
    public void Beginning_a_run_ends_the_current_one_and_drops_its_slots()
    {
        var first = GameRun.Begin();
        var held = first.Get<Slot>();
        GameRun? ended = null;
        first.Ending += run => ended = run;

        var second = GameRun.Begin();

        Assert.Same(first, ended);
        Assert.True(first.HasEnded);
        Assert.Null(first.Find<Slot>());
        Assert.Same(second, GameRun.Current);
        Assert.NotSame(held, second.Get<Slot>());
        Assert.Same(second.Get<Slot>(), second.Get<Slot>());
    }

    [Fact]
    public void Releasing_empties_the_slot_only_for_the_value_it_holds()
    {
        var run = GameRun.Begin();
        var held = run.Get<Slot>();

        // Slot does not override Equals, so another instance never matches the held one. A refused
        // release must leave the slot filled.
        Assert.False(run.Release(new Slot()));
        Assert.Same(held, run.Find<Slot>());
        Assert.True(run.Release(held));
        Assert.Null(run.Find<Slot>());
    }
}
