using Cubeload;

namespace VoxTool.Generate;

/// The demo scene's four buildings, one for each kind of destruction, as the demo loads them from
/// assets/models/demo. Each file holds one model placed in a scene, its colours listed in the order
/// the cells first use them (front to back, bottom to top, left to right); the same drawing writes
/// the same bytes every time.
internal static class DemoBuildings
{
    public static readonly (string file, Func<PaletteBuilder, VoxelCanvas> draw)[] All =
    [
        ("tower.vox", Tower),
        ("house.vox", House),
        ("wall.vox", GardenWall),
        ("crates.vox", Crates),
    ];

    /// Writes every building file into <paramref name="folder"/>.
    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var (file, draw) in All) OutputFile.Write(Path.Combine(folder, file), Draw(draw));
    }

    public static byte[] Draw(Func<PaletteBuilder, VoxelCanvas> draw)
    {
        var pal = new PaletteBuilder();
        return ToVox(draw(pal), pal.Entries());
    }

    private static byte[] ToVox(VoxelCanvas canvas, ColorRGBA[] drawn)
    {
        var voxels = canvas.ToFileVoxels();
        var fileIndex = new byte[256];
        var entries = new ColorRGBA[256];
        Array.Fill(entries, new ColorRGBA(0, 0, 0, 255));
        int used = 0;
        for (int i = 0; i < voxels.Length; i++)
        {
            var v = voxels[i];
            if (fileIndex[v.ColorIndex] == 0)
            {
                entries[used] = drawn[v.ColorIndex - 1];
                fileIndex[v.ColorIndex] = (byte)++used;
            }
            voxels[i] = new RawVoxel(v.X, v.Y, v.Z, fileIndex[v.ColorIndex]);
        }
        var writer = new VoxWriter();
        var (x, y, z) = canvas.FileSize;
        writer.AddModel(x, y, z, voxels);
        writer.AddPalette(entries);
        writer.AddScene(new ScenePlacement(0));
        return writer.ToArray();
    }

    // One of a few shades, the same for the same cell and seed.
    private static byte Pick(byte[] shades, int x, int y, int z, int seed)
    {
        uint h = (uint)(x * 73856093 ^ y * 19349663 ^ z * 83492791 ^ seed * 2654435761u);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return shades[h % (uint)shades.Length];
    }

    /// A round stone tower with windows on every floor and battlements on top.
    private static VoxelCanvas Tower(PaletteBuilder p)
    {
        const int size = 16, height = 40, wall = 2;
        var g = new VoxelCanvas(size, height, size);
        byte[] stone = [p.Add("#A7A39B"), p.Add("#9A968E"), p.Add("#B3AFA6"), p.Add("#8F8B84")];
        byte[] moss = [p.Add("#6F7F4A"), p.Add("#7D8C55"), p.Add("#9A968E")];
        var glass = p.Add("#5C7FA3");
        var floorWood = p.Add("#7A5230");
        float c = (size - 1) / 2f;
        for (int z = 0; z < size; z++)
            for (int x = 0; x < size; x++)
            {
                float r = MathF.Sqrt((x - c) * (x - c) + (z - c) * (z - c));
                if (r > size / 2f) continue;
                bool shell = r > size / 2f - wall;
                for (int y = 0; y < height - 3; y++)
                {
                    if (!shell)
                    {
                        if (y % 10 == 0) g[x, y, z] = floorWood;
                        continue;
                    }
                    g[x, y, z] = y < 4 ? Pick(moss, x, y, z, 1) : Pick(stone, x, y, z, 1);
                }
                // Battlements: the outer ring, every other block of three.
                if (shell && r > size / 2f - 1.2f)
                {
                    float angle = MathF.Atan2(z - c, x - c);
                    bool merlon = ((int)MathF.Floor((angle + MathF.PI) / (2f * MathF.PI) * 12f)) % 2 == 0;
                    for (int y = height - 3; y < (merlon ? height : height - 2); y++) g[x, y, z] = Pick(stone, x, y, z, 2);
                }
            }
        // Windows: a tall slit on each side of each floor, glass set in the inner half of the wall.
        for (int floor = 0; floor < 3; floor++)
        {
            int y0 = 4 + floor * 10;
            int mid = size / 2;
            for (int y = y0; y < y0 + 4; y++)
                for (int k = mid - 1; k <= mid; k++)
                {
                    for (int d = 0; d < wall; d++)
                    {
                        byte fill = d == wall - 1 ? glass : (byte)0;
                        g[k, y, d] = fill; g[k, y, size - 1 - d] = fill;
                        g[d, y, k] = fill; g[size - 1 - d, y, k] = fill;
                    }
                }
        }
        // A door at the front.
        g.Box(size / 2 - 2, 0, size - wall, size / 2 + 2, 6, size, 0);
        return g;
    }

    /// A brick cottage: walls with white-framed windows and a door, a pitched tile roof and a chimney.
    private static VoxelCanvas House(PaletteBuilder p)
    {
        const int w = 22, d = 16, wallH = 11;
        int roofH = d / 2 + 1;
        var g = new VoxelCanvas(w, wallH + roofH + 3, d);
        byte[] brick = [p.Add("#B5523B"), p.Add("#A8482F"), p.Add("#C0603F"), p.Add("#9E4431")];
        var mortar = p.Add("#D8CBB8");
        byte[] tile = [p.Add("#4E3B36"), p.Add("#5A443D"), p.Add("#463530")];
        var frame = p.Add("#F2EEE6");
        var glass = p.Add("#6C8FB3");
        var door = p.Add("#6B4226");
        var stoneBase = p.Add("#8A8580");
        var floor = p.Add("#7A5230");

        for (int y = 0; y < wallH; y++)
            for (int z = 0; z < d; z++)
                for (int x = 0; x < w; x++)
                {
                    bool edge = x == 0 || x == w - 1 || z == 0 || z == d - 1;
                    if (!edge) { if (y == 0) g[x, y, z] = floor; continue; }
                    if (y < 2) { g[x, y, z] = stoneBase; continue; }
                    // Courses of bricks four long, every other course offset by two, with mortar between.
                    int along = x == 0 || x == w - 1 ? z : x;
                    bool joint = y % 3 == 1 || (along + (y / 3 % 2) * 2) % 4 == 0;
                    g[x, y, z] = joint ? mortar : Pick(brick, x, y, z, 3);
                }
        // Windows on the long sides, a door in the front.
        foreach (int x0 in new[] { 3, 15 })
            foreach (int z in new[] { 0, d - 1 })
            {
                g.Box(x0, 4, z, x0 + 4, 9, z + 1, frame);
                g.Box(x0 + 1, 5, z, x0 + 3, 8, z + 1, glass);
            }
        foreach (int x in new[] { 0, w - 1 })
        {
            g.Box(x, 4, 5, x + 1, 9, 10, frame);
            g.Box(x, 5, 6, x + 1, 8, 9, glass);
        }
        g.Box(9, 2, d - 1, 13, 8, d, frame);
        g.Box(10, 2, d - 1, 12, 7, d, door);
        // The roof: gables at both ends, tiles stepping in from front and back, overhanging by one.
        for (int k = 0; k < roofH; k++)
        {
            int y = wallH + k;
            int z0 = k - 1, z1 = d - k;
            if (z1 - z0 <= 0) break;
            for (int x = -1; x <= w; x++)
            {
                g[x, y, z0] = Pick(tile, x, y, z0, 4);
                g[x, y, z0 + 1] = Pick(tile, x, y, z0 + 1, 4);
                g[x, y, z1] = Pick(tile, x, y, z1, 4);
                g[x, y, z1 - 1] = Pick(tile, x, y, z1 - 1, 4);
            }
            for (int z = z0 + 2; z < z1 - 1; z++)
            {
                g[0, y, z] = Pick(brick, 0, y, z, 5);
                g[w - 1, y, z] = Pick(brick, w - 1, y, z, 5);
            }
        }
        // The chimney through the back slope.
        g.Box(16, wallH + 2, 3, 19, wallH + roofH + 3, 6, (x, y, z) => Pick(brick, x, y, z, 6));
        return g;
    }

    /// A garden wall of yellow bricks with an arch through it and stone caps.
    private static VoxelCanvas GardenWall(PaletteBuilder p)
    {
        const int w = 30, h = 12, d = 3;
        var g = new VoxelCanvas(w, h, d);
        byte[] brick = [p.Add("#D9B15C"), p.Add("#CFA552"), p.Add("#E0BB6A"), p.Add("#C49A4A")];
        var mortar = p.Add("#EDE3CF");
        var cap = p.Add("#9C9892");
        g.Box(0, 0, 0, w, h - 1, d, (x, y, z) =>
        {
            bool joint = y % 2 == 1 || (x + (y / 2 % 2) * 2) % 4 == 0;
            return joint && z != 1 ? mortar : Pick(brick, x, y, z, 7);
        });
        g.Box(-1, h - 1, 0, w + 1, h, d, cap);
        // The arch: an opening seven wide, round at the top.
        const float cx = w / 2f, top = 7f, r = 3.5f;
        for (int y = 0; y < h - 1; y++)
            for (int x = 0; x < w; x++)
            {
                float px = x + 0.5f - cx;
                bool open = MathF.Abs(px) < r && (y + 0.5f < top - r || px * px + (y + 0.5f - (top - r)) * (y + 0.5f - (top - r)) < r * r);
                if (open) g.Box(x, y, 0, x + 1, y + 1, d, 0);
            }
        return g;
    }

    /// A stack of wooden crates: three at the bottom, two on them, one on top.
    private static VoxelCanvas Crates(PaletteBuilder p)
    {
        const int s = 7;
        var g = new VoxelCanvas(3 * s + 2, 3 * s, s + 2);
        byte[] plank = [p.Add("#C08A4E"), p.Add("#B47E44"), p.Add("#CC965A")];
        var batten = p.Add("#8A5C2E");
        void Crate(int x0, int y0, int z0)
        {
            g.Box(x0, y0, z0, x0 + s, y0 + s, z0 + s, (x, y, z) =>
            {
                int u = x - x0, v = y - y0, t = z - z0;
                int edges = (u == 0 || u == s - 1 ? 1 : 0) + (v == 0 || v == s - 1 ? 1 : 0) + (t == 0 || t == s - 1 ? 1 : 0);
                bool diagonal = (u == v && (t == 0 || t == s - 1)) || (t == v && (u == 0 || u == s - 1));
                return edges >= 2 || diagonal ? batten : Pick(plank, x, y, z, 8);
            });
        }
        Crate(0, 0, 1); Crate(s + 1, 0, 0); Crate(2 * s + 2, 0, 2);
        Crate(s / 2, s, 1); Crate(s / 2 + s + 1, s, 1);
        Crate(s, 2 * s, 1);
        return g;
    }
}
