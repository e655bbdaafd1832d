/*
 * Takes each named shape from Sprites, samples it with Rasterise, encodes it with Png.Encode and
 * saves it before asking for the next, so a failure leaves the earlier files in place. A shape is
 * only a function giving a signed distance, negative inside; combining shapes draws nothing until
 * Rasterise calls the result for each pixel. Coordinates are pixels on the 128 by 128 canvas, with
 * y growing downwards.
 */
using System.Numerics;
using static SpriteGen.Shapes;

namespace SpriteGen;

/// Draws the interface's icons as white shapes on transparency (images tint them with their
/// colour) and writes them as PNG files.
///   spritegen [DIR]     write every sprite into DIR (default assets/sprites)
/// "Panel" is meant to be sliced with a 48-pixel border on every side.
public static class Program
{
    private const int Size = 128;
    /// <summary>
    /// The middle lies on the border between pixels 63 and 64, which matches the half-pixel sample
    /// points, so centred shapes come out symmetrical.
    /// </summary>
    private static readonly Vector2 C = new(64f, 64f);

    public static int Main(string[] args)
    {
        var dir = args.Length > 0 ? args[0] : Path.Combine("assets", "sprites");
        Directory.CreateDirectory(dir);
        foreach (var (name, shape) in Sprites())
        {
            var path = Path.Combine(dir, name + ".png");
            File.WriteAllBytes(path, Png.Encode(Size, Size, Rasterise(shape)));
            Console.WriteLine($"{path}: {new FileInfo(path).Length / 1024.0:0.0} KiB");
        }
        return 0;
    }

    private static IEnumerable<(string, Shape)> Sprites()
    {
        // The box spans 1 to 127, and its corner curves end 41 pixels in, inside the 48-pixel
        // border, so slicing does not stretch them.
        yield return ("Panel", Box(C, new Vector2(63f), 40f));
        yield return ("Circle", Circle(C, 62f));

        // The beam's ends share the stems' outer edges, x = 51 and x = 107, and it lies over both
        // stem tops; moving a stem means moving the beam's corners too.
        var note = Union(
            Rotate(Box(new Vector2(44, 94), new Vector2(15, 11), 11), new Vector2(44, 94), -0.35f),
            Rotate(Box(new Vector2(92, 82), new Vector2(15, 11), 11), new Vector2(92, 82), -0.35f),
            Box(new Vector2(55, 62), new Vector2(4, 30)),
            Box(new Vector2(103, 50), new Vector2(4, 30)),
            Polygon(new(51, 30), new(107, 18), new(107, 36), new(51, 48)));
        yield return ("MusicOn", note);
        yield return ("MusicOff", Off(note));

        var speaker = Union(
            Box(new Vector2(36, 64), new Vector2(12, 16), 3),
            Polygon(new(44, 48), new(70, 26), new(70, 102), new(44, 80)));
        var waves = Union(
            Arc(new Vector2(70, 64), 20, 8, Vector2.UnitX, 0.85f),
            Arc(new Vector2(70, 64), 38, 8, Vector2.UnitX, 0.85f));
        yield return ("SoundOn", Union(speaker, waves));
        yield return ("SoundOff", Off(Union(speaker, waves)));

        // The outline straddles the box's edge, 4 pixels to each side, so the phone reaches 24
        // pixels from the centre sideways. The inner buzz arcs start at 34 - 3 = 31, which leaves
        // a gap of 7.
        var phone = Union(
            Outline(Box(C, new Vector2(20, 36), 8), 8),
            Box(new Vector2(64, 88), new Vector2(6, 2.5f), 2.5f));
        var buzz = Union(
            Arc(C, 34, 6, Vector2.UnitX, 0.5f), Arc(C, 47, 6, Vector2.UnitX, 0.42f),
            Arc(C, 34, 6, -Vector2.UnitX, 0.5f), Arc(C, 47, 6, -Vector2.UnitX, 0.42f));
        yield return ("VibrationOn", Union(phone, buzz));
        yield return ("VibrationOff", Off(Union(phone, buzz)));

        var teeth = new List<Shape> { Circle(C, 34f) };
        // The first tooth covers y 10 to 34 while the disc's top is at y 30, so the two overlap by
        // 4 and no seam shows. The others are the same tooth turned about the centre in steps of
        // 45 degrees.
        for (int i = 0; i < 8; i++)
            teeth.Add(Rotate(Box(new Vector2(64, 22), new Vector2(9, 12), 3), C, i * MathF.PI / 4f));
        yield return ("Settings", Cut(Union([.. teeth]), Circle(C, 14f)));

        // The half ring ends at x = 44 and x = 84, where the legs take over at the same thickness.
        // They run down past y = 58, the top of the body, so the parts join.
        var shackle = Union(
            Arc(new Vector2(64, 50), 20, 10, -Vector2.UnitY, MathF.PI / 2f),
            Capsule(new Vector2(44, 50), new Vector2(44, 62), 5),
            Capsule(new Vector2(84, 50), new Vector2(84, 62), 5));
        var body = Box(new Vector2(64, 84), new Vector2(32, 26), 8);
        var keyhole = Union(Circle(new Vector2(64, 78), 7), Box(new Vector2(64, 90), new Vector2(3, 9)));
        yield return ("Lock", Union(shackle, Cut(body, keyhole)));

        yield return ("Coin", Union(Cut(Circle(C, 56), Outline(Circle(C, 44), 6)), Cut(Circle(C, 24), Circle(C, 12))));

        yield return ("Star", Star(C + new Vector2(0f, 4f), 56f, 0.48f, 5f));

        yield return ("Pause", Union(Box(new Vector2(46, 64), new Vector2(11, 38), 5), Box(new Vector2(82, 64), new Vector2(11, 38), 5)));
        yield return ("Play", Polygon(new(38, 22), new(104, 64), new(38, 106)));
        yield return ("ArrowUp", Union(Polygon(new(64, 14), new(108, 62), new(20, 62)), Box(new Vector2(64, 84), new Vector2(16, 30), 4)));
    }

    /// A five-pointed star, point up, with corners rounded by <paramref name="round"/> pixels: the
    /// inner pentagon and a triangle for each point.
    private static Shape Star(Vector2 c, float outer, float innerShare, float round)
    {
        var tips = new Vector2[5];
        var dents = new Vector2[5];
        float r = outer - round;
        for (int i = 0; i < 5; i++)
        {
            // Minus a quarter turn points up, since y grows downwards. Tips are 72 degrees apart,
            // and each dent follows its tip by 36.
            float a = -MathF.PI / 2f + i * 2f * MathF.PI / 5f;
            float b = a + MathF.PI / 5f;
            tips[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            dents[i] = c + new Vector2(MathF.Cos(b), MathF.Sin(b)) * r * innerShare;
        }
        var parts = new List<Shape> { Polygon(dents) };
        // Polygon handles only convex outlines, hence the separate pieces. (i + 4) % 5 is the dent
        // before tip i without a negative index: tip 0 lies between dents 4 and 0.
        for (int i = 0; i < 5; i++) parts.Add(Polygon(dents[(i + 4) % 5], tips[i], dents[i]));
        var star = Union([.. parts]);
        return p => star(p) - round;
    }

    /// The icon struck through: a clear gap along the slash keeps the stroke readable at small sizes.
    private static Shape Off(Shape icon)
    {
        var a = new Vector2(22, 22);
        var b = new Vector2(106, 106);
        // The cut is 14 pixels to each side of the line and the stroke 6, which leaves 8 clear on
        // both sides.
        return Union(Cut(icon, Capsule(a, b, 14f)), Capsule(a, b, 6f));
    }

    private static byte[] Rasterise(Shape shape)
    {
        var rgba = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float d = shape(new Vector2(x + 0.5f, y + 0.5f));
                // A distance of -0.5 or less is opaque, 0.5 or more is clear, and 0.25 gives alpha
                // 0.25, stored as 64.
                float a = Math.Clamp(0.5f - d, 0f, 1f);   // one pixel of smooth edge
                int i = (y * Size + x) * 4;
                // Transparent pixels are white too, so smoothing between neighbours when the icon
                // is scaled does not darken its edge.
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)MathF.Round(a * 255f);
            }
        return rgba;
    }
}
