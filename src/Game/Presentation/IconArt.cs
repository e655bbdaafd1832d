using Engine;

namespace Game.Presentation;

/// The user interface's small pictures, drawn in code from distance functions so their edges are
/// smooth at any size: the coin, the padlock and the three upgrade icons.
public static class IconArt
{
    private const int Size = 128;

    // A shape: signed distance (negative inside) at a point of the unit square, y pointing down.
    private delegate float Shape(float x, float y);

    /// <summary>
    /// The colour is straight, not premultiplied; its alpha scales the shape's coverage.
    /// </summary>
    private readonly record struct Layer(Shape shape, ColorRGBA color);

    /// <summary>
    /// The lighter disc is 0.03 higher and 0.03 smaller, so the darker one shows as a rim 0.06
    /// thick at the bottom (0.96 against 0.90) that vanishes at the top (0.04 for both).
    /// </summary>
    public static Sprite Coin() => Draw("Coin",
        new(Circle(0.5f, 0.5f, 0.46f), ColorRGBA.FromHex("#E59A12")),
        new(Circle(0.5f, 0.47f, 0.43f), ColorRGBA.FromHex("#FFC93C")),
        new(Ring(0.5f, 0.47f, 0.30f, 0.035f), ColorRGBA.FromHex("#F0A81C")),
        new(Box(0.5f, 0.47f, 0.045f, 0.17f, 0.04f), ColorRGBA.FromHex("#F0A81C")),
        new(Circle(0.36f, 0.3f, 0.06f), new ColorRGBA(1f, 1f, 1f, 0.55f)));

    /// <summary>
    /// At y 0.42 the half ring ends over x 0.26 to 0.38 and 0.62 to 0.74. The two narrow boxes
    /// start there with the same widths and carry the shackle down into the body, whose top is at
    /// 0.48.
    /// </summary>
    public static Sprite Lock() => Draw("Lock",
        new(Union(Ring(0.5f, 0.42f, 0.18f, 0.06f, upperHalfOnly: true),
            Box(0.32f, 0.5f, 0.06f, 0.08f, 0f), Box(0.68f, 0.5f, 0.06f, 0.08f, 0f)), ColorRGBA.white),
        new(Box(0.5f, 0.68f, 0.28f, 0.2f, 0.06f), ColorRGBA.white),
        new(Union(Circle(0.5f, 0.64f, 0.055f), Box(0.5f, 0.72f, 0.025f, 0.07f, 0.02f)), ColorRGBA.FromHex("#3A4160")));

    /// A slingshot fork with its band: the pull-length track.
    public static Sprite Slingshot() => Draw("Slingshot",
        new(Segment(0.5f, 0.55f, 0.5f, 0.9f, 0.07f), ColorRGBA.FromHex("#8A5A2B")),
        new(Segment(0.5f, 0.58f, 0.27f, 0.18f, 0.065f), ColorRGBA.FromHex("#A06A35")),
        new(Segment(0.5f, 0.58f, 0.73f, 0.18f, 0.065f), ColorRGBA.FromHex("#A06A35")),
        new(Union(Segment(0.27f, 0.2f, 0.5f, 0.4f, 0.025f), Segment(0.73f, 0.2f, 0.5f, 0.4f, 0.025f)), ColorRGBA.FromHex("#FF5A5F")),
        new(Circle(0.5f, 0.4f, 0.07f), ColorRGBA.FromHex("#C8383D")));

    /// A little red car: the car track.
    public static Sprite Car() => Draw("Car",
        new(Box(0.5f, 0.6f, 0.42f, 0.14f, 0.08f), ColorRGBA.FromHex("#FF5A5F")),
        new(Box(0.48f, 0.42f, 0.22f, 0.11f, 0.08f), ColorRGBA.FromHex("#E84449")),
        new(Box(0.48f, 0.43f, 0.16f, 0.07f, 0.04f), ColorRGBA.FromHex("#BFE9FF")),
        new(Circle(0.28f, 0.74f, 0.1f), ColorRGBA.FromHex("#2B2F3A")),
        new(Circle(0.72f, 0.74f, 0.1f), ColorRGBA.FromHex("#2B2F3A")),
        new(Circle(0.28f, 0.74f, 0.04f), ColorRGBA.FromHex("#C9CED8")),
        new(Circle(0.72f, 0.74f, 0.04f), ColorRGBA.FromHex("#C9CED8")));

    /// A stack of coins with an arrow up: the income track.
    public static Sprite Income() => Draw("Income",
        new(Box(0.42f, 0.82f, 0.3f, 0.07f, 0.06f), ColorRGBA.FromHex("#E59A12")),
        new(Box(0.42f, 0.68f, 0.3f, 0.07f, 0.06f), ColorRGBA.FromHex("#FFC93C")),
        new(Box(0.42f, 0.54f, 0.3f, 0.07f, 0.06f), ColorRGBA.FromHex("#E59A12")),
        new(Box(0.42f, 0.40f, 0.3f, 0.07f, 0.06f), ColorRGBA.FromHex("#FFC93C")),
        new(Segment(0.8f, 0.72f, 0.8f, 0.24f, 0.05f), ColorRGBA.FromHex("#3DD68C")),
        new(Union(Segment(0.8f, 0.18f, 0.66f, 0.34f, 0.05f), Segment(0.8f, 0.18f, 0.94f, 0.34f, 0.05f)), ColorRGBA.FromHex("#3DD68C")));

    /// A green badge with a tick: the level is won.
    public static Sprite Tick() => Draw("Tick",
        new(Circle(0.5f, 0.5f, 0.46f), ColorRGBA.FromHex("#2FBF71")),
        new(Circle(0.5f, 0.47f, 0.43f), ColorRGBA.FromHex("#3DD68C")),
        new(Union(Segment(0.3f, 0.5f, 0.44f, 0.64f, 0.055f), Segment(0.44f, 0.64f, 0.72f, 0.34f, 0.055f)), ColorRGBA.white));

    /// A red badge with a cross: the level is lost.
    public static Sprite Cross() => Draw("Cross",
        new(Circle(0.5f, 0.5f, 0.46f), ColorRGBA.FromHex("#D94449")),
        new(Circle(0.5f, 0.47f, 0.43f), ColorRGBA.FromHex("#FF5A5F")),
        new(Union(Segment(0.34f, 0.31f, 0.66f, 0.63f, 0.055f), Segment(0.66f, 0.31f, 0.34f, 0.63f, 0.055f)), ColorRGBA.white));

    /// A gear: the settings button.
    public static Sprite Gear() => Draw("Gear", new Layer(Gearwheel(0.5f, 0.5f), ColorRGBA.white));

    private static Shape Gearwheel(float cx, float cy)
    {
        var teeth = new Shape[8];
        for (int k = 0; k < teeth.Length; k++)
        {
            // An eighth of a turn per tooth; with y pointing down, k = 2 is the bottom one.
            float a = k * MathF.PI / 4f;
            float dx = MathF.Cos(a), dy = MathF.Sin(a);
            // A tooth starts inside the wheel's 0.29 radius, so no gap opens, and reaches 0.36 +
            // 0.075 = 0.435 from the centre, short of the picture's edge at 0.5.
            teeth[k] = Segment(cx + dx * 0.2f, cy + dy * 0.2f, cx + dx * 0.36f, cy + dy * 0.36f, 0.075f);
        }
        var wheel = Union([Circle(cx, cy, 0.29f), .. teeth]);
        var hole = Circle(cx, cy, 0.12f);
        // Taking the larger of the wheel and the negated hole cuts the hole out: at the centre
        // they are -0.29 and 0.12, so the point counts as outside.
        return (x, y) => MathF.Max(wheel(x, y), -hole(x, y));
    }

    /// A speaker with a red stroke through it: music and sounds are off.
    public static Sprite Muted() => Draw("Muted",
        new(Union(Box(0.27f, 0.5f, 0.09f, 0.12f, 0.02f), Cone(0.3f, 0.5f, 0.56f, 0.24f)), ColorRGBA.white),
        new(Segment(0.62f, 0.34f, 0.86f, 0.66f, 0.05f), ColorRGBA.FromHex("#FF5A5F")),
        new(Segment(0.86f, 0.34f, 0.62f, 0.66f, 0.05f), ColorRGBA.FromHex("#FF5A5F")));

    /// A chequered flag on a pole: where the progress bar is won.
    public static Sprite Flag() => Draw("Flag",
        new(Segment(0.3f, 0.14f, 0.3f, 0.9f, 0.045f), ColorRGBA.white),
        new(Box(0.56f, 0.33f, 0.25f, 0.18f, 0.03f), ColorRGBA.white),
        new(Union(Box(0.4f, 0.24f, 0.05f, 0.045f, 0f), Box(0.6f, 0.24f, 0.05f, 0.045f, 0f), Box(0.5f, 0.33f, 0.05f, 0.045f, 0f),
            Box(0.7f, 0.33f, 0.05f, 0.045f, 0f), Box(0.4f, 0.42f, 0.05f, 0.045f, 0f), Box(0.6f, 0.42f, 0.05f, 0.045f, 0f)), ColorRGBA.FromHex("#2B3350")));

    /// A plain disc, for round badges.
    public static Sprite Disc() => Draw("Disc", new Layer(Circle(0.5f, 0.5f, 0.48f), ColorRGBA.white));

    // Drawn once per run; every level scene shows the same pictures.
    private static readonly Dictionary<string, Sprite> Drawn = new();

    private static Sprite Draw(string name, params Layer[] layers)
    {
        // The name alone is the key, so each picture needs its own: other layers under a used name
        // are ignored while that sprite lives.
        if (Drawn.TryGetValue(name, out var made) && EngineObject.Alive(made)) return made;
        return Drawn[name] = Rasterize(name, layers);
    }

    private static Sprite Rasterize(string name, Layer[] layers)
    {
        var px = new byte[Size * Size * 4];
        float aa = 1f / Size;
        for (int j = 0; j < Size; j++)
            for (int i = 0; i < Size; i++)
            {
                float x = (i + 0.5f) / Size, y = (j + 0.5f) / Size;
                float r = 0f, g = 0f, b = 0f, a = 0f;   // premultiplied
                foreach (var l in layers)
                {
                    float cover = Math.Clamp(0.5f - l.shape(x, y) / aa, 0f, 1f) * l.color.a;
                    if (cover <= 0f) continue;
                    r = l.color.r * cover + r * (1f - cover);
                    g = l.color.g * cover + g * (1f - cover);
                    b = l.color.b * cover + b * (1f - cover);
                    a = cover + a * (1f - cover);
                }
                int o = (j * Size + i) * 4;
                float inv = a > 0f ? 1f / a : 0f;
                px[o] = (byte)(Math.Clamp(r * inv, 0f, 1f) * 255f + 0.5f);
                px[o + 1] = (byte)(Math.Clamp(g * inv, 0f, 1f) * 255f + 0.5f);
                px[o + 2] = (byte)(Math.Clamp(b * inv, 0f, 1f) * 255f + 0.5f);
                px[o + 3] = (byte)(a * 255f + 0.5f);
            }
        return Sprite.Create(name, Size, Size, px);
    }

    private static Shape Circle(float cx, float cy, float radius) =>
        (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - radius;

    private static Shape Ring(float cx, float cy, float radius, float halfWidth, bool upperHalfOnly = false) => (x, y) =>
    {
        float d = MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - radius) - halfWidth;
        // Below the centre line the distance to that line takes over where larger, which cuts the
        // ring off flat.
        return upperHalfOnly && y > cy ? MathF.Max(d, y - cy) : d;
    };

    /// A box centred at (cx, cy) with half sizes (hx, hy) and rounded corners.
    private static Shape Box(float cx, float cy, float hx, float hy, float corner) => (x, y) =>
    {
        // Measured from a box shrunk by the corner radius; subtracting the radius at the end grows
        // it back with round corners. The corner must not exceed the smaller half size.
        float qx = MathF.Abs(x - cx) - hx + corner, qy = MathF.Abs(y - cy) - hy + corner;
        float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        // Inside the shrunk box only the second term counts: at the centre of the coin's bar it is
        // -0.005, and less 0.04 gives -0.045, the depth to the long side.
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - corner;
    };

    /// A line from (ax, ay) to (bx, by) with round ends.
    private static Shape Segment(float ax, float ay, float bx, float by, float radius) => (x, y) =>
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        // Position of the nearest point along the line, clamped to the ends, which makes them
        // round. The two ends must differ, or this divides zero by zero.
        float h = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = px - dx * h, ey = py - dy * h;
        return MathF.Sqrt(ex * ex + ey * ey) - radius;
    };

    /// The speaker's horn: widening from half height <paramref name="narrow"/> at x0 to <paramref name="wide"/> at x1, at height cy.
    private static Shape Cone(float x0, float cy, float x1, float wide, float narrow = 0.1f) => (x, y) =>
    {
        float t = Math.Clamp((x - x0) / (x1 - x0), 0f, 1f);
        float half = narrow + (wide - narrow) * t;
        return MathF.Max(MathF.Max(x0 - x, x - x1), MathF.Abs(y - cy) - half);
    };

    private static Shape Union(params Shape[] shapes) => (x, y) =>
    {
        // The nearest shape wins, so overlapping parts blend once, as one layer; with no shapes
        // nothing is covered.
        float d = float.MaxValue;
        foreach (var s in shapes) d = MathF.Min(d, s(x, y));
        return d;
    };
}
