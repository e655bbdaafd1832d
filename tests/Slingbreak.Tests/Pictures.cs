using Raylib_cs;

namespace Slingbreak.Tests;

/// What a written picture holds, read back through raylib.
public static class Pictures
{
    /// The colours seen on a grid of every <paramref name="step"/>-th pixel: a blank screen has one.
    public static int DistinctColours(string png, int step = 3)
    {
        var img = Raylib.LoadImage(png);
        try
        {
            var seen = new HashSet<int>();
            for (int y = 0; y < img.Height; y += step)
                for (int x = 0; x < img.Width; x += step)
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
}
