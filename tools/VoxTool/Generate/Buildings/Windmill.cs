using static VoxTool.Generate.Buildings.BuildingDrawing;

namespace VoxTool.Generate.Buildings;

/// A tower mill: a tapering round body on a stone plinth with a wooden stage round it, a turning
/// cap on top and four lattice sails spread before it on their hub, and a miller's shed at its foot.
internal static class Windmill
{
    public static VoxelCanvas Draw(PaletteBuilder pal, Random rng)
    {
        string[] bodies = ["#4A4541", "#EDE6D6", "#A4553A"];
        string[] caps = ["#8A6A3F", "#5B4330", "#3F5A4A"];
        string[] frames = ["#8E2F25", "#2E4A3A", "#5A3A22"];
        var body = Stuff.Of(pal, bodies[rng.Next(bodies.Length)], 0.07f, 3);
        var cap = Stuff.Of(pal, caps[rng.Next(caps.Length)], 0.1f, 2);
        var frame = Stuff.Flat(pal, frames[rng.Next(frames.Length)]);
        var cloth = Stuff.Of(pal, "#F3EEE2", 0.04f, 2);
        var stone = Stuff.Of(pal, "#8C8F94", 0.12f, 3);
        var deck = Stuff.Of(pal, "#6B4A2E", 0.08f, 2);
        var trim = Stuff.Flat(pal, "#F7F4EC");
        var pane = Stuff.Flat(pal, "#2E4A6B");
        var door = Stuff.Flat(pal, "#3B2A1C");
        var iron = Stuff.Flat(pal, "#23262D");
        var roof = Stuff.Of(pal, "#9C4A36", 0.08f, 2);
        var shed = Stuff.Of(pal, "#E9DCC4", 0.05f, 2);

        int towerH = 84 + rng.Next(6);
        int w = 80, d = 52, h = towerH + 50;
        var c = new VoxelCanvas(w, h, d);
        float cx = w / 2f, cz = 30f;

        Column(c, cx, cz, 0, 6, 19f, 18.5f, (_, _, _) => stone);
        int top = 6 + towerH;
        Column(c, cx, cz, 6, top, 16f, 10.5f, (_, _, _) => body);
        // The stage: a deck round the body a third of the way up, with a railing.
        int stage = 6 + towerH / 3;
        Column(c, cx, cz, stage, stage + 2, 21f, 21f, (_, _, _) => deck);
        Railing(c, cx, cz, 19.5f, 21f, stage + 2, stage + 6, deck);
        // The door under the stage and windows above it, front and sides.
        int mx = (int)cx;
        Window(c, mx - 2, 6, FrontZ(c, mx, 8), 0, -1, 4, 10, trim, door);
        for (int y = stage + 9; y < top - 8; y += 17)
        {
            Window(c, mx - 1, y, FrontZ(c, mx, y + 2), 0, -1, 2, 4, trim, pane);
            Window(c, LeftX(c, y + 8, (int)cz), y + 8, (int)cz - 1, -1, 0, 2, 4, trim, pane);
            Window(c, RightX(c, y + 8, (int)cz), y + 8, (int)cz - 1, 1, 0, 2, 4, trim, pane);
        }
        // The cap, with an iron finial.
        Column(c, cx, cz, top, top + 12, 12.5f, 4f, (_, _, _) => cap);
        Column(c, cx, cz, top + 12, top + 16, 1.5f, 1.5f, (_, _, _) => iron);

        // The wind shaft out of the cap's front, the hub, and the sails on it. The sails' weight hangs
        // on the shaft where it leaves the cap and on each stock where it leaves the hub, so the shaft
        // is thick and the stocks taper from the hub out: neither gives way before the body does.
        int hy = top + 5, zs = (int)(cz - 12.5f) - 4;
        Box(c, mx - 4, hy - 4, zs, mx + 4, hy + 4, (int)cz, iron);
        Box(c, mx - 5, hy - 5, zs - 2, mx + 5, hy + 5, zs + 1, frame);
        float turn = MathF.PI / 4f + rng.Next(-12, 13) * MathF.PI / 180f;
        const int reach = 34;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float px = x + 0.5f - cx, py = y + 0.5f - (hy + 0.5f);
                for (int k = 0; k < 4; k++)
                {
                    float a = turn + k * MathF.PI / 2f;
                    float u = px * MathF.Cos(a) + py * MathF.Sin(a), v = -px * MathF.Sin(a) + py * MathF.Cos(a);
                    if (u < 0f || u > reach) continue;
                    if (MathF.Abs(v) <= 2.2f - 1.2f * u / reach)
                    {
                        c[x, y, zs - 3] = frame.At(x, y, zs - 3);
                        c[x, y, zs - 2] = frame.At(x, y, zs - 2);
                    }
                    else if (u >= 7f && v > 1f && v <= 10f)
                    {
                        bool rib = (int)u % 4 == 0 || v > 9f || u > reach - 1f;
                        c[x, y, zs - 3] = (rib ? frame : cloth).At(x, y, zs - 3);
                    }
                }
            }

        // The miller's shed on the right, a gable roof along z.
        int s0 = 60, s1 = 78, sz0 = 6, sz1 = 24, sh = 14;
        Box(c, s0, 0, sz0, s1, sh, sz1, shed);
        Box(c, s0, 0, sz0, s1, 2, sz1, stone);
        for (int k = 0; k < 10; k++) Box(c, s0 - 1 + k, sh + k, sz0 - 1, s1 + 1 - k, sh + k + 1, sz1 + 1, roof);
        Window(c, s0 + 4, 2, sz0, 0, -1, 4, 8, trim, door);
        Window(c, s0 + 11, 6, sz0, 0, -1, 3, 4, trim, pane);
        return c;
    }
}
