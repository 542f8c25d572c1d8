/*
 * Tests the screenshot checker on pictures generated in memory or saved to a temporary folder.
 * Judge decides whether a picture shows enough, ChangedShare measures how far it is from a
 * reference, and Main turns both into an exit code: 0 for a pass, 1 for a failed check, 2 for
 * unusable arguments.
 */
using SkiaSharp;

namespace ShotCheck.Tests;

public class ProgramTests
{
    /// <summary>Pictures by kind: "blank" one colour; "two" two halves; "bars" 64 colours in stripes, one of them on most of it; "game-like" a gradient.</summary>
    private static SKBitmap Picture(string kind)
    {
        // At 128 by 64 there are 8192 pixels. "bars" paints 120 of 128 columns, 93.75 %, in one
        // colour and gives the other 512 pixels a colour each, so it has many colours and still
        // fails on coverage. In "game-like" red follows x and green follows y, so no two pixels
        // match.
        var bitmap = new SKBitmap(new SKImageInfo(128, 64, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (var y = 0; y < bitmap.Height; y++)
            for (var x = 0; x < bitmap.Width; x++)
                bitmap.SetPixel(x, y, kind switch
                {
                    "blank" => new SKColor(30, 40, 70),
                    "two" => x < 64 ? SKColors.Black : SKColors.White,
                    "bars" => x < 120 ? new SKColor(30, 40, 70) : new SKColor((byte)(x * 2), (byte)y, 9),
                    _ => new SKColor((byte)(x * 2), (byte)(y * 4), (byte)(x + y)),
                });
        return bitmap;
    }

    [Theory]
    [InlineData("blank", false)]
    [InlineData("two", false)]
    [InlineData("bars", false)]
    [InlineData("game-like", true)]
    public void A_picture_passes_only_with_many_colours_and_none_covering_most_of_it(string kind, bool passes)
    {
        using var bitmap = Picture(kind);
        Assert.Equal(passes, Program.Judge(bitmap).ShowsPicture);
    }

    [Fact]
    public void A_missing_file_or_unusable_arguments_fail()
    {
        Assert.Equal(1, Program.Main(new[] { Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".png") }));
        // Arguments that cannot be used give 2, which a caller can tell from the 1 of a missing
        // picture.
        Assert.Equal(2, Program.Main(new[] { "--max-share", "2" }));
        Assert.Equal(2, Program.Main(Array.Empty<string>()));
    }

    [Theory]
    [InlineData("game-like", "game-like", 0.0)]
    [InlineData("game-like", "blank", 1.0)]
    [InlineData("bars", "blank", 0.0625)]   // only the last 8 of 128 columns differ
    public void The_changed_share_counts_the_pixels_that_differ_from_the_reference(string kind, string reference, double share)
    {
        using var picture = Picture(kind);
        using var other = Picture(reference);
        // "bars" and "blank" share their colour on the first 120 columns, so 8 / 128 = 0.0625
        // differs. No pixel of "game-like" has the blank colour, hence 1.0.
        Assert.Equal(share, Program.ChangedShare(picture, other), 3);
    }

    [Fact]
    public void A_screenshot_like_its_reference_fails_and_one_unlike_it_passes()
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        string Save(string kind)
        {
            var path = Path.Combine(dir, kind + ".png");
            using var bitmap = Picture(kind);
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(path, data.ToArray());
            return path;
        }
        var game = Save("game-like");
        var blank = Save("blank");
        try
        {
            // The same file on both sides has nothing changed and fails, although the picture
            // passes on its own. A reference that is missing fails too, rather than being skipped.
            Assert.Equal(1, Program.Main(new[] { game, "--unlike", game }));
            Assert.Equal(0, Program.Main(new[] { game, "--unlike", blank }));
            Assert.Equal(1, Program.Main(new[] { game, "--unlike", Path.Combine(dir, "missing.png") }));
        }
        finally { Directory.Delete(dir, true); }
    }
}
