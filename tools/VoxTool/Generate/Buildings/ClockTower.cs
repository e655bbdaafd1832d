using static VoxTool.Generate.Buildings.BuildingDrawing;

namespace VoxTool.Generate.Buildings;

/// A square clock tower: a wide base with an arched door, a tall shaft with corner pilasters and
/// paired windows, a clock stage with a face on each side, an open belfry with its bell, corner
/// pinnacles and a tall spire.
internal static class ClockTower
{
    public static VoxelCanvas Draw(PaletteBuilder pal, Random rng)
    {
        string[] stones = ["#CDBF9F", "#B9B2A6", "#C98E6B"];
        string[] roofs = ["#4F8A7B", "#3A4150", "#7A3B2E"];
        var wall = Stuff.Of(pal, stones[rng.Next(stones.Length)], 0.07f, 3);
        var pale = Stuff.Of(pal, "#EDE6D6", 0.04f, 3);
        var dark = Stuff.Of(pal, "#6D6A66", 0.1f, 3);
        var roof = Stuff.Of(pal, roofs[rng.Next(roofs.Length)], 0.07f, 2);
        var face = Stuff.Flat(pal, "#FBF8EF");
        var gold = Stuff.Flat(pal, "#D4A83A");
        var ink = Stuff.Flat(pal, "#1E2128");
        var pane = Stuff.Flat(pal, "#2E4A6B");
        var door = Stuff.Flat(pal, "#5C3B22");

        int shaftTop = 92 + rng.Next(6);
        int w = 44, b0 = shaftTop + 2, b1 = b0 + 14;
        var c = new VoxelCanvas(w, b1 + 34, w);
        const int m = 22;

        // The base and its cornice.
        Box(c, 4, 0, 4, 40, 16, 40, wall);
        Paint(c, (_, y, _) => y < 3, dark);
        Box(c, 3, 16, 3, 41, 18, 41, pale);
        Window(c, m - 4, 3, 4, 0, -1, 8, 11, pale, door);
        // The shaft with its corner pilasters and paired windows on every side.
        Box(c, 10, 18, 10, 34, shaftTop, 34, wall);
        foreach (var (px, pz) in new[] { (8, 8), (32, 8), (8, 32), (32, 32) })
            Box(c, px, 18, pz, px + 4, shaftTop, pz + 4, pale);
        int stage = shaftTop - 26;
        for (int y = 24; y < stage - 10; y += 15)
            foreach (int a in new[] { 16, 26 })
            {
                Window(c, a, y, 10, 0, -1, 2, 7, pale, pane);
                Window(c, a, y, 33, 0, 1, 2, 7, pale, pane);
                Window(c, 10, y, a, -1, 0, 2, 7, pale, pane);
                Window(c, 33, y, a, 1, 0, 2, 7, pale, pane);
            }
        // The clock stage, a little wider, with a face on each side.
        Box(c, 8, stage, 8, 36, shaftTop, 36, wall);
        Box(c, 7, stage - 2, 7, 37, stage, 37, pale);
        Box(c, 7, shaftTop, 7, 37, shaftTop + 2, 37, pale);
        float hour = rng.Next(12) * MathF.PI / 6f, minute = rng.Next(12) * MathF.PI / 6f;
        int dv = stage + 1;
        Func<int, int, (int, int, int)>[] faces =
        [
            (u, v) => (35 - u, dv + v, 8),
            (u, v) => (8 + u, dv + v, 35),
            (u, v) => (8, dv + v, 8 + u),
            (u, v) => (35, dv + v, 35 - u),
        ];
        foreach (var at in faces) Dial(c, at, 14f, 12f, 10.5f, hour, minute, face, gold, ink);
        // The belfry: open arches through both ways, the bell hung in the middle.
        Box(c, 10, b0, 10, 34, b1, 34, wall);
        foreach (var (px, pz) in new[] { (8, 8), (32, 8), (8, 32), (32, 32) })
            Box(c, px, b0, pz, px + 4, b1, pz + 4, pale);
        for (int y = b0 + 1; y < b1 - 2; y++)
            for (int a = 16; a < 28; a++)
            {
                float dx = a + 0.5f - m, ay = y - (b1 - 8);
                if (ay > 0 && dx * dx + ay * ay > 36f) continue;
                for (int t = 10; t < 34; t++)
                {
                    c[a, y, t] = 0;
                    c[t, y, a] = 0;
                }
            }
        Column(c, m, m, b0 + 4, b1 - 2, 4.5f, 2f, (_, _, _) => gold);
        // Pinnacles at the corners and the spire.
        foreach (var (px, pz) in new[] { (10f, 10f), (34f, 10f), (10f, 34f), (34f, 34f) })
            Column(c, px, pz, b1, b1 + 9, 2.2f, 0.7f, (_, _, _) => pale);
        Box(c, 9, b1, 9, 35, b1 + 1, 35, pale);
        const int spire = 28;
        for (int k = 0; k < spire; k++)
        {
            int half = 12 - k * 11 / spire;
            Box(c, m - half, b1 + 1 + k, m - half, m + half, b1 + 2 + k, m + half, roof);
        }
        Box(c, m - 1, b1 + 1 + spire, m - 1, m + 1, b1 + 6 + spire, m + 1, gold);
        return c;
    }
}
