using System.Runtime;
using System.Runtime.CompilerServices;
using GameMain;

namespace Game.Tests.Shell;

/// <summary>
/// The code compiled behind the loading screen: a method compiled there is not compiled again on the
/// thread that first calls it. Each kind of method has a type of its own, so no case warms another.
/// </summary>
public sealed class CompileAheadTests
{
    public interface IShape { int Corners(); }

    public sealed class Square : IShape
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public int Corners() => 4;
    }

    public class Base
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public virtual int Sides() => 2;
    }

    public class Derived : Base
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public override int Sides() => 3;
    }

    public class Plain
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public int Count() => 5;
    }

    public readonly record struct Cell(int X, int Y);

    public sealed class HoldsCells
    {
        public readonly Stack<Cell> Cells = new(4);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Call(string kind) => kind switch
    {
        "interface" => ((IShape)new Square()).Corners(),
        "new virtual" => new Base().Sides(),
        "override" => new Derived().Sides(),
        "plain" => new Plain().Count(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [InlineData("interface", typeof(Square))]
    [InlineData("new virtual", typeof(Base))]
    [InlineData("override", typeof(Derived))]
    [InlineData("plain", typeof(Plain))]
    public void A_method_compiled_ahead_is_not_compiled_at_its_first_call(string kind, Type type)
    {
        GameStartup.Compile(type);
        if (type.BaseType is { } parent && parent != typeof(object)) GameStartup.Compile(parent);
        // The constructors and the call site itself are compiled by a first call of the case's neighbour
        // kinds too; only the method under test may be new here.
        RuntimeHelpers.PrepareMethod(typeof(CompileAheadTests).GetMethod(nameof(Call), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.MethodHandle);

        var before = JitInfo.GetCompiledMethodCount(currentThread: true);
        Call(kind);

        Assert.Equal(0, JitInfo.GetCompiledMethodCount(currentThread: true) - before);
    }

    [Fact]
    public void A_generic_type_held_in_a_field_over_a_struct_is_compiled_with_it()
    {
        // Its own methods; generic methods it calls in turn (a resize) are compiled at their first call.
        GameStartup.Compile(typeof(HoldsCells));
        GameStartup.Compile(typeof(Cell));
        GameStartup.Compile(typeof(Stack<Cell>));
        var holder = new HoldsCells();

        var before = JitInfo.GetCompiledMethodCount(currentThread: true);
        holder.Cells.Push(new Cell(1, 2));
        var top = holder.Cells.Pop();

        Assert.Equal(0, JitInfo.GetCompiledMethodCount(currentThread: true) - before);
        Assert.Equal(new Cell(1, 2), top);
    }

    private static async Task WaitOnce(Task task) => await task;

    private static async Task WaitPrepared(Task task) => await task;

    [Fact]
    public async Task An_async_method_compiled_ahead_starts_and_waits_without_compiling()
    {
        // A first async method of the same shape compiles what all of them share.
        var warm = new TaskCompletionSource();
        var first = WaitOnce(warm.Task);
        warm.SetResult();
        await first;
        var machine = typeof(CompileAheadTests).GetMethod(nameof(WaitPrepared), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .GetCustomAttributes(typeof(AsyncStateMachineAttribute), false).OfType<AsyncStateMachineAttribute>().Single().StateMachineType;
        GameStartup.Compile(typeof(CompileAheadTests));
        GameStartup.Compile(machine);
        GameStartup.CompileAsync(machine);

        var pending = new TaskCompletionSource();
        var before = JitInfo.GetCompiledMethodCount(currentThread: true);
        var waiting = WaitPrepared(pending.Task);
        var compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - before;
        pending.SetResult();
        await waiting;

        Assert.Equal(0, compiled);
    }
}
