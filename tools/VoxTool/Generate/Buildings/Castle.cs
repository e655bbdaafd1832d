/*
 * Builds the castle by writing solid shapes into one canvas, where later steps write over earlier
 * ones, so their order matters: walls, the gate cut through them, towers over the wall corners,
 * then the keep. BuildingMaker passes in a seeded Random, whose draws set the colours and the wall
 * height. Tower, keep and canvas heights all follow from the wall height, so the parts keep their
 * relation to each other.
 */
using static VoxTool.Generate.Buildings.BuildingDrawing;

namespace VoxTool.Generate.Buildings;

/// A square castle: a curtain wall with battlements and a gate, round corner towers with
/// pointed roofs, and a tall keep in the courtyard.
internal static class Castle
{
    public static VoxelCanvas Draw(PaletteBuilder pal, Random rng)
    {
        string[] stones = ["#A7A39A", "#9AA3AD", "#B8A88C"];
        string[] roofs = ["#2F5EA8", "#B03A2E", "#3B7D4F"];
        // Each draw moves rng on, so adding or reordering draws changes the later picks for the
        // same seed.
        var stone = Stuff.Of(pal, stones[rng.Next(stones.Length)], 0.1f, 3);
        var dark = Stuff.Of(pal, "#6D6A66", 0.1f, 3);
        var roof = Stuff.Of(pal, roofs[rng.Next(roofs.Length)], 0.08f, 2);
        var wood = Stuff.Of(pal, "#5C3B22", 0.08f, 1);
        var slit = Stuff.Flat(pal, "#20232A");
        var banner = Stuff.Flat(pal, rng.Next(2) == 0 ? "#F2C14E" : "#E8E8E8");

        // The wall is 32 to 35 high. At 32 the towers reach 48 and their cones end at 66, level
        // with the keep's top.
        int side = 76, wallH = 32 + rng.Next(4), thick = 6, towerR = 9, towerH = wallH + 16;
        int keepW = 24, keepH = wallH + 34;
        var c = new VoxelCanvas(side + 4, keepH + 22, side + 4);
        int o = 2, e = o + side;

        // Curtain walls.
        Box(c, o, 0, o, e, wallH, o + thick, stone);
        Box(c, o, 0, e - thick, e, wallH, e, stone);
        Box(c, o, 0, o, o + thick, wallH, e, stone);
        Box(c, e - thick, 0, o, e, wallH, e, stone);
        Paint(c, (_, y, _) => y < 3, dark);
        Battlements(c, o, o, e, o, wallH, thick, stone);
        Battlements(c, o, e - thick, e, e - thick, wallH, thick, stone);
        Battlements(c, o, o, o, e, wallH, thick, stone);
        Battlements(c, e - thick, o, e - thick, e, wallH, thick, stone);
        // The gate in the front wall: an arch with a wooden door set back.
        int gm = (o + e) / 2;
        for (int y = 0; y < 20; y++)
            for (int x = gm - 7; x < gm + 7; x++)
            {
                float dx = x + 0.5f - gm, ay = y - 13;
                // Above row 13 the opening narrows as a flattened arch: at y 17, ay is 4 and 8
                // cells stay open; at y 18 none do.
                if (ay > 0 && dx * dx + ay * ay * 2f > 49f) continue;
                // Zero empties a cell: z 2 to 5 are cleared, and z 6 and 7 become the door.
                for (int z = o; z < o + thick; z++) c[x, y, z] = z < o + thick - 2 ? (byte)0 : wood.At(x, y, z);
            }
        // Corner towers with arrow slits and cone roofs.
        foreach (var (tx, tz) in new[] { (o + 4f, o + 4f), (e - 4f, o + 4f), (o + 4f, e - 4f), (e - 4f, e - 4f) })
        {
            Column(c, tx, tz, 0, towerH, towerR, towerR - 0.5f, (_, y, _) => y < 3 ? dark : stone);
            Column(c, tx, tz, towerH, towerH + 2, towerR + 1.5f, towerR + 1.5f, (_, _, _) => dark);
            Column(c, tx, tz, towerH + 2, towerH + 18, towerR + 1f, 0.8f, (_, _, _) => roof);
            // Slit rows start at 10, 22 and 34, and a tower of 51 gets a fourth at 46. The radius
            // test keeps the tower's core unpainted.
            for (int y = 10; y < towerH - 4; y += 12)
                Paint(c, (x, yy, z) => yy >= y && yy < y + 4 && (Math.Abs(x + 0.5f - tx) < 1f || Math.Abs(z + 0.5f - tz) < 1f)
                                        && (x - tx) * (x - tx) + (z - tz) * (z - tz) > (towerR - 2) * (towerR - 2), slit);
        }
        // The keep: a tall square tower with its own battlements, windows and a banner pole.
        int k0 = gm - keepW / 2, k1 = gm + keepW / 2, kz0 = (o + e) / 2 - keepW / 2 + 6, kz1 = kz0 + keepW;
        Box(c, k0, 0, kz0, k1, keepH, kz1, stone);
        // The keep was just boxed in plain stone down to the ground, so the dark foot has to be
        // painted again.
        Paint(c, (_, y, _) => y < 3, dark);
        // This collar sticks out one cell, which is why the battlements below start from k0 - 1
        // and kz0 - 1.
        Box(c, k0 - 1, keepH - 2, kz0 - 1, k1 + 1, keepH, kz1 + 1, dark);
        Battlements(c, k0 - 1, kz0 - 1, k1 + 1, kz0 - 1, keepH, 2, stone);
        Battlements(c, k0 - 1, kz1 - 1, k1 + 1, kz1 - 1, keepH, 2, stone);
        Battlements(c, k0 - 1, kz0 - 1, k0 - 1, kz1 + 1, keepH, 2, stone);
        Battlements(c, k1 - 1, kz0 - 1, k1 - 1, kz1 + 1, keepH, 2, stone);
        // Starting above the curtain wall keeps the windows in view over it: three rows of three,
        // on the front only.
        for (int y = wallH + 4; y < keepH - 6; y += 10)
            for (int x = k0 + 4; x < k1 - 4; x += 7)
                Window(c, x, y, kz0, 0, -1, 2, 5, dark, slit);
        Box(c, gm, keepH, (kz0 + kz1) / 2, gm + 1, keepH + 18, (kz0 + kz1) / 2 + 1, wood);
        Box(c, gm + 1, keepH + 11, (kz0 + kz1) / 2, gm + 9, keepH + 17, (kz0 + kz1) / 2 + 1, banner);
        return c;
    }
}
