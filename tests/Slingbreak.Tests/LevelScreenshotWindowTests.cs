/*
 * Runs the game in a real window with --screenshot and judges the saved pictures by their colours,
 * so no reference pictures are needed. Look, Share and Differing load pictures through raylib,
 * sample a grid of pixels and return counts or shares, which the tests hold against loose limits.
 * Loaded images are native memory that the garbage collector does not free, so each helper unloads
 * them in a finally block. Pictures and data folders lie under _dir, which Dispose deletes.
 */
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
            // Every third pixel both ways is about a ninth of the picture: 360x640 gives 120 x 214
            // = 25,680 samples.
            for (int y = 0; y < img.Height; y += 3)
                for (int x = 0; x < img.Width; x += 3)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    // Packs the colour into one int and leaves out alpha: (34, 48, 90) becomes
                    // 0x22305A.
                    seen.Add(c.R << 16 | c.G << 8 | c.B);
                    all++;
                    if (c.R == corner.R && c.G == corner.G && c.B == corner.B) same++;
                }
            // A picture that failed to load has no pixels, so the share is 0/0, which is NaN; the
            // colour count of 0 then fails the caller's first check.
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
            // Each level gets its own data folder, so progress saved by one run cannot change the
            // next picture.
            Assert.Equal(0, Program.Main(["--level", $"{level}", "--screenshot", png, "--frames", "40", "--window", "360x640", "--data-dir", Path.Combine(_dir, $"d{level}")]));
            var (colours, sky) = Look(png);
            // The two limits catch different failures: a few flat shapes have too few colours, and
            // a small object under a wide empty sky leaves too much of one colour.
            Assert.True(colours > 200, $"level {level}: only {colours} colours");
            Assert.True(sky < 0.6f, $"level {level}: {sky:P0} of the picture is one colour");
        }
    }
    /// The share of the picture within a few steps of <paramref name="rgb"/>.
    private static float Share(string png, int rgb)
    {
        var img = Raylib.LoadImage(png);
        try
        {
            int near = 0, all = 0;
            for (int y = 0; y < img.Height; y += 2)
                for (int x = 0; x < img.Width; x += 2)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    all++;
                    // Adds up the differences of the three channels. For navy, (34, 48, 90), a
                    // pixel of (40, 54, 96) is 18 away and counts; (42, 56, 98) is 24 away and
                    // does not.
                    if (Math.Abs(c.R - (rgb >> 16 & 255)) + Math.Abs(c.G - (rgb >> 8 & 255)) + Math.Abs(c.B - (rgb & 255)) < 24) near++;
                }
            return (float)near / all;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    [WindowFact]
    public void The_levels_screen_shows_the_level_list_over_the_first_level()
    {
        string data = Path.Combine(_dir, "list");
        Directory.CreateDirectory(data);
        // Both runs below use this folder, so the list is drawn for a player who has won level 1
        // with three stars.
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{"ints": {"LevelStars_1": 3, "LevelFurthestWon": 1}}""");
        var list = Path.Combine(_dir, "list.png");
        var plain = Path.Combine(_dir, "plain.png");
        Assert.Equal(0, Program.Main(["--levels-screen", "--screenshot", list, "--frames", "40", "--window", "360x640", "--data-dir", data]));
        Assert.Equal(0, Program.Main(["--level", "1", "--screenshot", plain, "--frames", "40", "--window", "360x640", "--data-dir", data]));
        // The list's navy card covers much of the screen.
        const int navy = 0x22305A;
        // The second picture is the control: the gap between 0.15 and 0.08 shows that the navy
        // comes from the list and not from the level behind it.
        Assert.True(Share(list, navy) > 0.15f, $"{Share(list, navy):P0} of the list's picture is the card");
        // The HUD's three pills and bar are of a navy close to it.
        Assert.True(Share(plain, navy) < 0.08f, $"{Share(plain, navy):P0} of the plain picture is the card's colour");
    }

    /// The share of pixels that differ clearly between two pictures of the same size.
    private static float Differing(string a, string b)
    {
        var x = Raylib.LoadImage(a);
        var y = Raylib.LoadImage(b);
        try
        {
            // The loop takes its bounds from x and reads y at the same positions, so the sizes
            // must match.
            Assert.Equal((x.Width, x.Height), (y.Width, y.Height));
            int differ = 0, all = 0;
            for (int j = 0; j < x.Height; j += 2)
                for (int i = 0; i < x.Width; i += 2)
                {
                    var p = Raylib.GetImageColor(x, i, j);
                    var q = Raylib.GetImageColor(y, i, j);
                    all++;
                    // Slight shading is ignored: a change of 20 in each channel adds up to 60 and
                    // does not count, 21 in each gives 63 and does.
                    if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60) differ++;
                }
            return (float)differ / all;
        }
        finally
        {
            Raylib.UnloadImage(x);
            Raylib.UnloadImage(y);
        }
    }

    [WindowFact]
    public void The_first_drawn_frame_of_a_level_is_already_the_level_as_it_stays()
    {
        var first = Path.Combine(_dir, "first.png");
        var later = Path.Combine(_dir, "later.png");
        // The two runs differ in the number of frames before the picture; separate data folders
        // keep the first run's save out of the second.
        Assert.Equal(0, Program.Main(["--level", "8", "--screenshot", first, "--frames", "1", "--window", "360x640", "--data-dir", Path.Combine(_dir, "f1")]));
        Assert.Equal(0, Program.Main(["--level", "8", "--screenshot", later, "--frames", "60", "--window", "360x640", "--data-dir", Path.Combine(_dir, "f60")]));
        // The same camera, building, cards and bar; only "Tap to start" breathes in between.
        float differing = Differing(first, later);
        Assert.True(differing < 0.05f, $"{differing:P1} of the first drawn frame differs from the level a second later");
    }

    [WindowFact]
    public void A_landscape_and_a_square_window_draw_the_level_whole()
    {
        foreach (var (width, height, level) in new[] { (1200, 600, 1), (1200, 600, 12), (700, 700, 1), (700, 700, 12) })
        {
            var png = Path.Combine(_dir, $"level{level}-{width}x{height}.png");
            // The folder is named by level and width only, which is enough while each width has
            // one height. Another size with a width already used would share its folder.
            Assert.Equal(0, Program.Main(["--level", $"{level}", "--screenshot", png, "--frames", "40", "--window", $"{width}x{height}", "--data-dir", Path.Combine(_dir, $"w{level}-{width}")]));
            var (colours, sky) = Look(png);
            Assert.True(colours > 200, $"level {level} at {width}x{height}: only {colours} colours");
            Assert.True(sky < 0.6f, $"level {level} at {width}x{height}: {sky:P0} of the picture is one colour");
        }
    }
}
