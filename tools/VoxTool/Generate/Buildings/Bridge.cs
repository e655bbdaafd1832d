using static VoxTool.Generate.Buildings.BuildingDrawing;

namespace VoxTool.Generate.Buildings;

/// A stone bridge over the water: low arches on piers with cutwaters, a road between parapets
/// with lamps, and a gatehouse on the middle pier with corner turrets and a hipped roof.
internal static class Bridge
{
    public static VoxelCanvas Draw(PaletteBuilder pal, Random rng)
    {
        string[] stones = ["#BFB3A0", "#A9A49B", "#C7A27C"];
        string[] roofs = ["#B5483A", "#3D4B5C", "#2F5D50"];
        var stone = Stuff.Of(pal, stones[rng.Next(stones.Length)], 0.1f, 3);
        var dark = Stuff.Of(pal, "#5E6168", 0.1f, 3);
        var pale = Stuff.Of(pal, "#E3DCCB", 0.04f, 2);
        var roof = Stuff.Of(pal, roofs[rng.Next(roofs.Length)], 0.08f, 2);
        var road = Stuff.Flat(pal, "#4A4F5C");
        var iron = Stuff.Flat(pal, "#23262D");
        var lamp = Stuff.Flat(pal, "#FFE28A");
        var pane = Stuff.Flat(pal, "#2E4A6B");
        var wood = Stuff.Of(pal, "#5C3B22", 0.08f, 1);
        var banner = Stuff.Flat(pal, rng.Next(2) == 0 ? "#F2C14E" : "#1B4F9C");

        int w = 110, d = 30, mid = w / 2;
        int deck = 24 + rng.Next(3), gateTop = deck + 38;
        var c = new VoxelCanvas(w, gateTop + 24, d);

        // The body up to the road, then the arches cut out of it: two each side of the middle pier.
        Box(c, 0, 0, 3, w, deck, d - 3, stone);
        const int spring = 3;
        const float span = 8f;
        int[] arches = [mid - 44, mid - 22, mid + 22, mid + 44];
        foreach (int ax in arches)
        {
            Paint(c, (x, y, _) =>
            {
                float dx = x + 0.5f - ax, dy = y - spring;
                float r2 = dx * dx + Math.Max(dy, 0f) * Math.Max(dy, 0f);
                return r2 >= span * span && r2 < (span + 2f) * (span + 2f) && y < spring + span + 2;
            }, pale);
            for (int y = 0; y < spring + (int)span; y++)
                for (int x = ax - (int)span; x < ax + (int)span; x++)
                {
                    float dx = x + 0.5f - ax, dy = y + 0.5f - spring;
                    if (y >= spring && dx * dx + dy * dy > span * span) continue;
                    for (int z = 3; z < d - 3; z++) c[x, y, z] = 0;
                }
        }
        // Cutwaters before and behind the piers between the arches.
        foreach (int px in new[] { mid - 33, mid + 33 })
            for (int k = 0; k < 3; k++)
            {
                Box(c, px - 1 - k, 0, k, px + 1 + k, spring + 5, k + 1, stone);
                Box(c, px - 1 - k, 0, d - 1 - k, px + 1 + k, spring + 5, d - k, stone);
            }
        Paint(c, (_, y, _) => y < 2, dark);
        // The road, the cornice under the parapets, and the parapets with their coping and lamps.
        Box(c, 0, deck - 2, 2, w, deck, d - 2, pale);
        Box(c, 0, deck - 1, 5, w, deck, d - 5, road);
        Box(c, 0, deck, 3, w, deck + 4, 5, stone);
        Box(c, 0, deck, d - 5, w, deck + 4, d - 3, stone);
        Box(c, 0, deck + 4, 3, w, deck + 5, 5, pale);
        Box(c, 0, deck + 4, d - 5, w, deck + 5, d - 3, pale);
        foreach (int lx in new[] { 4, 26, w - 27, w - 5 })
            foreach (int lz in new[] { 3, d - 5 })
            {
                Box(c, lx, deck + 5, lz, lx + 2, deck + 13, lz + 2, iron);
                Box(c, lx - 1, deck + 13, lz - 1, lx + 3, deck + 16, lz + 3, lamp);
                Box(c, lx - 1, deck + 16, lz - 1, lx + 3, deck + 17, lz + 3, iron);
            }

        // The gatehouse: from the water up past the road, the road through it, windows and a banner.
        int g0 = mid - 12, g1 = mid + 12;
        Box(c, g0, 0, 1, g1, gateTop, d - 1, stone);
        Paint(c, (_, y, _) => y < 2, dark);
        Box(c, g0 - 1, gateTop - 2, 0, g1 + 1, gateTop, d, pale);
        for (int y = deck; y < deck + 16; y++)
            for (int z = 8; z < d - 8; z++)
            {
                float dz = z + 0.5f - d / 2f, ay = y - (deck + 9);
                if (ay > 0 && dz * dz + ay * ay > 49f) continue;
                for (int x = g0; x < g1; x++) c[x, y, z] = 0;
            }
        Window(c, mid - 4, deck + 20, 1, 0, -1, 3, 7, pale, pane);
        Window(c, mid + 1, deck + 20, 1, 0, -1, 3, 7, pale, pane);
        Window(c, mid - 4, deck + 20, d - 2, 0, 1, 3, 7, pale, pane);
        Window(c, mid + 1, deck + 20, d - 2, 0, 1, 3, 7, pale, pane);
        Box(c, mid - 3, deck + 4, 0, mid + 3, deck + 16, 1, banner);
        Box(c, mid - 4, deck + 16, 0, mid + 4, deck + 17, 1, wood);
        // Turrets at the corners and the hipped roof.
        foreach (var (tx, tz) in new[] { (g0 + 0.5f, 1.5f), (g1 - 0.5f, 1.5f), (g0 + 0.5f, d - 1.5f), (g1 - 0.5f, d - 1.5f) })
        {
            Column(c, tx, tz, deck + 8, gateTop + 4, 3f, 3f, (_, _, _) => pale);
            Column(c, tx, tz, gateTop + 4, gateTop + 14, 3.8f, 0.6f, (_, _, _) => roof);
        }
        for (int k = 0; k < d / 2; k++)
            Box(c, g0 - 1 + k, gateTop + k, k, g1 + 1 - k, gateTop + k + 1, d - k, roof);
        return c;
    }
}
