using System.Numerics;
using Engine;
using Engine.Physics;
using GameMain;

namespace Game.Tests.Board;

public class BoardPhysicsTests
{
    /// <summary>The board steps without swept collision; even the smallest coins, thrown at the frame
    /// faster than a drop ever goes, must stay inside it.</summary>
    [Theory]
    [InlineData(0f, -10f)]
    [InlineData(0f, -25f)]
    [InlineData(-25f, -10f)]
    [InlineData(25f, -10f)]
    public void The_smallest_coins_thrown_at_the_frame_stay_inside_it(float vx, float vy)
    {
        using var board = new BoardFixture();
        Assert.False(Physics2D.ContinuousCollision);
        Coin.DisableMerge = true;
        var half = board.Layout.GetGameAreaHalfWidth();
        var top = board.Layout.GetGameAreaTop();
        var floorY = Node.FindByName("Floor")!.Position.Y;
        var coins = new List<Coin>();
        for (var i = 0; i < 6; i++)
        {
            // Unequal heights: each coin meets the frame at its own point of a step.
            var coin = board.Place(1, new Vector2(-half + 0.5f + i * (2f * half - 1f) / 5f, top - 0.3f - i * 0.23f));
            coin.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(vx, vy);
            coins.Add(coin);
        }
        // The floor's box hangs 0.5 below its node; the walls are 0.5 thick outside the play area.
        // A fast coin may sink into either for a step, but never past it, and it ends on the board.
        for (var frame = 0; frame < 240; frame++)
        {
            board.Step();
            foreach (var coin in coins)
            {
                var p = coin.Node.Position;
                Assert.True(p.Y > floorY - 0.5f, $"a coin went through the floor at frame {frame}: {p}");
                Assert.True(MathF.Abs(p.X) < half + 0.5f, $"a coin went through a wall at frame {frame}: {p}");
            }
        }
        foreach (var coin in coins)
        {
            var p = coin.Node.Position;
            Assert.True(p.Y > floorY && MathF.Abs(p.X) < half, $"a coin ended outside the board: {p}");
        }
    }
}
