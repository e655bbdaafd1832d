using static VoxTool.Generate.Buildings.BuildingDrawing;

namespace VoxTool.Generate.Buildings;

/// A five-storey pagoda on a stone platform with a stair: plastered bodies between lacquered
/// posts, each under a wide stepped roof with a gilded eave and turned-up corners, shrinking to a
/// bronze spire of rings.
internal static class Pagoda
{
    public static VoxelCanvas Draw(PaletteBuilder pal, Random rng)
    {
        string[] roofs = ["#2F5D50", "#3A4A5E", "#8C3B2A", "#4B4E57"];
        string[] lacquers = ["#B8322A", "#A63D2F", "#8E2B2B"];
        var roof = Stuff.Of(pal, roofs[rng.Next(roofs.Length)], 0.08f, 2);
        var eave = Stuff.Flat(pal, "#D4A83A");
        var lacquer = Stuff.Of(pal, lacquers[rng.Next(lacquers.Length)], 0.05f, 2);
        var plaster = Stuff.Of(pal, "#F1E6CF", 0.03f, 3);
        var stone = Stuff.Of(pal, "#9A968E", 0.1f, 3);
        var dark = Stuff.Flat(pal, "#2A1E18");
        var bronze = Stuff.Of(pal, "#B08D3C", 0.08f, 1);

        const int w = 76, m = 38, tiers = 5;
        int upper = 10 + rng.Next(2);
        var c = new VoxelCanvas(w, 5 + 18 + (tiers - 1) * (upper + 4) + 30, w);

        Box(c, 4, 0, 4, w - 4, 5, w - 4, stone);
        for (int s = 0; s < 5; s++) Box(c, m - 7, 0, s, m + 7, s + 1, 4, stone);
        int y = 5;
        for (int t = 0; t < tiers; t++)
        {
            int hw = 19 - 3 * t, bh = t == 0 ? 14 : upper;
            int a = m - hw, b = m + hw, y0 = y;
            Box(c, a, y0, a, b, y0 + bh, b, plaster);
            // Posts every five cells along each face, a lintel under the roof.
            Paint(c, (x, yy, z) => yy >= y0 && yy < y0 + bh && (yy >= y0 + bh - 2
                || ((z == a || z == b - 1) && ((x - a) % 5 == 0 || x == b - 1))
                || ((x == a || x == b - 1) && ((z - a) % 5 == 0 || z == b - 1))), lacquer);
            int dh = t == 0 ? 9 : 5, dy = t == 0 ? y0 : y0 + 2;
            Window(c, m - 2, dy, a, 0, -1, 4, dh, lacquer, dark);
            Window(c, m - 2, dy, b - 1, 0, 1, 4, dh, lacquer, dark);
            Window(c, a, dy, m - 2, -1, 0, 4, dh, lacquer, dark);
            Window(c, b - 1, dy, m - 2, 1, 0, 4, dh, lacquer, dark);
            y = y0 + bh;
            // The roof steps in from a gilded eave; its corners turn up.
            int ew = hw + 6;
            for (int k = 0; k < 5; k++)
            {
                int e = ew - 2 * k;
                Box(c, m - e, y + k, m - e, m + e, y + k + 1, m + e, k == 0 ? eave : roof);
            }
            foreach (int cxr in new[] { m - ew, m + ew - 2 })
                foreach (int czr in new[] { m - ew, m + ew - 2 })
                    Box(c, cxr, y + 1, czr, cxr + 2, y + 3, czr + 2, eave);
            y += 4;
        }
        // The spire: a mast with rings and a jewel on top.
        Column(c, m, m, y, y + 22, 1.6f, 1.6f, (_, _, _) => bronze);
        for (int k = 0; k < 6; k++)
            Column(c, m, m, y + 4 + k * 3, y + 5 + k * 3, 4f - k * 0.4f, 4f - k * 0.4f, (_, _, _) => bronze);
        Column(c, m, m, y + 22, y + 26, 2.2f, 0.8f, (_, _, _) => eave);
        return c;
    }
}
