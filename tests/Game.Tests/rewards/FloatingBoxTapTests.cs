/*
 * Puts a floating box made from its template over a running board, lets it rise into the play
 * area, and sends a real pointer press and release to the centre of its chest or bubble. The box's
 * callback must run once while the coin waiting to be dropped stays untouched.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Board;
using GameMain;
using Service.UI;

namespace Game.Tests.Rewards;

/// <summary>Taps on a floating box flying over the real board: the box takes them, the board never drops.</summary>
public sealed class FloatingBoxTapTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the run is entered before the board
    /// is built; Dispose goes in the reverse order.
    /// </summary>
    private readonly Game.Tests.Support.TestRun run = Game.Tests.Support.TestRun.Enter();
    private readonly BoardFixture f;

    public FloatingBoxTapTests()
    {
        f = new BoardFixture();
    }

    public void Dispose()
    {
        f.Dispose();
        run.Dispose();
    }

    [Theory]
    [InlineData("Chest")]
    [InlineData("Bubble")]
    public void A_tap_on_the_box_or_its_bubble_opens_the_box_and_drops_no_coin(string part)
    {
        var layer = Node.FindByName(FloatingBoxTemplate.LayerName)!;
        var box = Templates.Get(FloatingBoxTemplate.TemplatePath)!.Instantiate(layer).GetComponent<FloatingTreasureBox>()!;
        var taps = 0;
        box.OnBoxClicked = _ => taps++;
        box.StartFloating(startFromLeft: false, floatingDuration: 10f);
        var target = box.Node.Find(part)!.GetComponent<RectTransform>()!;
        // Up into the play area, below the home screen's top.
        Assert.True(f.Host.StepUntil(() => target.ScreenRect.Center.Y < 600f, 600));
        var held = f.Player.ReadyCoin;
        Assert.NotNull(held);

        var at = target.ScreenRect.Center;
        f.Input.PressPointer(at);
        // Keeps the press and the release in separate frames.
        f.Step();
        f.Input.ReleasePointer(at);
        f.Step(3);

        Assert.Equal(1, taps);
        Assert.Same(held, f.Player.ReadyCoin);
        // The same coin could still be falling; zero gravity shows that it was not let go.
        Assert.Equal(0f, held!.GetComponent<Engine.Physics.Rigidbody2D>()!.GravityScale);
    }
}
