/*
 * Checks the board's pictures at pixel level: that they load, have their sizes, are cached, and
 * keep the exact shapes and alpha the board relies on. Tests fetch textures through BoardArt.Load,
 * or through Resources after BoardArt.Register, and read the raw bytes, four per pixel with alpha
 * last. Rows are stored from the top, so tests that count from the bottom flip the row first. The
 * cache outlives a single test, so textures are shared between them.
 */
using Engine;
using GameMain.Art;

namespace Game.Tests.Art;

public class BoardArtTests
{
    public static IEnumerable<object[]> AllPaths() => BoardArt.ResourcePaths.Select(p => new object[] { p });

    public static IEnumerable<object[]> FixedSizes() => new[]
    {
        new object[] { BoardArt.BackgroundPath, 540, 960 },
        new object[] { BoardArt.PlayAreaPath, 360, 480 },
        new object[] { BoardArt.FloorPath, 720, 64 },
        new object[] { BoardArt.WallPath, 64, 512 },
        new object[] { BoardArt.DeathLinePath, 720, 16 },
        new object[] { BoardArt.DropLineDotPath, 32, 32 },
        new object[] { BoardArt.PreviewSlotPath, 128, 128 },
        new object[] { BoardArt.TrailPath, 64, 256 },
        new object[] { BoardArt.TrailProceduralPath, 64, 128 },
        new object[] { BoardArt.SmokePath, 128, 128 },
        new object[] { BoardArt.SparklePath, 64, 64 },
        new object[] { BoardArt.ParticleDotPath, 32, 32 },
        new object[] { BoardArt.RipplePath, 256, 256 },
        new object[] { BoardArt.ComboGoodPath, 512, 220 },
        new object[] { BoardArt.ComboPerfectPath, 512, 220 },
    };

    [Theory]
    [MemberData(nameof(AllPaths))]
    public void Every_picture_loads_through_resources_is_drawn_and_cached(string path)
    {
        // Runs once for every path, so registering has to tolerate being repeated.
        BoardArt.Register();
        var texture = Resources.Load<Texture>(path);
        Assert.NotNull(texture);
        Assert.Same(texture, Resources.Load<Texture>(path));
        Assert.Equal(texture.Width * texture.Height * 4, texture.Pixels.Length);

        var visible = 0;
        var colours = new HashSet<int>();
        var px = texture.Pixels;
        for (var i = 0; i < px.Length; i += 4)
        {
            // Clear pixels count neither as visible nor as a colour, so an empty picture cannot
            // pass on its hidden colour values.
            if (px[i + 3] == 0) continue;
            visible++;
            colours.Add(px[i] << 24 | px[i + 1] << 16 | px[i + 2] << 8 | px[i + 3]);
        }
        // More than a fiftieth of the area must show: for a 32 by 32 picture, 1024 / 50 is 20, so
        // at least 21 pixels.
        Assert.True(visible > texture.Width * texture.Height / 50, $"{path}: only {visible} visible pixels");
        // The aiming dot alone is one flat white, tinted when drawn.
        if (path != BoardArt.DropLineDotPath) Assert.True(colours.Count > 1, $"{path} is a single flat colour");
    }

    [Theory]
    [MemberData(nameof(FixedSizes))]
    public void Board_pieces_have_their_sizes(string path, int width, int height)
    {
        var texture = BoardArt.Load(path);
        Assert.Equal((width, height), (texture.Width, texture.Height));
    }

    [Fact]
    public void Background_is_opaque_everywhere()
    {
        var px = BoardArt.Load(BoardArt.BackgroundPath).Pixels;
        // Starts at 3 and steps by 4, which visits the alpha bytes alone.
        for (var i = 3; i < px.Length; i += 4) Assert.Equal(255, px[i]);
    }

    [Fact]
    public void Aiming_dot_is_a_white_disc_of_radius_15_around_pixel_16_16_counted_from_the_bottom()
    {
        var dot = BoardArt.Load(BoardArt.DropLineDotPath);
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
            {
                // The edge counts as inside: (31, 16) and (1, 16) lie exactly 15 away and are
                // white, while (0, 16) is 16 away and clear.
                var inside = MathF.Sqrt((x - 16f) * (x - 16f) + (y - 16f) * (y - 16f)) <= 15f;
                // Flips the row, since y counts from the bottom: the centre (16, 16) is stored row
                // 15, byte offset (15 * 32 + 16) * 4 = 1984.
                var i = ((31 - y) * 32 + x) * 4;
                var expected = inside ? (byte)255 : (byte)0;
                Assert.True(dot.Pixels[i] == expected && dot.Pixels[i + 1] == expected && dot.Pixels[i + 2] == expected && dot.Pixels[i + 3] == expected,
                    $"pixel ({x}, {y}) should be {(inside ? "opaque white" : "transparent black")}");
            }
    }

    /// <summary>Alpha of the built-in trail at row r counted from the bottom, column c.</summary>
    private static byte TrailAlpha(Texture t, int r, int c) => t.Pixels[((127 - r) * 64 + c) * 4 + 3];

    /// <summary>
    /// The numbers fit a straight fall to zero at row 85 and towards both sides of column 32, with
    /// fractions cut off. Row 64 gives 255 * 21 / 85 = 63, and column 63 gives 255 / 32 = 7.97, so
    /// 7.
    /// </summary>
    [Theory]
    [InlineData(0, 32, 255)]
    [InlineData(0, 63, 7)]
    [InlineData(0, 0, 0)]
    [InlineData(64, 32, 63)]
    [InlineData(84, 32, 3)]
    [InlineData(85, 32, 0)]
    public void Built_in_trail_alpha_follows_its_formula(int row, int column, int alpha)
        => Assert.Equal(alpha, TrailAlpha(BoardArt.Load(BoardArt.TrailProceduralPath), row, column));

    [Fact]
    public void Built_in_trail_has_one_colour_a_clear_left_column_and_a_clear_top()
    {
        var t = BoardArt.Load(BoardArt.TrailProceduralPath);
        // Holds for fully clear pixels too, so alpha is the only thing that varies across the
        // trail.
        for (var i = 0; i < t.Pixels.Length; i += 4)
            Assert.Equal((8, 202, 125), (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2]));
        for (var r = 0; r < 128; r++)
        {
            Assert.Equal(0, TrailAlpha(t, r, 0));
            if (r >= 85)
                for (var c = 0; c < 64; c++) Assert.Equal(0, TrailAlpha(t, r, c));
        }
    }

    [Theory]
    [InlineData(BoardArt.SmokePath)]
    [InlineData(BoardArt.RipplePath)]
    [InlineData(BoardArt.SparklePath)]
    public void White_effect_sprites_keep_straight_alpha(string path)
    {
        // A white sprite drawn with premultiplied alpha would come out grey at its soft edges.
        var px = BoardArt.Load(path).Pixels;
        var soft = 0;
        for (var i = 0; i < px.Length; i += 4)
        {
            // Only partly transparent pixels can tell the two kinds of alpha apart: white at alpha
            // 128 stays 255 when straight but is stored as 128 when premultiplied.
            if (px[i + 3] is 0 or 255) continue;
            soft++;
            Assert.True(px[i] >= 250 && px[i + 1] >= 250 && px[i + 2] >= 250, $"pixel {i / 4} is ({px[i]}, {px[i + 1]}, {px[i + 2]}, {px[i + 3]})");
        }
        // Without a single soft pixel the loop would have proved nothing.
        Assert.True(soft > 0);
    }

    /// <summary>
    /// The top banner also serves counts outside 2 to 5, here 6, 9 and 0.
    /// </summary>
    [Theory]
    [InlineData(2, BoardArt.ComboGoodPath)]
    [InlineData(3, BoardArt.ComboGreatPath)]
    [InlineData(4, BoardArt.ComboExcellentPath)]
    [InlineData(5, BoardArt.ComboAmazingPath)]
    [InlineData(6, BoardArt.ComboPerfectPath)]
    [InlineData(9, BoardArt.ComboPerfectPath)]
    [InlineData(0, BoardArt.ComboPerfectPath)]
    public void Combo_counts_pick_their_banner(int combo, string path) => Assert.Equal(path, BoardArt.ComboToastPath(combo));

    [Fact]
    public void The_five_banners_differ()
    {
        // Hashing turns each pixel array into a short string that Distinct compares by content;
        // arrays would be compared by reference.
        var banners = new[] { BoardArt.ComboGoodPath, BoardArt.ComboGreatPath, BoardArt.ComboExcellentPath, BoardArt.ComboAmazingPath, BoardArt.ComboPerfectPath }
            .Select(p => Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(BoardArt.Load(p).Pixels)));
        Assert.Equal(5, banners.Distinct().Count());
    }

    [Fact]
    public void Unknown_path_is_refused()
        => Assert.Throws<KeyNotFoundException>(() => BoardArt.Load("Board/NoSuchPicture"));

    /// <summary>
    /// The cache may still hold the destroyed texture, so Load must notice that and draw a new one
    /// instead of handing it back.
    /// </summary>
    [Fact]
    public void A_destroyed_picture_is_drawn_again()
    {
        var first = BoardArt.Load(BoardArt.SparklePath);
        EngineObject.DestroyImmediate(first);
        var second = BoardArt.Load(BoardArt.SparklePath);
        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
    }
}
