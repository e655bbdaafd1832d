using static VoxTool.Generate.Buildings.BuildingDrawing;

namespace VoxTool.Generate.Buildings;

/// A round striped tower tapering up from a stone plinth, a gallery with a railing, a lantern
/// room of glass under a cap, and the keeper's cottage at its foot.
internal static class Lighthouse
{
    public static VoxelCanvas Draw(PaletteBuilder pal, Random rng)
    {
        string[][] stripes = [["#F2EFE8", "#D7263D"], ["#F2EFE8", "#1B4F9C"], ["#F6F1E3", "#111827"], ["#FFF8EC", "#2A9D8F"]];
        var pair = stripes[rng.Next(stripes.Length)];
        var white = Stuff.Of(pal, pair[0], 0.05f, 3);
        var band = Stuff.Of(pal, pair[1], 0.08f, 3);
        var stone = Stuff.Of(pal, "#8C8F94", 0.12f, 3);
        var darkStone = Stuff.Of(pal, "#5E6168", 0.1f, 3);
        var iron = Stuff.Flat(pal, "#23262D");
        var glass = Stuff.Of(pal, "#FFE28A", 0.06f, 1);
        var cap = Stuff.Of(pal, pair[1], 0.06f, 2);
        var pane = Stuff.Flat(pal, "#2E4A6B");
        var roof = Stuff.Of(pal, "#3F4A5A", 0.08f, 2);
        var cottage = Stuff.Of(pal, "#E9DCC4", 0.05f, 2);
        var door = Stuff.Flat(pal, "#6B3E26");

        int towerH = 84 + rng.Next(8), bandH = 10 + rng.Next(3);
        int w = 64, d = 56, h = towerH + 30;
        var c = new VoxelCanvas(w, h, d);
        float cx = w / 2f, cz = d / 2f + 4;

        // The plinth: a wide low drum of stone, darker at its foot.
        Column(c, cx, cz, 0, 7, 21f, 20f, (_, y, _) => y < 2 ? darkStone : stone);
        // The tower in bands.
        int top = 7 + towerH;
        Column(c, cx, cz, 7, top, 14f, 9.5f, (_, y, _) => (y - 7) / bandH % 2 == 0 ? white : band);
        // Small dark windows up the front and the back, staggered.
        for (int y = 18; y < top - 8; y += 16)
        {
            int zf = (int)(cz - 13.5f + (y - 7) * 4.5f / towerH);
            Window(c, (int)cx - 1, y, zf, 0, -1, 2, 4, iron, pane);
            int zb = (int)(cz + 13f - (y - 7) * 4.5f / towerH);
            Window(c, (int)cx - 1, y + 8, zb, 0, 1, 2, 4, iron, pane);
        }
        // Gallery: a wide iron deck with a railing ring.
        Column(c, cx, cz, top, top + 2, 13f, 13f, (_, _, _) => iron);
        for (int y = top + 2; y < top + 5; y++)
            Column(c, cx, cz, y, y + 1, 13f, 13f, (x, yy, z) => (x + z) % 3 == 0 || yy == top + 4 ? iron : iron);
        Column(c, cx, cz, top + 2, top + 5, 12f, 12f, (_, _, _) => iron);
        // Hollow out the railing's inside so only the ring and posts stay.
        for (int y = top + 2; y < top + 4; y++)
            for (int z = 0; z < d; z++)
                for (int x = 0; x < w; x++)
                {
                    float dx = x + 0.5f - cx, dz = z + 0.5f - cz, r2 = dx * dx + dz * dz;
                    if (r2 < 11.5f * 11.5f || (r2 < 13f * 13f && (x + z) % 3 != 0)) c[x, y, z] = 0;
                }
        // Lantern room: a glass drum on an iron base, with iron mullions.
        Column(c, cx, cz, top + 2, top + 4, 8f, 8f, (_, _, _) => iron);
        Column(c, cx, cz, top + 4, top + 14, 7.5f, 7.5f, (x, _, z) => (x + z) % 4 == 0 ? iron : glass);
        // The cap: a cone and a ball on top.
        Column(c, cx, cz, top + 14, top + 22, 9f, 1.5f, (_, _, _) => cap);
        Column(c, cx, cz, top + 22, top + 25, 1.6f, 1.6f, (_, _, _) => iron);

        // The keeper's cottage on the plinth's front left.
        int hx0 = 4, hx1 = 22, hz0 = 4, hz1 = 20, hy1 = 19;
        Box(c, hx0, 0, hz0, hx1, hy1, hz1, cottage);
        Box(c, hx0, 0, hz0, hx1, 2, hz1, darkStone);
        for (int k = 0; k < 9; k++) Box(c, hx0 - 1, hy1 + k, hz0 - 1 + k, hx1 + 1, hy1 + k + 1, hz1 + 1 - k, roof);
        Window(c, 8, 9, hz0, 0, -1, 3, 4, Stuff.Flat(pal, "#FFFFFF"), pane);
        Window(c, 15, 2, hz0, 0, -1, 3, 7, Stuff.Flat(pal, "#FFFFFF"), door);
        Box(c, 17, hy1 + 3, 14, 20, hy1 + 12, 17, darkStone);
        return c;
    }
}
