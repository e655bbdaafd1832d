namespace VoxTool.Generate;

/// The car bodies, one per step of the car upgrade and each bigger and meaner than the last: a
/// hatchback, a pickup, a muscle car with a spoiler and a monster truck. The seed picks the paint
/// and the small details; the shapes stay those of their step.
internal static class CarMaker
{
    /// The most bodies a car file holds: one per step of the car upgrade, with room to spare.
    public const int MaxLevels = 16;

    private enum Kind { Hatch, Pickup, Muscle, Monster }

    private sealed record Style(Kind Kind, int Width, int Length, float WheelRadius, int Ride, int BodyHeight, int CabinStart, int CabinEnd, int CabinHeight);

    private static readonly Style[] Styles =
    [
        new(Kind.Hatch, 14, 26, 3.5f, 2, 5, 5, 19, 5),
        new(Kind.Pickup, 15, 28, 3.8f, 3, 5, 12, 21, 5),
        new(Kind.Muscle, 15, 30, 3.8f, 2, 5, 9, 19, 4),
        new(Kind.Monster, 16, 28, 5.5f, 5, 5, 8, 19, 5),
    ];

    private static readonly string[] Paints = ["#E63946", "#F4A261", "#2A9D8F", "#3A86FF", "#FFBE0B", "#8338EC", "#FB5607", "#06D6A0"];

    public static GeneratedModels Make(int seed, int levels)
    {
        if (levels is < 1 or > MaxLevels) throw new ArgumentOutOfRangeException(nameof(levels), levels, $"a car file holds 1 to {MaxLevels} bodies");
        var rng = new Random(seed);
        var palette = new PaletteBuilder();
        var models = new List<VoxelCanvas>();
        for (int i = 0; i < levels; i++)
        {
            var style = Styles[Math.Min(i, Styles.Length - 1)];
            string paint = Paints[rng.Next(Paints.Length)];
            string accent = Paints[(Array.IndexOf(Paints, paint) + 1 + rng.Next(Paints.Length - 1)) % Paints.Length];
            models.Add(Body(style, palette, paint, accent, rng));
        }
        return new GeneratedModels(models, palette);
    }

    private static VoxelCanvas Body(Style s, PaletteBuilder pal, string paintHex, string accentHex, Random rng)
    {
        byte paint = pal.Add(paintHex), accent = pal.Add(accentHex);
        byte tyre = pal.Add("#24262B"), rim = pal.Add("#C9CED6"), glass = pal.Add("#9FD8F5"), dark = pal.Add("#3A3D45");
        byte light = pal.Add("#FFF6C8"), tail = pal.Add("#FF3B3B"), chrome = pal.Add("#E8EBEF"), white = pal.Add("#F7F7F2");

        int w = s.Width, l = s.Length;
        int baseY = s.Ride + (int)MathF.Round(s.WheelRadius);     // chassis bottom
        int topY = baseY + s.BodyHeight;                            // top of the lower body
        int h = topY + s.CabinHeight + (s.Kind == Kind.Muscle ? 2 : 1);
        var c = new VoxelCanvas(w, h, l);

        // Lower body, with rounded front and rear corners.
        c.Box(1, baseY, 0, w - 1, topY, l, paint);
        foreach (int z in new[] { 0, l - 1 })
        {
            c[1, topY - 1, z] = 0;
            c[w - 2, topY - 1, z] = 0;
        }
        // Wheel arches: the body is cut away around each wheel.
        float frontAxle = l - s.WheelRadius - 2.5f, rearAxle = s.WheelRadius + 2.5f;
        float wheelY = s.Ride + s.WheelRadius;
        foreach (float axle in new[] { frontAxle, rearAxle })
            c.CylinderX(0, w, wheelY, axle, s.WheelRadius + 1.2f, 0);

        // The cabin: glass on the sides, front and back, painted pillars and roof.
        int cabTop = topY + s.CabinHeight;
        c.Box(2, topY, s.CabinStart, w - 2, cabTop, s.CabinEnd, glass);
        c.Box(2, cabTop - 1, s.CabinStart, w - 2, cabTop, s.CabinEnd, paint);
        foreach (int z in new[] { s.CabinStart, s.CabinEnd - 1, (s.CabinStart + s.CabinEnd) / 2 })
        {
            c.Box(2, topY, z, 3, cabTop, z + 1, paint);
            c.Box(w - 3, topY, z, w - 2, cabTop, z + 1, paint);
        }
        c.Box(3, topY, s.CabinStart + 1, w - 3, cabTop - 1, s.CabinEnd - 1, dark);   // the dark inside seen through the glass

        // Front: bumper, grille and headlights; back: bumper and tail lights.
        c.Box(1, baseY, l - 1, w - 1, baseY + 1, l, dark);
        c.Box(0, baseY, l - 1, 1, baseY + 1, l, dark);
        c.Box(w - 1, baseY, l - 1, w, baseY + 1, l, dark);
        c.Box(4, baseY + 1, l - 1, w - 4, topY - 2, l, dark);
        c.Box(2, topY - 3, l - 1, 4, topY - 1, l, light);
        c.Box(w - 4, topY - 3, l - 1, w - 2, topY - 1, l, light);
        c.Box(1, baseY, 0, w - 1, baseY + 1, 1, dark);
        c.Box(2, topY - 2, 0, 4, topY - 1, 1, tail);
        c.Box(w - 4, topY - 2, 0, w - 2, topY - 1, 1, tail);

        switch (s.Kind)
        {
            case Kind.Hatch:
                if (rng.Next(2) == 0) c.Box(2, topY - 2, 1, w - 2, topY - 1, l - 1, accent);   // a side stripe
                break;
            case Kind.Pickup:
                // The open bed behind the cabin, and a roof light bar.
                c.Box(2, topY - 2, 1, w - 2, topY, s.CabinStart, 0);
                c.Box(2, topY - 3, 1, w - 2, topY - 2, s.CabinStart, dark);
                c.Box(3, cabTop, s.CabinStart + 2, w - 3, cabTop + 1, s.CabinStart + 3, rng.Next(2) == 0 ? light : accent);
                break;
            case Kind.Muscle:
                // Twin racing stripes over the bonnet, roof and boot, a bonnet scoop and a spoiler.
                int mid = w / 2;
                foreach (int x in new[] { mid - 2, mid + 1 })
                {
                    c.Box(x, topY - 1, 0, x + 1, topY, l, white);
                    c.Box(x, cabTop - 1, s.CabinStart, x + 1, cabTop, s.CabinEnd, white);
                }
                c.Box(mid - 1, topY, s.CabinEnd + 3, mid + 1, topY + 1, s.CabinEnd + 6, dark);
                c.Box(3, topY, 1, 4, topY + 2, 2, dark);
                c.Box(w - 4, topY, 1, w - 3, topY + 2, 2, dark);
                c.Box(1, topY + 2, 0, w - 1, topY + 3, 3, accent);
                break;
            case Kind.Monster:
                // Bull bar at the front, chrome exhausts behind the cabin, a light bar on the roof.
                c.Box(1, baseY + 1, l - 1, w - 1, topY, l, 0);
                c.Box(1, baseY - 1, l - 1, w - 1, baseY + 1, l, chrome);
                for (int x = 2; x < w - 2; x += 3) c.Box(x, baseY + 1, l - 1, x + 1, topY, l, chrome);
                c.Box(1, topY, s.CabinStart - 2, 2, cabTop + 1, s.CabinStart - 1, chrome);
                c.Box(w - 2, topY, s.CabinStart - 2, w - 1, cabTop + 1, s.CabinStart - 1, chrome);
                c.Box(3, cabTop, s.CabinStart + 3, w - 3, cabTop + 1, s.CabinStart + 4, light);
                // A skid plate under the raised body.
                c.Box(3, baseY - 1, 4, w - 3, baseY, l - 4, dark);
                break;
        }

        // Wheels last, so nothing paints over them: tyres with a rim in the middle of the outer face.
        foreach (float axle in new[] { frontAxle, rearAxle })
        {
            c.CylinderX(0, 3, wheelY, axle, s.WheelRadius, tyre);
            c.CylinderX(w - 3, w, wheelY, axle, s.WheelRadius, tyre);
            c.CylinderX(0, 1, wheelY, axle, s.WheelRadius * 0.5f, rim);
            c.CylinderX(w - 1, w, wheelY, axle, s.WheelRadius * 0.5f, rim);
        }
        return c;
    }
}
