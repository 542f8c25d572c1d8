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
