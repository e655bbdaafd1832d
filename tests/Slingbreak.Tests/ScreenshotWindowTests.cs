/*
 * Runs the game for 30 frames in a real window, has it save a screenshot, and loads that picture
 * again to count its colours, since an exit code of 0 and an existing file would not show that
 * anything was drawn.
 */
using Raylib_cs;
using Slingbreak.Testing;

namespace Slingbreak.Tests;

/// The executable in a real window (Xvfb in CI): it draws a frame and writes it as a picture.
public sealed class ScreenshotWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slingbreak-shot-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static int DistinctColours(string png)
    {
        var img = Raylib.LoadImage(png);
        try
        {
            var seen = new HashSet<int>();
            // Looks at every third pixel each way, about a ninth of the picture, and ignores
            // alpha.
            for (int y = 0; y < img.Height; y += 3)
                for (int x = 0; x < img.Width; x += 3)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    seen.Add(c.R << 16 | c.G << 8 | c.B);
                }
            return seen.Count;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    [WindowFact]
    public void The_game_draws_its_first_level_and_writes_the_screenshot()
    {
        var png = Path.Combine(_dir, "level.png");
        Assert.Equal(0, Program.Main(["--screenshot", png, "--frames", "30", "--data-dir", _dir]));
        Assert.True(File.Exists(png));
        Assert.True(DistinctColours(png) > 20, "the picture is more than a blank sky");
    }
}
