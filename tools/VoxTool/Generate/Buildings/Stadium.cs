using static VoxTool.Generate.Buildings.BuildingDrawing;

namespace VoxTool.Generate.Buildings;

/// A stadium's main stand: rows of seats in the club's colours rising from an advertising wall,
/// aisles and tunnel mouths, hospitality boxes at the back carrying a cantilevered roof with trusses
/// over it, and floodlight masts at both ends.
internal static class Stadium
{
    public static VoxelCanvas Draw(PaletteBuilder pal, Random rng)
    {
        (string a, string b)[] clubs = [("#C8102E", "#F4F4F4"), ("#1D4F91", "#F2C14E"), ("#2E7D32", "#F4F4F4"), ("#6A1B9A", "#F2C14E")];
        var club = clubs[rng.Next(clubs.Length)];
        var seatA = Stuff.Of(pal, club.a, 0.05f, 2);
        var seatB = Stuff.Of(pal, club.b, 0.03f, 2);
        var concrete = Stuff.Of(pal, "#B9B6AE", 0.07f, 4);
        var stair = Stuff.Of(pal, "#8A8780", 0.06f, 2);
        var steel = Stuff.Flat(pal, "#E8EAED");
        var sheet = Stuff.Of(pal, "#9AA3AD", 0.04f, 4);
        var tunnel = Stuff.Flat(pal, "#2A2D33");
        var light = Stuff.Flat(pal, "#FFF6C8");
        var glass = Stuff.Of(pal, "#5B86B0", 0.05f, 1);
        string[] ads = ["#E4572E", "#29A19C", "#F2C14E", "#3B82F6"];

        const int w = 104, d = 46, s0 = 6, s1 = 98;
        int rows = 15 + rng.Next(3), seats = 6 + rows * 2, back = 4 + rows * 2;
        int roofY = seats + 10, lightY = roofY + 18;
        var c = new VoxelCanvas(w, lightY + 8, d);

        // The wall along the pitch with its boards, then the rows stepping up to the back.
        Box(c, s0, 0, 2, s1, 6, d - 2, concrete);
        for (int x0 = s0; x0 < s1; x0 += 12)
        {
            int from = x0;
            Paint(c, (x, y, z) => z == 2 && y is >= 1 and < 5 && x >= from && x < from + 12, Stuff.Flat(pal, ads[(x0 / 12) % ads.Length]));
        }
        for (int r = 0; r < rows; r++)
        {
            int ry = 6 + 2 * r, rz = 4 + 2 * r;
            Box(c, s0, ry, rz, s1, ry + 2, d - 2, concrete);
            for (int x = s0; x < s1; x++)
            {
                bool aisle = (x - s0) % 23 is 0 or 1 || x >= s1 - 2;
                var s = aisle ? stair : ((x + 2 * r) / 10) % 3 == 0 ? seatB : seatA;
                for (int z = rz; z < rz + 2; z++) c[x, ry + 1, z] = s.At(x, ry + 1, z);
            }
        }
        // Tunnel mouths halfway up.
        int rv = rows / 2;
        for (int xc = s0 + 11; xc < s1 - 4; xc += 23)
            for (int r = rv - 2; r <= rv; r++)
                Box(c, xc - 3, 6 + 2 * r, 4 + 2 * r, xc + 3, 8 + 2 * r, 6 + 2 * r, tunnel);
        // The back block with its boxes of glass above the top row, up to the roof, so that the roof
        // rests on the stand's whole width.
        Box(c, s0, 0, back, s1, roofY, d - 2, concrete);
        Paint(c, (x, y, z) => z == back && y >= seats + 2 && y < seats + 7 && (x - s0) % 8 != 0, glass);
        // The cantilevered roof over the upper rows, deepening in steps towards the back where it is
        // held, its front edge in the club's colour, with trusses over it.
        const int roofZ = 12;
        for (int z = roofZ; z < d - 1; z++)
            Box(c, s0 - 2, roofY, z, s1 + 2, roofY + 1 + Math.Min((z - roofZ) / 9, 2), z + 1, sheet);
        Box(c, s0 - 2, roofY - 1, roofZ, s1 + 2, roofY + 1, roofZ + 2, seatA);
        foreach (int xs in new[] { s0 + 2, 29, 51, 73, s1 - 4 })
        {
            Bar(c, (xs + 1f, roofY + 1.5f, roofZ + 2f), (xs + 1f, roofY + 8.5f, d - 4f), 1f, steel);
            Box(c, xs, roofY + 1, d - 5, xs + 2, roofY + 9, d - 3, steel);
        }
        // Floodlight masts at both ends, against the stand, with their banks of lamps facing the pitch.
        foreach (var (m0, l0) in new[] { (2, 0), (s1, s1 - 4) })
        {
            Box(c, m0, 0, d - 7, m0 + 4, lightY, d - 3, steel);
            Box(c, l0, lightY, d - 7, l0 + 10, lightY + 6, d - 5, steel);
            for (int y = lightY; y < lightY + 6; y++)
                for (int x = l0; x < l0 + 10; x++)
                    if (x % 2 == 0 && y % 2 == 0) c[x, y, d - 7] = light.At(x, y, d - 7);
        }
        return c;
    }
}
