using static VoxTool.Generate.Buildings.BuildingDrawing;

namespace VoxTool.Generate.Buildings;

/// A stepped pyramid of sandstone with a stair up its front, painted bands, and a small temple
/// with columns on its top.
internal static class Pyramid
{
    public static VoxelCanvas Draw(PaletteBuilder pal, Random rng)
    {
        string[] sands = ["#E3C58E", "#D9B27C", "#E8D3A6"];
        var sand = Stuff.Of(pal, sands[rng.Next(sands.Length)], 0.07f, 4);
        var edge = Stuff.Of(pal, "#C79A5B", 0.08f, 4);
        var stair = Stuff.Of(pal, "#BFA07A", 0.06f, 2);
        var bandA = Stuff.Of(pal, rng.Next(2) == 0 ? "#2C7DA0" : "#C0392B", 0.06f, 2);
        var bandB = Stuff.Flat(pal, "#F2C14E");
        var temple = Stuff.Of(pal, "#F1E4C8", 0.04f, 2);
        var dark = Stuff.Flat(pal, "#3A2A1A");

        int steps = 15 + rng.Next(3), stepH = 3, inset = 2, baseW = steps * inset * 2 + 14;
        var c = new VoxelCanvas(baseW + 2, steps * stepH + 26, baseW + 2);
        for (int s = 0; s < steps; s++)
        {
            int a = 1 + s * inset, b = 1 + baseW - s * inset;
            Box(c, a, s * stepH, a, b, (s + 1) * stepH, b, sand);
            // The lip of each step in a darker stone.
            Paint(c, (x, y, z) => y == (s + 1) * stepH - 1 && (x < a + 1 || x >= b - 1 || z < a + 1 || z >= b - 1), edge);
            if (s % 6 == 3) Paint(c, (_, y, _) => y == s * stepH + 1, s % 12 == 3 ? bandA : bandB);
        }
        int mid = 1 + baseW / 2, topY = steps * stepH;
        // A stair up the front face.
        for (int s = 0; s < steps; s++)
            for (int k = 0; k < stepH; k++)
            {
                int y = s * stepH + k, z = 1 + s * inset - 1;
                Box(c, mid - 5, y, z - inset, mid + 5, y + 1, z + 2 + inset * 2, stair);
            }
        // The temple: a platform, three pairs of columns before and behind a dark cella, and a lintel
        // and a flat roof. The roof rests on the cella as well as the columns, and both are kept low:
        // on the columns alone it would come down before the pyramid under it did.
        int t0 = 1 + steps * inset, t1 = 1 + baseW - steps * inset, colH = 11, lintelY = topY + 2 + colH;
        Box(c, t0, topY, t0, t1, topY + 2, t1, temple);
        for (int x = t0 + 1; x < t1 - 1; x += 5)
            foreach (int z in new[] { t0 + 1, t1 - 3 })
                Box(c, x, topY + 2, z, x + 2, lintelY, z + 2, temple);
        Box(c, t0 + 2, topY + 2, t0 + 3, t1 - 2, lintelY, t1 - 3, dark);
        Box(c, t0, lintelY, t0, t1, lintelY + 2, t1, edge);
        Box(c, t0 + 2, lintelY + 2, t0 + 2, t1 - 2, lintelY + 4, t1 - 2, bandA);
        // A dark doorway at the foot of the stair.
        Box(c, mid - 3, 0, 0, mid + 3, 7, 4, dark);
        return c;
    }
}
