using Raylib_cs;
using Slingbreak.Testing;

namespace Slingbreak.Tests;

/// Every level drawn in a real window (Xvfb in CI): the picture shows a scene, not an empty sky.
public sealed class LevelScreenshotWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slingbreak-levels-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// Colours seen in the picture, and the share of it that is the top-left pixel's colour (the sky).
    private static (int colours, float sky) Look(string png)
    {
        var img = Raylib.LoadImage(png);
        try
        {
            var seen = new HashSet<int>();
            var corner = Raylib.GetImageColor(img, 0, 0);
            int same = 0, all = 0;
            for (int y = 0; y < img.Height; y += 3)
                for (int x = 0; x < img.Width; x += 3)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    seen.Add(c.R << 16 | c.G << 8 | c.B);
                    all++;
                    if (c.R == corner.R && c.G == corner.G && c.B == corner.B) same++;
                }
            return (seen.Count, (float)same / all);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    [WindowFact]
    public void Each_level_draws_its_building_ground_and_interface()
    {
        for (int level = 1; level <= 12; level++)
        {
            var png = Path.Combine(_dir, $"level{level}.png");
            Assert.Equal(0, Program.Main(["--level", $"{level}", "--screenshot", png, "--frames", "40", "--window", "360x640", "--data-dir", Path.Combine(_dir, $"d{level}")]));
            var (colours, sky) = Look(png);
            Assert.True(colours > 200, $"level {level}: only {colours} colours");
            Assert.True(sky < 0.6f, $"level {level}: {sky:P0} of the picture is one colour");
        }
    }
}
