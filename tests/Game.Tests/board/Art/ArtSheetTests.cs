/*
 * Has ArtSheet write its pictures to a folder and checks the number of files and that each starts
 * like a PNG.
 */
using GameMain.Art;

namespace Game.Tests.Art;

public class ArtSheetTests
{
    [Fact]
    public void Writes_a_png_per_picture_and_the_contact_sheets()
    {
        // ART_DUMP_DIR keeps the files for looking at them; otherwise they go to a temporary folder.
        var keep = Environment.GetEnvironmentVariable("ART_DUMP_DIR");
        var dir = string.IsNullOrEmpty(keep) ? Path.Combine(Path.GetTempPath(), "art-" + Guid.NewGuid().ToString("N")) : keep;
        try
        {
            var files = ArtSheet.Write(dir);
            // One file per board picture plus three more.
            Assert.Equal(BoardArt.ResourcePaths.Count + 3, files.Count);
            foreach (var file in files)
            {
                var bytes = File.ReadAllBytes(file);
                Assert.True(bytes.Length > 8 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G', file);
            }
        }
        finally
        {
            // Runs after a failed assertion too, but leaves a folder named by the environment
            // variable alone.
            if (string.IsNullOrEmpty(keep) && Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
