namespace VoxTool.Generate.Buildings;

/// What the building kinds draw with: materials of a few close shades laid in bricks, and the
/// shapes of masonry (boxes, round columns, windows set into walls, battlements, bars, railings,
/// clock faces) on a <see cref="VoxelCanvas"/>.
internal static class BuildingDrawing
{
    /// A surface colour: a few shades of one material, chosen per brick of a few cells along x and z and one
    /// row high with rows offset, so that neighbours in a brick share a face.
    internal sealed class Stuff(byte[] shades, int brick = 2)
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

    public static uint Hash(int x, int y, int z)
    {
        uint h = (uint)(x * 73856093) ^ (uint)(y * 19349663) ^ (uint)(z * 83492791);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        return h ^ (h >> 15);
    }

    public static (float r, float g, float b) Parse(string hex)
    {
        var s = hex.TrimStart('#');
        return (Convert.ToByte(s[..2], 16), Convert.ToByte(s[2..4], 16), Convert.ToByte(s[4..6], 16));
    }

    public static string Hex(float r, float g, float b) =>
        $"#{(byte)Math.Clamp(r, 0, 255):X2}{(byte)Math.Clamp(g, 0, 255):X2}{(byte)Math.Clamp(b, 0, 255):X2}";

    public static void Box(VoxelCanvas c, int x0, int y0, int z0, int x1, int y1, int z1, Stuff s)
    {
        for (int z = Math.Max(z0, 0); z < Math.Min(z1, c.Depth); z++)
            for (int y = Math.Max(y0, 0); y < Math.Min(y1, c.Height); y++)
                for (int x = Math.Max(x0, 0); x < Math.Min(x1, c.Width); x++)
                    c[x, y, z] = s.At(x, y, z);
    }

    /// A vertical round column centred on (cx, cz) whose radius runs from r0 at y0 to r1 at y1.
    public static void Column(VoxelCanvas c, float cx, float cz, int y0, int y1, float r0, float r1, Func<int, int, int, Stuff> stuff)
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
    public static void Paint(VoxelCanvas c, Func<int, int, int, bool> where, Stuff s, bool surfaceOnly = true)
    {
        var marks = new List<(int, int, int)>();
        for (int z = 0; z < c.Depth; z++)
            for (int y = 0; y < c.Height; y++)
                for (int x = 0; x < c.Width; x++)
                    if (c[x, y, z] != 0 && (!surfaceOnly || Open(c, x, y, z)) && where(x, y, z)) marks.Add((x, y, z));
        foreach (var (x, y, z) in marks) c[x, y, z] = s.At(x, y, z);
    }

    public static bool Open(VoxelCanvas c, int x, int y, int z) =>
        c[x - 1, y, z] == 0 || c[x + 1, y, z] == 0 || c[x, y - 1, z] == 0 || c[x, y + 1, z] == 0 || c[x, y, z - 1] == 0 || c[x, y, z + 1] == 0;

    /// A window: a frame of <paramref name="frame"/> cells around a pane, set one cell into a wall
    /// whose outward normal is (nx, nz).
    public static void Window(VoxelCanvas c, int x, int y, int z, int nx, int nz, int w, int h, Stuff frame, Stuff glass)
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
    public static void Battlements(VoxelCanvas c, int x0, int z0, int x1, int z1, int y, int thick, Stuff s, int tooth = 3)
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

    /// The first solid cell from the front (low z) along the line at (x, y); −1 if there is none.
    public static int FrontZ(VoxelCanvas c, int x, int y)
    {
        for (int z = 0; z < c.Depth; z++)
            if (c[x, y, z] != 0) return z;
        return -1;
    }

    /// The first solid cell from the left (low x) along the line at (y, z); −1 if there is none.
    public static int LeftX(VoxelCanvas c, int y, int z)
    {
        for (int x = 0; x < c.Width; x++)
            if (c[x, y, z] != 0) return x;
        return -1;
    }

    /// The first solid cell from the right (high x) along the line at (y, z); −1 if there is none.
    public static int RightX(VoxelCanvas c, int y, int z)
    {
        for (int x = c.Width - 1; x >= 0; x--)
            if (c[x, y, z] != 0) return x;
        return -1;
    }

    /// A straight bar of square section from a to b, <paramref name="half"/> cells either side of its line.
    public static void Bar(VoxelCanvas c, (float x, float y, float z) a, (float x, float y, float z) b, float half, Stuff s)
    {
        float dx = b.x - a.x, dy = b.y - a.y, dz = b.z - a.z;
        int n = (int)MathF.Ceiling(MathF.Sqrt(dx * dx + dy * dy + dz * dz) * 2f) + 1;
        for (int i = 0; i < n; i++)
        {
            float t = n == 1 ? 0f : i / (float)(n - 1);
            float px = a.x + dx * t, py = a.y + dy * t, pz = a.z + dz * t;
            for (int z = (int)MathF.Floor(pz - half + 0.5f); z <= (int)MathF.Floor(pz + half - 0.5f); z++)
                for (int y = (int)MathF.Floor(py - half + 0.5f); y <= (int)MathF.Floor(py + half - 0.5f); y++)
                    for (int x = (int)MathF.Floor(px - half + 0.5f); x <= (int)MathF.Floor(px + half - 0.5f); x++)
                        if (c.Inside(x, y, z)) c[x, y, z] = s.At(x, y, z);
        }
    }

    /// A ring of posts with a top rail round (cx, cz) between radii r0 and r1, from y0 up to the rail at y1 − 1.
    public static void Railing(VoxelCanvas c, float cx, float cz, float r0, float r1, int y0, int y1, Stuff s)
    {
        for (int y = y0; y < y1; y++)
            for (int z = (int)(cz - r1 - 1); z <= cz + r1 + 1; z++)
                for (int x = (int)(cx - r1 - 1); x <= cx + r1 + 1; x++)
                {
                    float dx = x + 0.5f - cx, dz = z + 0.5f - cz, r2 = dx * dx + dz * dz;
                    if (r2 <= r0 * r0 || r2 > r1 * r1 || !c.Inside(x, y, z) || c[x, y, z] != 0) continue;
                    if (y == y1 - 1 || (x + z) % 3 == 0) c[x, y, z] = s.At(x, y, z);
                }
    }

    /// A clock face drawn on a wall: <paramref name="at"/> maps a cell of the face (u across, v up) to
    /// the canvas; a ring, twelve hour marks and two hands at the given angles (0 is twelve o'clock).
    public static void Dial(VoxelCanvas c, Func<int, int, (int x, int y, int z)> at, float cu, float cv, float r,
        float hour, float minute, Stuff face, Stuff ring, Stuff ink)
    {
        for (int v = (int)(cv - r - 1); v <= cv + r + 1; v++)
            for (int u = (int)(cu - r - 1); u <= cu + r + 1; u++)
            {
                float du = u + 0.5f - cu, dv = v + 0.5f - cv, dist = MathF.Sqrt(du * du + dv * dv);
                if (dist > r) continue;
                var s = dist > r - 1.3f ? ring : face;
                float m = MathF.Atan2(du, dv) / (MathF.PI / 6f);
                if (dist > r - 3.4f && dist <= r - 1.3f && MathF.Abs(m - MathF.Round(m)) < 0.22f) s = ink;
                if (OnHand(du, dv, hour, r * 0.5f) || OnHand(du, dv, minute, r * 0.78f)) s = ink;
                var (x, y, z) = at(u, v);
                if (c.Inside(x, y, z)) c[x, y, z] = s.At(x, y, z);
            }
    }

    public static bool OnHand(float du, float dv, float angle, float length)
    {
        float ax = MathF.Sin(angle), ay = MathF.Cos(angle);
        float along = du * ax + dv * ay, across = MathF.Abs(du * ay - dv * ax);
        return along >= -0.5f && along <= length && across <= 0.8f;
    }
}
