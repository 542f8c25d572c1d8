using Engine;
using GameMain.Art;

namespace Game.Tests.Art;

public class CoinArtTests
{
    public static IEnumerable<object[]> LevelsAndSkins()
    {
        for (var skin = 0; skin < CoinArt.SkinCount; skin++)
            for (var level = CoinArt.MinLevel; level <= CoinArt.MaxLevel; level++)
                yield return new object[] { level, skin };
    }

    private static byte Alpha(Texture t, int x, int y) => t.Pixels[(y * t.Width + x) * 4 + 3];

    /// <summary>Mean colour of the disc's middle, where the level's hue and value sit.</summary>
    private static (double R, double G, double B) MeanColour(Texture t)
    {
        double r = 0, g = 0, b = 0; var n = 0;
        var c = t.Width / 2; var rad = (int)(t.Width * CoinArt.DiscFraction / 2 * 0.8);
        for (var y = c - rad; y < c + rad; y++)
            for (var x = c - rad; x < c + rad; x++)
            {
                if ((x - c) * (x - c) + (y - c) * (y - c) > rad * rad) continue;
                var i = (y * t.Width + x) * 4;
                r += t.Pixels[i]; g += t.Pixels[i + 1]; b += t.Pixels[i + 2]; n++;
            }
        return (r / n, g / n, b / n);
    }

    private static double Distance((double R, double G, double B) a, (double R, double G, double B) b)
        => Math.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    [Theory]
    [MemberData(nameof(LevelsAndSkins))]
    public void A_coin_is_a_solid_disc_of_its_size_with_clear_corners(int level, int skin)
    {
        var t = CoinArt.Get(level, skin);
        var size = CoinArt.TextureSize(level);
        Assert.Equal((size, size), (t.Width, t.Height));
        var c = size / 2;
        var discRadius = (int)(size * CoinArt.DiscFraction / 2);
        // Opaque across the disc, along both axes.
        foreach (var (x, y) in new[] { (c, c), (c - discRadius + 3, c), (c + discRadius - 3, c), (c, c - discRadius + 3), (c, c + discRadius - 3) })
            Assert.Equal(255, Alpha(t, x, y));
        // Nothing in the corners, outside the disc and its shadow.
        foreach (var (x, y) in new[] { (0, 0), (size - 1, 0), (0, size - 1), (size - 1, size - 1) })
            Assert.Equal(0, Alpha(t, x, y));
    }

    [Fact]
    public void Coins_grow_with_their_level_and_the_top_coin_stays_crisp()
    {
        for (var level = 2; level <= CoinArt.MaxLevel; level++)
        {
            Assert.True(CoinArt.WorldDiameter(level) > CoinArt.WorldDiameter(level - 1));
            Assert.True(CoinArt.TextureSize(level) > CoinArt.TextureSize(level - 1));
        }
        Assert.Equal(0.55f, CoinArt.WorldDiameter(1));
        Assert.Equal(3.4f, CoinArt.WorldDiameter(11));
        // The disc in the picture is as wide as the world diameter at the stated pixels per unit.
        for (var level = 1; level <= CoinArt.MaxLevel; level++)
            Assert.InRange(CoinArt.SpriteWorldSize(level) * CoinArt.DiscFraction, CoinArt.WorldDiameter(level) - 0.01f, CoinArt.WorldDiameter(level) + 0.01f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Each_level_has_its_own_look_within_a_skin(int skin)
    {
        var means = Enumerable.Range(1, CoinArt.MaxLevel).Select(l => MeanColour(CoinArt.Get(l, skin))).ToArray();
        for (var a = 0; a < means.Length; a++)
            for (var b = a + 1; b < means.Length; b++)
                Assert.True(Distance(means[a], means[b]) > 12, $"skin {skin}: levels {a + 1} and {b + 1} look alike");
        var dropColours = Enumerable.Range(1, CoinArt.MaxLevel).Select(l => CoinArt.DropLineColor(l, skin)).ToArray();
        Assert.Equal(CoinArt.MaxLevel, dropColours.Distinct().Count());
    }

    /// <summary>
    /// Any two levels of a skin are at least as far apart in colour (CIEDE2000) as the small levels
    /// 4 and 8 of the candy skin, and neighbouring levels as far as its 2 and 4, so no two levels are
    /// told apart by size alone.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Every_level_has_a_hue_of_its_own_as_distinct_as_the_small_levels(int skin)
    {
        var least = ColourDifference.DeltaE2000(CoinArt.BaseColor(2, 0), CoinArt.BaseColor(3, 0));
        Assert.True(least > 15, $"the small levels themselves are only {least:0.0} apart");
        var close = new List<string>();
        for (var a = CoinArt.MinLevel; a <= CoinArt.MaxLevel; a++)
            for (var b = a + 1; b <= CoinArt.MaxLevel; b++)
            {
                var d = ColourDifference.DeltaE2000(CoinArt.BaseColor(a, skin), CoinArt.BaseColor(b, skin));
                if (d < least - 0.05) close.Add($"{CoinArt.Value(a)} and {CoinArt.Value(b)}: {d:0.0}");
            }
        Assert.True(close.Count == 0, $"skin {skin}: closer than {least:0.0}: " + string.Join("; ", close));

        // Neighbouring levels are close in size too, so from the 8 up they differ in colour at least as
        // much as the 2 and the 4 do.
        var neighbours = ColourDifference.DeltaE2000(CoinArt.BaseColor(1, 0), CoinArt.BaseColor(2, 0));
        for (var level = 3; level < CoinArt.MaxLevel; level++)
        {
            var d = ColourDifference.DeltaE2000(CoinArt.BaseColor(level, skin), CoinArt.BaseColor(level + 1, skin));
            Assert.True(d >= neighbours - 0.05, $"skin {skin}: {CoinArt.Value(level)} and {CoinArt.Value(level + 1)} are {d:0.0} apart, less than {neighbours:0.0}");
        }
    }

    /// <summary>The rolling disc with the upright face drawn over it is the whole picture.</summary>
    [Theory]
    [MemberData(nameof(LevelsAndSkins))]
    public void The_disc_and_the_face_make_the_whole_picture(int level, int skin)
    {
        var whole = CoinArt.Get(level, skin);
        var disc = CoinArt.Get(level, skin, CoinArt.Layer.Disc);
        var face = CoinArt.Get(level, skin, CoinArt.Layer.Face);
        Assert.Equal((whole.Width, whole.Height), (disc.Width, disc.Height));
        Assert.Equal((whole.Width, whole.Height), (face.Width, face.Height));
        var worst = 0.0;
        for (var i = 0; i < whole.Pixels.Length; i += 4)
        {
            var over = Over(face.Pixels.AsSpan(i, 4), disc.Pixels.AsSpan(i, 4));
            var expected = Premultiplied(whole.Pixels.AsSpan(i, 4));
            for (var k = 0; k < 4; k++) worst = Math.Max(worst, Math.Abs(over[k] - expected[k]));
        }
        Assert.True(worst <= 6, $"level {level} skin {skin}: layers differ from the whole picture by {worst:0.0}");
        // The face holds the value: a disc alone is not the whole picture.
        Assert.NotEqual(whole.Pixels, disc.Pixels);
        // The face leaves the rim to the disc: it has no opaque pixel on the disc's edge.
        var c = whole.Width / 2;
        var rim = (int)(whole.Width * CoinArt.DiscFraction / 2) - 2;
        Assert.Equal(255, Alpha(disc, c + rim, c));
        Assert.True(Alpha(face, c + rim, c) < 255);
    }

    /// <summary>"Source over destination" of one straight-alpha pixel, premultiplied, 0..255.</summary>
    private static double[] Over(ReadOnlySpan<byte> src, ReadOnlySpan<byte> dst)
    {
        var s = Premultiplied(src);
        var d = Premultiplied(dst);
        var keep = 1 - s[3] / 255.0;
        return new[] { s[0] + d[0] * keep, s[1] + d[1] * keep, s[2] + d[2] * keep, s[3] + d[3] * keep };
    }

    private static double[] Premultiplied(ReadOnlySpan<byte> p)
    {
        var a = p[3] / 255.0;
        return new[] { p[0] * a, p[1] * a, p[2] * a, (double)p[3] };
    }

    [Fact]
    public void The_two_skins_differ_at_every_level()
    {
        for (var level = 1; level <= CoinArt.MaxLevel; level++)
            Assert.NotEqual(CoinArt.Get(level, 0).Pixels, CoinArt.Get(level, 1).Pixels);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(-1, 1)]
    public void Any_skin_flag_but_zero_selects_the_second_skin(int flag, int skin)
    {
        Assert.Equal(skin, CoinArt.SkinOf(flag));
        Assert.Same(CoinArt.Get(3, skin), CoinArt.Get(3, flag));
        Assert.Equal($"Board/Coins/Skin{skin}/Coin3", CoinArt.ResourcePath(3, flag));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    [InlineData(-3)]
    public void Levels_outside_1_to_11_are_refused(int level)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => CoinArt.Get(level, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => CoinArt.TextureSize(level));
    }

    [Fact]
    public void Values_are_two_to_the_level()
    {
        Assert.Equal(2, CoinArt.Value(1));
        Assert.Equal(16, CoinArt.Value(4));
        Assert.Equal(2048, CoinArt.Value(11));
    }
}
