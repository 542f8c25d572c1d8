/*
 * Checks the parts of the board one at a time: coin pool, layout, aiming line, preview row and
 * coin face, and ends with a long run of a packed pile. Tests of a single part build just the
 * nodes it needs on a bare headless host, while those that need the player, real layout or preview
 * queue start the whole scene through BoardFixture. Templates have to be registered before a pool
 * is given its coins, and parts that work per frame are read only after the host has stepped.
 */
using System.Numerics;
using Engine;
using Engine.Drawing;
using Engine.Physics;
using GameMain;

namespace Game.Tests.Board;

/// <summary>The coin pool, the play-area layout, the aiming line and the preview row.</summary>
public class BoardPartsTests
{
    // ----- pool -----

    [Fact]
    public void The_pool_prewarms_two_coins_of_levels_1_to_5_and_queues_a_coin_only_once()
    {
        using var host = new HeadlessHost();
        GameStartup.Register();
        var pool = new Node("CoinPool").AddComponent<CoinPool>();
        pool.Init(BoardTemplates.CoinTemplates(0));
        // WaitingCount takes levels counted from 1. Levels 6 to 11 have templates but no waiting
        // coins.
        Assert.Equal(new[] { 2, 2, 2, 2, 2, 0, 0, 0, 0, 0, 0 }, Enumerable.Range(1, 11).Select(pool.WaitingCount));

        var coin = pool.Get(3, new Vector2(1f, 2f), addTrail: false)!;
        Assert.Equal(1, pool.WaitingCount(3));
        Assert.True(coin.ActiveSelf);
        Assert.Same(pool.ActiveRoot, coin.Parent);
        Assert.Equal(new Vector2(1f, 2f), coin.Position);

        // The second call must do nothing: a coin queued twice could be handed to two callers at
        // once. The count therefore returns to 2 and not 3, and the total to 5 × 2 = 10.
        pool.Recycle(coin);
        pool.Recycle(coin);
        Assert.Equal(2, pool.WaitingCount(3));
        Assert.Equal(10, pool.TotalWaiting);

        // The same object comes back out, fresh, and a second Get takes the other one.
        var again = pool.Get(3, Vector2.Zero, false)!;
        var other = pool.Get(3, Vector2.Zero, false)!;
        Assert.NotSame(again, other);
        // Either of the two may be the recycled coin; the order in which waiting coins come out is
        // left open.
        Assert.True(ReferenceEquals(again, coin) || ReferenceEquals(other, coin));
        Assert.Equal(0, pool.WaitingCount(3));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(12)]
    public void The_pool_has_no_coin_for_a_level_outside_its_templates(int level)
    {
        using var host = new HeadlessHost();
        GameStartup.Register();
        var pool = new Node("CoinPool").AddComponent<CoinPool>();
        pool.Init(BoardTemplates.CoinTemplates(1));
        // The templates cover levels 1 to 11, so 0 and 12 lie just outside the two ends; the
        // answer is null, not an exception.
        Assert.Null(pool.Get(level, Vector2.Zero, false));
    }

    [Fact]
    public void A_waiting_coin_that_was_destroyed_is_skipped()
    {
        using var host = new HeadlessHost();
        GameStartup.Register();
        var pool = new Node("CoinPool").AddComponent<CoinPool>();
        pool.Init(BoardTemplates.CoinTemplates(0));
        // Takes both prewarmed coins, so that after the recycling these two are the only ones
        // waiting.
        var first = pool.Get(1, Vector2.Zero, false)!;
        var second = pool.Get(1, Vector2.Zero, false)!;
        pool.Recycle(first);
        pool.Recycle(second);
        // Leaves a dead entry in the queue, which Get has to pass over to reach the second coin.
        EngineObject.DestroyImmediate(first);
        var got = pool.Get(1, Vector2.Zero, false);
        Assert.Same(second, got);
    }

    [Fact]
    public void A_coin_from_the_pool_is_newer_than_every_coin_before_it_and_is_reset()
    {
        using var f = new BoardFixture();
        var a = f.Place(2, new Vector2(-1f, 0f));
        // Shrinks and fades the coin as a used one might be, so that the reset has something to
        // undo.
        a.Node.LocalScale = new Vector2(0.3f);
        a.Node.GetComponent<SpriteRenderer>()!.Color = new Color(1f, 1f, 1f, 0.3f);
        Coin.RecycleCoin(a.Node);
        var b = f.Place(2, new Vector2(1f, 0f));
        var c = f.Place(2, new Vector2(1.5f, 0f));
        Assert.True(c.Index > b.Index);
        // Two coins were taken because the recycled one need not come out first. If neither is
        // that coin, this falls to c and the next check fails.
        var reused = ReferenceEquals(a, b) ? b : c;
        Assert.Same(a, reused);
        Assert.Equal(Vector2.One, reused.Node.LocalScale);
        Assert.Equal(Color.White, reused.Node.GetComponent<SpriteRenderer>()!.Color);
        Assert.True(reused.IsFirstCollide);
        Assert.False(reused.HasPassedDeathLine || reused.IsGameOver || reused.IsMerging);
    }

    // ----- layout -----

    private static (AutoBoundary Layout, BoxCollider2D Left, BoxCollider2D Right, BoxCollider2D Line) Frame(Vector2 screenPixels, float halfHeight, bool withLevel5)
    {
        // The screen size is static and gives the camera its aspect: 500 × 1000 pixels at a half
        // height of 10 make a view 20 high and 20 × 500 / 1000 = 10 wide.
        Camera.ScreenSize = screenPixels;
        var cam = new Node("Camera").AddComponent<Camera>();
        cam.OrthographicSize = halfHeight;
        var left = new Node("Left").AddComponent<BoxCollider2D>();
        var right = new Node("Right").AddComponent<BoxCollider2D>();
        var line = new Node("Line").AddComponent<BoxCollider2D>();
        line.Size = new Vector2(1f, 0.1f);
        var floor = new Node("Floor");
        var floorBox = floor.AddComponent<BoxCollider2D>();
        var layout = new Node("AutoBoundary").AddComponent<AutoBoundary>();
        layout.leftWall = left;
        layout.rightWall = right;
        layout.deathLine = line;
        layout.floorTransform = floor;
        layout.floorWall = floorBox;
        // Without this prefab there is no picture to measure, and the spawn room is the fixed 0.8
        // that the next test expects.
        if (withLevel5) layout.coinLevel5Prefab = Templates.Get(BoardTemplates.CoinPath(5, 0));
        return (layout, left, right, line);
    }

    [Fact]
    public void A_screen_ten_units_wide_and_twenty_high_without_ui_rects()
    {
        using var host = new HeadlessHost();
        GameStartup.Register();
        var (layout, left, right, line) = Frame(new Vector2(500, 1000), 10f, withLevel5: false);
        // The layout places the walls, line and floor during the step, after Frame has assigned
        // them.
        host.Step();

        Assert.Equal(10f, layout.screenWidth, 4);
        Assert.Equal(20f, layout.screenHeight, 4);
        Assert.Equal(0.8f, layout.CalculateCoinSpawnHeight(), 4);
        Assert.Equal(8f, layout.gameAreaTop, 4);
        Assert.Equal(-9f, layout.gameAreaBottom, 4);
        Assert.Equal(7.9f, line.Node.Position.Y, 4);
        Assert.Equal(10f, line.Size.X, 4);
        Assert.True(line.IsTrigger);
        // Compares the inner faces of the walls: each stands 0.075 inside the screen edge at 5.
        Assert.Equal(-4.925f, left.Node.Position.X + left.Size.X / 2f, 4);
        Assert.Equal(4.925f, right.Node.Position.X - right.Size.X / 2f, 4);
        // The play area is 8 − (−9) = 17 high, and the walls are half as long again, 25.5.
        Assert.Equal(1.5f * 17f, left.Size.Y, 3);
        Assert.Equal(4.925f - 0.6f, layout.GetGameAreaHalfWidth() - 0.6f, 4);
        // The coin's centre is its radius plus a gap of 0.05 above the top of the play area, here
        // 8.55.
        Assert.Equal(8f + 0.5f + 0.05f, layout.GetCoinSpawnY(0.5f), 4);
        Assert.Equal(-9.1f, layout.floorTransform!.Position.Y, 4);
    }

    [Fact]
    public void The_spawn_room_is_the_level_5_pictures_height_plus_padding_and_the_board_scene_fits_the_screen()
    {
        using var f = new BoardFixture();
        var l = f.Layout;
        var sprite = BoardTemplates.CoinSprite(5, 0);
        // The room is measured from the level 5 sprite, so it changes with the artwork.
        Assert.Equal(sprite.Size.Y + 0.2f, l.CalculateCoinSpawnHeight(), 4);
        Assert.Equal(5.625f, l.screenWidth, 3);
        Assert.Equal(10f, l.screenHeight, 3);
        // The play area runs from the action area's bottom edge (less the spawn room) down to the bottom panel.
        Assert.Equal(f.Player.TopLimitY - l.CalculateCoinSpawnHeight(), l.gameAreaTop, 3);
        Assert.Equal(l.gameAreaTop - 0.1f, l.deathLine!.Node.Position.Y, 4);
        Assert.True(l.deathLine.Size.Y < 0.3f);
        // The held coin sits above the death line, clear of it.
        var held = f.Player.ReadyCoin!;
        var radius = held.GetComponent<CircleCollider2D>()!.WorldRadius;
        Assert.True(held.Position.Y - radius > l.deathLine.Node.Position.Y + l.deathLine.Size.Y / 2f);
    }

    // ----- drop line -----

    private static (DropLineHelper Line, Node Coin) LineOver(HeadlessHost host, float bottom)
    {
        // The drop line takes the floor height from this layout, so the node must exist before the
        // line is updated; its walls are not needed.
        var layout = new Node("AutoBoundary").AddComponent<AutoBoundary>();
        layout.gameAreaBottom = bottom;
        var coin = new Node("Held") { Position = new Vector2(0f, 0.5f) };
        coin.AddComponent<Coin>().dropLineColor = new Color(0f, 0f, 1f, 1f);
        var line = new DropLineHelper(0.12f, 0.5f, 0.8f, 10, true);
        line.Init(new Node("Player"));
        return (line, coin);
    }

    [Fact]
    public void Forty_units_of_free_fall_show_sixty_dots_and_the_dots_scroll_down_and_wrap()
    {
        using var host = new HeadlessHost();
        var (line, coin) = LineOver(host, -40f);
        host.Step();
        // The coin's lower edge is at 0.5 − 0.5 = 0 and the floor at −40. At a spacing of 0.5 that
        // is room for 80 dots, so the cap applies.
        line.UpdateLine(coin, true, 0.5f);
        Assert.Equal(DropLineHelper.MAX_DOTS, line.ActiveDotCount);
        var offsets = new List<float>();
        for (var i = 0; i < 40; i++)
        {
            host.Step();
            line.UpdateLine(coin, true, 0.5f);
            offsets.Add(line.ScrollOffset);
        }
        Assert.All(offsets, o => Assert.InRange(o, 0f, 0.5f));
        // The offset grows from frame to frame, so a smaller value after a larger one shows that
        // it has wrapped within one spacing.
        Assert.Contains(offsets.Zip(offsets.Skip(1)), p => p.Second < p.First);
        var dot0 = line.Dot(0)!;
        // The first dot starts at the coin's lower edge, 0, and is moved down by the scroll
        // offset.
        Assert.Equal(0f - line.ScrollOffset, dot0.Node.Position.Y, 4);
        Assert.Equal(new Vector2(0.12f), dot0.Node.LocalScale);
        Assert.Equal(new Color(0f, 0f, 1f, 1f), dot0.Color);

        // Hiding the line also clears the scroll, so the next aim starts from the top.
        line.UpdateLine(coin, false, 0.5f);
        Assert.False(line.IsShown);
        Assert.Equal(0f, line.ScrollOffset);
    }

    [Fact]
    public void The_line_stops_on_the_first_coin_below_and_hides_when_the_coin_is_close()
    {
        using var f = new BoardFixture();
        var below = f.Place(5, new Vector2(0.5f, f.Layout.gameAreaBottom + 0.7f));
        // Gives the coin time to settle, since its resting place is used as the surface below.
        f.StepSeconds(1f);
        var held = f.Player.ReadyCoin!;
        var halfHeight = f.Player.GetColliderHalfHeight(held);
        var line = f.Player.DropLine!;
        held.Position = new Vector2(0.5f, held.Position.Y);
        line.UpdateLine(held, true, halfHeight);
        // CoinDiameters is indexed by level − 1, so entry 4 belongs to level 5.
        var surface = below.Node.Position.Y + BoardTuning.CoinDiameters[4] / 2f;
        var top = held.Position.Y - halfHeight;
        // Counts the dots that fit in the gap: 3.2 gives 6.4 and so 7 dots. The small subtraction
        // keeps a gap of exactly 3.0 at 6 in spite of rounding error.
        var expected = (int)MathF.Ceiling((top - surface) / 0.5f - 1e-4f);
        // One dot fewer is allowed because the scroll offset can push the lowest dot past the
        // surface.
        Assert.InRange(line.ActiveDotCount, expected - 1, expected);
        for (var i = 0; i < line.ActiveDotCount; i++) Assert.True(line.Dot(i)!.Node.Position.Y > surface);

        // 0.3 above a coin: less than one spacing, no dots.
        held.Position = new Vector2(0.5f, surface + halfHeight + 0.3f);
        line.UpdateLine(held, true, halfHeight);
        Assert.Equal(0, line.ActiveDotCount);
    }

    [Fact]
    public void A_new_held_coin_of_another_level_recolours_the_dots_in_the_same_frame()
    {
        using var host = new HeadlessHost();
        var (line, coin) = LineOver(host, -10f);
        var other = new Node("Other") { Position = new Vector2(0f, 0.5f) };
        other.AddComponent<Coin>().dropLineColor = new Color(0f, 1f, 0f, 1f);
        host.Step();
        line.UpdateLine(coin, true, 0.5f);
        // No step between the two calls: the colour must be taken from the coin passed in, not
        // kept from the last one.
        line.UpdateLine(other, true, 0.5f);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), line.Dot(3)!.Color);
    }

    // ----- preview row -----

    [Fact]
    public void The_preview_row_holds_one_level_per_slot_and_slides_after_each_take()
    {
        using var f = new BoardFixture();
        var queue = CoinPreviewQueue.Instance!;
        Assert.Equal(3, queue.Levels.Count);
        var before = queue.Levels.ToArray();
        // Dequeue returns the head and asks the delegate for the level that fills the freed tail:
        // a, b, c becomes b, c, 4.
        var head = queue.Dequeue(() => 4);
        Assert.Equal(before[0], head);
        Assert.Equal(before.Skip(1).Append(4), queue.Levels);
        Assert.True(queue.IsAnimating);
        // The slide has to be over within 0.6 s, and only then are the slots' alpha and pictures
        // checked.
        f.StepSeconds(0.6f);
        Assert.False(queue.IsAnimating);
        var slots = queue.slotImages!;
        Assert.All(slots, s => Assert.Equal(1f, s!.Alpha));
        // The template list starts at level 1, so level 5 is found at index 4.
        Assert.Equal(4, Array.IndexOf(BoardTemplates.CoinTemplates(0).Select(t => t!.Path).ToArray(), BoardTemplates.CoinPath(5, 0)));
        // Each picture is sized by its level: the tail (level 4) is larger than a smaller head.
        Assert.Same(CoinArtTexture(4), slots[2]!.Texture);
    }

    private static Texture CoinArtTexture(int level) => BoardTemplates.CoinSprite(level, 0).Texture;

    // ----- coin face -----

    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 11)]
    public void A_rolling_coin_keeps_its_value_upright_over_its_disc(int skin, int level)
    {
        using var host = new HeadlessHost();
        GameMainScene.Register();
        var pool = new Node("CoinPool").AddComponent<CoinPool>();
        pool.Init(BoardTemplates.CoinTemplates(skin));
        var coin = pool.Get(level, new Vector2(0f, 3f), addTrail: false)!;
        var disc = coin.GetComponent<SpriteRenderer>()!;
        // The face is a child node of the coin, with a renderer of its own above the disc's.
        var face = coin.Find(CoinFace.NodeName)!;
        var faceRenderer = face.GetComponent<SpriteRenderer>()!;
        Assert.Same(BoardTemplates.CoinSprite(level, skin, GameMain.Art.CoinArt.Layer.Disc), disc.Sprite);
        Assert.Same(BoardTemplates.CoinSprite(level, skin, GameMain.Art.CoinArt.Layer.Face), faceRenderer.Sprite);

        var body = coin.GetComponent<Rigidbody2D>()!;
        // Without gravity the coin spins in place. At 240 per second, 20 frames of 1/60 s turn it
        // by about 80, well past the 30 asked for below.
        body.GravityScale = 0f;
        body.AngularVelocity = 240f;
        host.Step(20);
        Assert.True(MathF.Abs(coin.Rotation) > 30f, $"the coin did not roll ({coin.Rotation})");
        // The face's rotation stays 0 although its parent has turned, so the face must counter the
        // coin's roll.
        Assert.Equal(0f, face.Rotation, 3);

        // The face blinks and fades with the coin, and draws over its own disc.
        disc.Color = disc.Color with { A = 0.3f };
        // The face takes over the disc's colour during a step, not at the moment the disc changes.
        host.Step();
        Assert.Equal(disc.Color, faceRenderer.Color);
        var order = Engine.Rendering.RenderList.For(host).InDrawOrder().ToList();
        // Later in the list means drawn on top.
        Assert.True(order.IndexOf(faceRenderer) > order.IndexOf(disc));

        // A coin handed out again by the pool is whole and fresh.
        pool.Recycle(coin);
        var again = pool.Get(level, Vector2.Zero, addTrail: false)!;
        host.Step();
        Assert.Equal(Color.White, again.Find(CoinFace.NodeName)!.GetComponent<SpriteRenderer>()!.Color);
        Assert.Equal(0f, again.Find(CoinFace.NodeName)!.Rotation, 3);
    }

    // ----- soak -----

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_packed_pile_rests_for_30_seconds_without_a_false_game_over(int seed)
    {
        using var f = new BoardFixture(seed: seed);
        var overs = new List<string>();
        // Collects each report with the coin's state, so that a failure says which coin caused it
        // and when.
        f.Board.GameOverReported += c => overs.Add($"L{c?.Level} at {c?.Node.Position} t={Time.GameTime:F2} passed={c?.HasPassedDeathLine} tin={c?.TimeInDeathLine:F2}");
        // Merges would remove coins and let the pile sink, so it could not stay packed near the
        // line.
        Coin.DisableMerge = true;
        // Clears the held coin and the scheduled next one, leaving the pile to the coins placed
        // below.
        f.Player.RecycleHeldCoin();
        f.Player.CancelScheduledCreation();
        var random = new Random(seed);
        // The lower edge of the death line, which coins reach first from below.
        var lineY = f.Layout.deathLine!.Node.Position.Y - f.Layout.deathLine.Size.Y / 2f;
        // Gives the top edge of the highest coin that is nearly at rest. Coins still falling are
        // left out, and with none at rest the answer is −10, so that filling goes on.
        float Top() => f.ActiveCoins.Where(c => c.Body!.Velocity.Length() < 0.3f)
            .Select(c => c.Node.Position.Y + BoardTuning.CoinDiameters[c.Level - 1] / 2f).DefaultIfEmpty(-10f).Max();
        var placed = 0;
        // Filling stops a largest drop (1.26) short of the line, so the last coin lands below it whatever the board's height.
        while (Top() < lineY - 1.4f && placed < 120)
        {
            // The upper bound is exclusive, so levels 1 to 5 are drawn.
            var level = random.Next(1, 6);
            var r = BoardTuning.CoinDiameters[level - 1] / 2f;
            // The coin's centre may go this far to either side before its edge would touch a wall.
            var half = f.Layout.GetGameAreaHalfWidth() - r;
            // Places the coin's upper edge 0.05 under the line, so a new coin does not start
            // inside it.
            f.Place(level, new Vector2((float)(random.NextDouble() * 2 - 1) * half, lineY - r - 0.05f));
            placed++;
            f.StepSeconds(0.4f);
        }
        f.StepSeconds(3f);
        Assert.True(Top() > lineY - 2f, $"the pile stayed low ({Top():F2} under a line at {lineY:F2})");
        // Staying under the loop's limit of 120 shows that filling stopped because of the height
        // and not the count.
        Assert.InRange(placed, 15, 119);

        // Kept apart so that the failure message can tell reports made while filling from those of
        // the 30 seconds; either kind fails the test.
        var before = string.Join("; ", overs);
        f.StepSeconds(30f);
        Assert.True(overs.Count == 0, $"game over: {string.Join("; ", overs)} (before the soak: {before})");
        Assert.DoesNotContain(f.ActiveCoins, c => c.IsGameOver);
    }
}
