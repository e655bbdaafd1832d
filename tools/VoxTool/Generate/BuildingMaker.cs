namespace VoxTool.Generate;

/// The buildings the car smashes, one kind per level: a striped lighthouse, a family house, a
/// castle, a stepped pyramid, a block of city towers, and the landmarks of the later levels (a
/// windmill, a water tower, a clock tower, an arch bridge, a pagoda, a stadium stand and a tower
/// block, drawn in BuildingMaker.Landmarks.cs). Each is one model of solid masonry with
/// its details cut into the surface, coloured in bricks of a few close shades so that broken faces
/// read as stone and plaster rather than flat paint. The seed moves proportions and picks among the
/// palettes and details of the kind; the kind's silhouette stays.
internal static partial class BuildingMaker
{
    public static readonly string[] Kinds =
        ["lighthouse", "house", "castle", "pyramid", "city", "windmill", "watertower", "clocktower", "bridge", "pagoda", "stadium", "towerblock"];

    public static GeneratedModels Make(string kind, int seed)
    {
        var rng = new Random(seed);
        var pal = new PaletteBuilder();
        var canvas = kind switch
        {
            "lighthouse" => Lighthouse(pal, rng),
            "house" => House(pal, rng),
            "castle" => Castle(pal, rng),
            "pyramid" => Pyramid(pal, rng),
            "city" => City(pal, rng),
            "windmill" => Windmill(pal, rng),
            "watertower" => WaterTower(pal, rng),
            "clocktower" => ClockTower(pal, rng),
            "bridge" => Bridge(pal, rng),
            "pagoda" => Pagoda(pal, rng),
            "stadium" => Stadium(pal, rng),
            "towerblock" => TowerBlock(pal, rng),
            _ => throw new ArgumentException($"there is no building kind \"{kind}\"; the kinds are {string.Join(", ", Kinds)}", nameof(kind)),
        };
        return new GeneratedModels([canvas], pal);
    }

    /// A surface colour: a few shades of one material, chosen per brick of a few cells along x and z and one
    /// row high with rows offset, so that neighbours in a brick share a face.
    private sealed class Stuff(byte[] shades, int brick = 2)
    {
        public byte At(int x, int y, int z)
        {
            if (shades.Length == 1) return shades[0];
            int offset = (y & 1) * (brick / 2);
            uint h = Hash((x + offset) / brick, y, (z + offset) / brick);
            // Mostly the base shade, the others as occasional bricks.
            int pick = (int)(h % 10);
            return pick < 6 ? shades[0] : shades[1 + pick % (shades.Length - 1)];
        }

        public static Stuff Of(PaletteBuilder pal, string baseHex, float spread, int brick = 2)
        {
            var c = Parse(baseHex);
            var list = new List<byte> { pal.Add(baseHex) };
            foreach (float f in new[] { 1f - spread, 1f + spread * 0.7f, 1f - spread * 1.7f })
                list.Add(pal.Add(Hex(c.r * f, c.g * f, c.b * f)));
            return new Stuff(list.ToArray(), brick);
        }

        public static Stuff Flat(PaletteBuilder pal, string hex) => new([pal.Add(hex)]);
    }

    private static uint Hash(int x, int y, int z)
    {
        uint h = (uint)(x * 73856093) ^ (uint)(y * 19349663) ^ (uint)(z * 83492791);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        return h ^ (h >> 15);
    }

    private static (float r, float g, float b) Parse(string hex)
    {
        var s = hex.TrimStart('#');
        return (Convert.ToByte(s[..2], 16), Convert.ToByte(s[2..4], 16), Convert.ToByte(s[4..6], 16));
    }

    private static string Hex(float r, float g, float b) =>
        $"#{(byte)Math.Clamp(r, 0, 255):X2}{(byte)Math.Clamp(g, 0, 255):X2}{(byte)Math.Clamp(b, 0, 255):X2}";

    // ------------------------------------------------------------------ drawing

    private static void Box(VoxelCanvas c, int x0, int y0, int z0, int x1, int y1, int z1, Stuff s)
    {
        for (int z = Math.Max(z0, 0); z < Math.Min(z1, c.Depth); z++)
            for (int y = Math.Max(y0, 0); y < Math.Min(y1, c.Height); y++)
                for (int x = Math.Max(x0, 0); x < Math.Min(x1, c.Width); x++)
                    c[x, y, z] = s.At(x, y, z);
    }

    /// A vertical round column centred on (cx, cz) whose radius runs from r0 at y0 to r1 at y1.
    private static void Column(VoxelCanvas c, float cx, float cz, int y0, int y1, float r0, float r1, Func<int, int, int, Stuff> stuff)
    {
        for (int y = Math.Max(y0, 0); y < Math.Min(y1, c.Height); y++)
        {
            float t = y1 - y0 <= 1 ? 0f : (y - y0) / (float)(y1 - y0 - 1);
            float r = r0 + (r1 - r0) * t, r2 = r * r;
            for (int z = (int)(cz - r - 1); z <= cz + r + 1; z++)
                for (int x = (int)(cx - r - 1); x <= cx + r + 1; x++)
                {
                    float dx = x + 0.5f - cx, dz = z + 0.5f - cz;
                    if (dx * dx + dz * dz <= r2 && c.Inside(x, y, z)) c[x, y, z] = stuff(x, y, z).At(x, y, z);
                }
        }
    }

    /// Recolours the solid surface cells for which <paramref name="where"/> holds.
    private static void Paint(VoxelCanvas c, Func<int, int, int, bool> where, Stuff s, bool surfaceOnly = true)
    {
        var marks = new List<(int, int, int)>();
        for (int z = 0; z < c.Depth; z++)
            for (int y = 0; y < c.Height; y++)
                for (int x = 0; x < c.Width; x++)
                    if (c[x, y, z] != 0 && (!surfaceOnly || Open(c, x, y, z)) && where(x, y, z)) marks.Add((x, y, z));
        foreach (var (x, y, z) in marks) c[x, y, z] = s.At(x, y, z);
    }

    private static bool Open(VoxelCanvas c, int x, int y, int z) =>
        c[x - 1, y, z] == 0 || c[x + 1, y, z] == 0 || c[x, y - 1, z] == 0 || c[x, y + 1, z] == 0 || c[x, y, z - 1] == 0 || c[x, y, z + 1] == 0;

    /// A window: a frame of <paramref name="frame"/> cells around a pane, set one cell into a wall
    /// whose outward normal is (nx, nz).
    private static void Window(VoxelCanvas c, int x, int y, int z, int nx, int nz, int w, int h, Stuff frame, Stuff glass)
    {
        for (int j = -1; j <= h; j++)
            for (int i = -1; i <= w; i++)
            {
                int px = nz != 0 ? x + i : x, pz = nx != 0 ? z + i : z;
                bool edge = i < 0 || j < 0 || i == w || j == h;
                if (edge)
                {
                    if (c[px, y + j, pz] != 0) c[px, y + j, pz] = frame.At(px, y + j, pz);
                    continue;
                }
                // The pane sits one cell in from the wall face.
                c[px, y + j, pz] = 0;
                c[px - nx, y + j, pz - nz] = glass.At(px, y + j, pz);
            }
    }

    /// Crenellations along the top row y of a wall from (x0, z0) to (x1, z1), merlons every other gap.
    private static void Battlements(VoxelCanvas c, int x0, int z0, int x1, int z1, int y, int thick, Stuff s, int tooth = 3)
    {
        bool alongX = z0 == z1;
        int a0 = alongX ? x0 : z0, a1 = alongX ? x1 : z1;
        for (int a = a0; a < a1; a++)
        {
            if ((a - a0) / tooth % 2 == 1) continue;
            for (int dy = 0; dy < tooth; dy++)
                for (int t = 0; t < thick; t++)
                {
                    int x = alongX ? a : x0 + t, z = alongX ? z0 + t : a;
                    if (c.Inside(x, y + dy, z)) c[x, y + dy, z] = s.At(x, y + dy, z);
                }
        }
    }

    // ------------------------------------------------------------------ the kinds

    /// A round striped tower tapering up from a stone plinth, a gallery with a railing, a lantern
    /// room of glass under a cap, and the keeper's cottage at its foot.
    private static VoxelCanvas Lighthouse(PaletteBuilder pal, Random rng)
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

    /// A two-storey family house: walls of painted boards over a stone footing, rows of framed
    /// windows, a porch with a door, a gable roof with a chimney, and a garage wing.
    private static VoxelCanvas House(PaletteBuilder pal, Random rng)
    {
        string[] walls = ["#F4E4C1", "#CFE3F2", "#F6D2C6", "#DDEBC8", "#F1F1EC"];
        string[] roofs = ["#B5483A", "#3D4B5C", "#7A4E3A", "#2F5D50"];
        string[] doors = ["#2F7D4A", "#B23A48", "#1F5FA8", "#F2A541"];
        var wall = Stuff.Of(pal, walls[rng.Next(walls.Length)], 0.04f, 4);
        var roof = Stuff.Of(pal, roofs[rng.Next(roofs.Length)], 0.09f, 2);
        var footing = Stuff.Of(pal, "#7F7B78", 0.12f, 2);
        var trim = Stuff.Flat(pal, "#FDFDFB");
        var glass = Stuff.Of(pal, "#8FC9EE", 0.05f, 1);
        var door = Stuff.Flat(pal, doors[rng.Next(doors.Length)]);
        var brick = Stuff.Of(pal, "#9C4A36", 0.1f, 2);
        var garageDoor = Stuff.Of(pal, "#E8E8E4", 0.03f, 8);

        int w = 58, storey = 14 + rng.Next(2), wallH = 2 * storey + 2, d = 40;
        int roofH = d / 2 + 2;
        var c = new VoxelCanvas(w + 22, wallH + roofH + 8, d + 8);
        int x0 = 2, z0 = 4, x1 = x0 + w, z1 = z0 + d;

        Box(c, x0, 0, z0, x1, wallH, z1, wall);
        Box(c, x0, 0, z0, x1, 3, z1, footing);
        // A trim band between the storeys.
        Paint(c, (_, y, _) => y == storey + 1, trim);
        // Gable roof along x, overhanging by one cell, ridge capped in trim colour.
        for (int k = 0; k <= roofH; k++)
        {
            int a = z0 - 2 + k, b = z1 + 2 - k;
            if (a >= b) break;
            Box(c, x0 - 1, wallH + k, a, x1 + 1, wallH + k + 1, b, roof);
        }
        // Gable ends filled with wall under the roof.
        for (int k = 0; k < roofH; k++)
        {
            int a = z0 + k, b = z1 - k;
            if (a >= b) break;
            Box(c, x0, wallH + k, a, x0 + 1, wallH + k + 1, b, wall);
            Box(c, x1 - 1, wallH + k, a, x1, wallH + k + 1, b, wall);
        }
        // Chimney through the back slope.
        Box(c, x1 - 14, wallH, z1 - 12, x1 - 8, wallH + roofH + 5, z1 - 6, brick);

        // Windows on both storeys, front and back; the door in the middle of the front.
        int mid = x0 + w / 2;
        for (int s = 0; s < 2; s++)
        {
            int wy = 3 + s * (storey + 1) + 3;
            for (int wx = x0 + 5; wx + 6 < x1 - 3; wx += 11)
            {
                if (s == 0 && Math.Abs(wx + 3 - mid) < 6) continue;
                Window(c, wx, wy, z0, 0, -1, 6, 6, trim, glass);
                Window(c, wx, wy, z1 - 1, 0, 1, 6, 6, trim, glass);
            }
            Window(c, x0, wy, z0 + 8, -1, 0, 6, 6, trim, glass);
            Window(c, x0, wy, z1 - 14, -1, 0, 6, 6, trim, glass);
        }
        Window(c, mid - 3, 3, z0, 0, -1, 6, 10, trim, door);
        // The porch: a step and a little roof on two posts.
        Box(c, mid - 7, 0, z0 - 4, mid + 7, 2, z0, footing);
        Box(c, mid - 7, 2, z0 - 4, mid - 6, 15, z0 - 3, trim);
        Box(c, mid + 6, 2, z0 - 4, mid + 7, 15, z0 - 3, trim);
        Box(c, mid - 8, 15, z0 - 5, mid + 8, 17, z0, roof);

        // The garage wing on the right with a flat roof and a wide door.
        int gx0 = x1, gx1 = x1 + 18;
        Box(c, gx0, 0, z0 + 6, gx1, storey + 2, z1 - 2, wall);
        Box(c, gx0, 0, z0 + 6, gx1, 3, z1 - 2, footing);
        Box(c, gx0 - 1, storey + 2, z0 + 5, gx1 + 1, storey + 4, z1 - 1, roof);
        Window(c, gx0 + 3, 1, z0 + 6, 0, -1, 12, 11, trim, garageDoor);
        return c;
    }

    /// A square castle: a curtain wall with battlements and a gate, round corner towers with
    /// pointed roofs, and a tall keep in the courtyard.
    private static VoxelCanvas Castle(PaletteBuilder pal, Random rng)
    {
        string[] stones = ["#A7A39A", "#9AA3AD", "#B8A88C"];
        string[] roofs = ["#2F5EA8", "#B03A2E", "#3B7D4F"];
        var stone = Stuff.Of(pal, stones[rng.Next(stones.Length)], 0.1f, 3);
        var dark = Stuff.Of(pal, "#6D6A66", 0.1f, 3);
        var roof = Stuff.Of(pal, roofs[rng.Next(roofs.Length)], 0.08f, 2);
        var wood = Stuff.Of(pal, "#5C3B22", 0.08f, 1);
        var slit = Stuff.Flat(pal, "#20232A");
        var banner = Stuff.Flat(pal, rng.Next(2) == 0 ? "#F2C14E" : "#E8E8E8");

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
                if (ay > 0 && dx * dx + ay * ay * 2f > 49f) continue;
                for (int z = o; z < o + thick; z++) c[x, y, z] = z < o + thick - 2 ? (byte)0 : wood.At(x, y, z);
            }
        // Corner towers with arrow slits and cone roofs.
        foreach (var (tx, tz) in new[] { (o + 4f, o + 4f), (e - 4f, o + 4f), (o + 4f, e - 4f), (e - 4f, e - 4f) })
        {
            Column(c, tx, tz, 0, towerH, towerR, towerR - 0.5f, (_, y, _) => y < 3 ? dark : stone);
            Column(c, tx, tz, towerH, towerH + 2, towerR + 1.5f, towerR + 1.5f, (_, _, _) => dark);
            Column(c, tx, tz, towerH + 2, towerH + 18, towerR + 1f, 0.8f, (_, _, _) => roof);
            for (int y = 10; y < towerH - 4; y += 12)
                Paint(c, (x, yy, z) => yy >= y && yy < y + 4 && (Math.Abs(x + 0.5f - tx) < 1f || Math.Abs(z + 0.5f - tz) < 1f)
                                        && (x - tx) * (x - tx) + (z - tz) * (z - tz) > (towerR - 2) * (towerR - 2), slit);
        }
        // The keep: a tall square tower with its own battlements, windows and a banner pole.
        int k0 = gm - keepW / 2, k1 = gm + keepW / 2, kz0 = (o + e) / 2 - keepW / 2 + 6, kz1 = kz0 + keepW;
        Box(c, k0, 0, kz0, k1, keepH, kz1, stone);
        Paint(c, (_, y, _) => y < 3, dark);
        Box(c, k0 - 1, keepH - 2, kz0 - 1, k1 + 1, keepH, kz1 + 1, dark);
        Battlements(c, k0 - 1, kz0 - 1, k1 + 1, kz0 - 1, keepH, 2, stone);
        Battlements(c, k0 - 1, kz1 - 1, k1 + 1, kz1 - 1, keepH, 2, stone);
        Battlements(c, k0 - 1, kz0 - 1, k0 - 1, kz1 + 1, keepH, 2, stone);
        Battlements(c, k1 - 1, kz0 - 1, k1 - 1, kz1 + 1, keepH, 2, stone);
        for (int y = wallH + 4; y < keepH - 6; y += 10)
            for (int x = k0 + 4; x < k1 - 4; x += 7)
                Window(c, x, y, kz0, 0, -1, 2, 5, dark, slit);
        Box(c, gm, keepH, (kz0 + kz1) / 2, gm + 1, keepH + 18, (kz0 + kz1) / 2 + 1, wood);
        Box(c, gm + 1, keepH + 11, (kz0 + kz1) / 2, gm + 9, keepH + 17, (kz0 + kz1) / 2 + 1, banner);
        return c;
    }

    /// A stepped pyramid of sandstone with a stair up its front, painted bands, and a small temple
    /// with columns on its top.
    private static VoxelCanvas Pyramid(PaletteBuilder pal, Random rng)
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
        // The temple: a platform, four pairs of columns, a lintel and a flat roof.
        int t0 = 1 + steps * inset, t1 = 1 + baseW - steps * inset;
        Box(c, t0, topY, t0, t1, topY + 2, t1, temple);
        for (int x = t0 + 1; x < t1 - 1; x += 5)
            foreach (int z in new[] { t0 + 1, t1 - 3 })
                Box(c, x, topY + 2, z, x + 2, topY + 14, z + 2, temple);
        Box(c, t0, topY + 14, t0, t1, topY + 17, t1, edge);
        Box(c, t0 + 2, topY + 17, t0 + 2, t1 - 2, topY + 19, t1 - 2, bandA);
        Box(c, t0 + 3, topY + 2, t0 + 4, t1 - 3, topY + 12, t1 - 4, dark);
        // A dark doorway at the foot of the stair.
        Box(c, mid - 3, 0, 0, mid + 3, 7, 4, dark);
        return c;
    }

    /// A city block: towers of glass, brick and concrete of different heights on a shared podium
    /// with shopfronts, each with its window grid and a rooftop detail.
    private static VoxelCanvas City(PaletteBuilder pal, Random rng)
    {
        var podium = Stuff.Of(pal, "#8E949C", 0.08f, 4);
        var shop = Stuff.Of(pal, "#9FD3E6", 0.04f, 2);
        var awning = Stuff.Flat(pal, rng.Next(2) == 0 ? "#E4572E" : "#29A19C");
        var metal = Stuff.Flat(pal, "#3B3F46");
        var lit = Stuff.Flat(pal, "#FFE8A3");
        (Stuff face, Stuff glass)[] skins =
        [
            (Stuff.Of(pal, "#B85C43", 0.09f, 2), Stuff.Of(pal, "#5B86B0", 0.05f, 1)),
            (Stuff.Of(pal, "#D9D4C7", 0.05f, 3), Stuff.Of(pal, "#4F6D8C", 0.05f, 1)),
            (Stuff.Of(pal, "#3E6E8E", 0.06f, 2), Stuff.Of(pal, "#A6D8F0", 0.05f, 1)),
            (Stuff.Of(pal, "#E7B04B", 0.06f, 3), Stuff.Of(pal, "#3D4E63", 0.05f, 1)),
            (Stuff.Of(pal, "#6C8E5E", 0.07f, 2), Stuff.Of(pal, "#CFE6F2", 0.04f, 1)),
        ];

        int w = 82, d = 40;
        var c = new VoxelCanvas(w, 112, d);
        Box(c, 0, 0, 0, w, 8, d, podium);
        Paint(c, (_, y, z) => y is >= 2 and < 6 && z == 0, shop);
        Box(c, 0, 6, 0, w, 7, 2, awning);

        // Towers left to right; heights rise and fall so the skyline steps.
        int[] widths = [14, 16, 12, 18, 14];
        int[] heights = [40, 66, 50, 90, 56];
        int x = 2;
        for (int i = 0; i < widths.Length; i++)
        {
            int tw = widths[i], th = heights[i] + rng.Next(-4, 5), tz0 = 3 + rng.Next(4), tz1 = d - 3 - rng.Next(4);
            var (face, glass) = skins[(i + rng.Next(skins.Length)) % skins.Length];
            Box(c, x, 8, tz0, x + tw, th, tz1, face);
            // Window grid on every face: 2 wide, 3 tall, a column gap of 2, a floor every 5.
            for (int y = 11; y < th - 3; y += 5)
            {
                for (int wx = x + 2; wx + 2 <= x + tw - 2; wx += 4)
                {
                    var pane = Hash(wx, y, i) % 7 == 0 ? lit : glass;
                    Window(c, wx, y, tz0, 0, -1, 2, 3, face, pane);
                    Window(c, wx, y, tz1 - 1, 0, 1, 2, 3, face, pane);
                }
                for (int wz = tz0 + 2; wz + 2 <= tz1 - 2; wz += 4)
                {
                    Window(c, x, y, wz, -1, 0, 2, 3, face, glass);
                    Window(c, x + tw - 1, y, wz, 1, 0, 2, 3, face, glass);
                }
            }
            // The roof: a parapet and a detail.
            Box(c, x, th, tz0, x + tw, th + 1, tz1, metal);
            switch ((i + rng.Next(3)) % 3)
            {
                case 0:
                    Column(c, x + tw / 2f, (tz0 + tz1) / 2f, th + 1, th + 9, 3.5f, 3.5f, (_, _, _) => podium);
                    Column(c, x + tw / 2f, (tz0 + tz1) / 2f, th + 9, th + 12, 4f, 1f, (_, _, _) => metal);
                    break;
                case 1:
                    Box(c, x + tw / 2, th + 1, (tz0 + tz1) / 2, x + tw / 2 + 1, th + 14, (tz0 + tz1) / 2 + 1, metal);
                    break;
                default:
                    Box(c, x + 2, th + 1, tz0 + 3, x + tw - 2, th + 4, tz0 + 9, metal);
                    break;
            }
            x += tw + 2;
        }
        return c;
    }
}
