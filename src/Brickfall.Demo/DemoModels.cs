using Cubeload;
using Engine;
using ColorRGBA = Engine.ColorRGBA;

namespace Brickfall.Demo;

/// The demo's models, drawn in code: four buildings, one for each kind of destruction, written as
/// .vox files under assets/models/demo, and the hand-held tools, meshed straight from their grids.
/// Every model is drawn in the game's axes (x right, y up, z forward); the same seed draws the same
/// model.
public static class DemoModels
{
    public const string Folder = "models/demo";

    /// The buildings by file name, each with the kind of destruction the scene gives it.
    /// With each, the strength of its faces: about one and a half times the least at which it stands.
    public static readonly (string file, DestructionType type, Func<Grid> draw, int strength)[] Buildings =
    [
        ("tower.vox", DestructionType.PreCalculatedFragments, Tower, 65),
        ("house.vox", DestructionType.FragmentationRemoval, House, 35),
        ("wall.vox", DestructionType.ActiveVoxelRemoval, GardenWall, 20),
        ("crates.vox", DestructionType.PassiveVoxelRemoval, Crates, 23),
    ];

    /// A box of coloured cells in the game's axes; cells outside are ignored on write and empty on read.
    public sealed class Grid(int width, int height, int depth)
    {
        private readonly ColorRGBA?[] _cells = new ColorRGBA?[width * height * depth];
        public int Width => width;
        public int Height => height;
        public int Depth => depth;

        public bool Inside(int x, int y, int z) => (uint)x < width && (uint)y < height && (uint)z < depth;

        public ColorRGBA? this[int x, int y, int z]
        {
            get => Inside(x, y, z) ? _cells[x + width * (y + height * z)] : null;
            set { if (Inside(x, y, z)) _cells[x + width * (y + height * z)] = value; }
        }

        /// Fills [x0, x1) × [y0, y1) × [z0, z1) with colours chosen per cell.
        public void Box(int x0, int y0, int z0, int x1, int y1, int z1, Func<int, int, int, ColorRGBA?> colour)
        {
            for (int z = z0; z < z1; z++)
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++)
                        this[x, y, z] = colour(x, y, z);
        }

        public void Box(int x0, int y0, int z0, int x1, int y1, int z1, ColorRGBA? colour) => Box(x0, y0, z0, x1, y1, z1, (_, _, _) => colour);

        public int Count()
        {
            int n = 0;
            foreach (var c in _cells) if (c is not null) n++;
            return n;
        }

        /// The grid a voxel object or the mesher reads, in the game's axes.
        public VoxelData ToVoxelData()
        {
            var blocks = new Voxel[_cells.Length];
            // A cell takes its colour as a palette does, in whole steps of 0–255.
            for (int i = 0; i < blocks.Length; i++)
                blocks[i] = _cells[i] is { } c
                    ? new Voxel(new ColorRGBA(Byte(c.r), Byte(c.g), Byte(c.b), 255f), true)
                    : new Voxel(new ColorRGBA(0f, 0f, 0f), false);
            return new VoxelData(new Int3(width, height, depth), blocks);
        }

        /// A .vox file of this one model. Files are z up with y running backwards, which a voxel
        /// object turns back into the game's axes.
        public byte[] ToVox()
        {
            var palette = new List<ColorRGBA>();
            var voxels = new List<RawVoxel>(Count());
            for (int z = 0; z < depth; z++)
                for (int y = 0; y < height; y++)
                    for (int x = 0; x < width; x++)
                    {
                        if (this[x, y, z] is not { } c) continue;
                        int index = palette.IndexOf(c);
                        if (index < 0)
                        {
                            if (palette.Count == 255) throw new InvalidOperationException("a .vox palette holds 255 colours");
                            palette.Add(c);
                            index = palette.Count - 1;
                        }
                        voxels.Add(new RawVoxel((byte)x, (byte)(depth - 1 - z), (byte)y, (byte)(index + 1)));
                    }
            var entries = new Cubeload.ColorRGBA[256];
            for (int i = 0; i < entries.Length; i++)
            {
                var c = i < palette.Count ? palette[i] : new ColorRGBA(0f, 0f, 0f);
                entries[i] = new Cubeload.ColorRGBA(Byte(c.r), Byte(c.g), Byte(c.b), 255);
            }
            var writer = new VoxWriter();
            writer.AddModel(width, depth, height, voxels.ToArray());
            writer.AddPalette(entries);
            writer.AddScene(new ScenePlacement(0));
            return writer.ToArray();
        }

        private static int Byte(float channel) => (int)MathF.Round(Mathf.Clamp01(channel) * 255f);
    }

    private static ColorRGBA Hex(string hex) => ColorRGBA.FromHex(hex);

    // One of a few shades, the same for the same cell and seed.
    private static ColorRGBA Pick(ColorRGBA[] shades, int x, int y, int z, int seed)
    {
        uint h = (uint)(x * 73856093 ^ y * 19349663 ^ z * 83492791 ^ seed * 2654435761u);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return shades[h % (uint)shades.Length];
    }

    /// A round stone tower with windows on every floor and battlements on top.
    public static Grid Tower()
    {
        const int size = 16, height = 40, wall = 2;
        var g = new Grid(size, height, size);
        ColorRGBA[] stone = [Hex("#A7A39B"), Hex("#9A968E"), Hex("#B3AFA6"), Hex("#8F8B84")];
        ColorRGBA[] moss = [Hex("#6F7F4A"), Hex("#7D8C55"), Hex("#9A968E")];
        var glass = Hex("#5C7FA3");
        var floorWood = Hex("#7A5230");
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
                        ColorRGBA? fill = d == wall - 1 ? glass : null;
                        g[k, y, d] = fill; g[k, y, size - 1 - d] = fill;
                        g[d, y, k] = fill; g[size - 1 - d, y, k] = fill;
                    }
                }
        }
        // A door at the front.
        g.Box(size / 2 - 2, 0, size - wall, size / 2 + 2, 6, size, (ColorRGBA?)null);
        return g;
    }

    /// A brick cottage: walls with white-framed windows and a door, a pitched tile roof and a chimney.
    public static Grid House()
    {
        const int w = 22, d = 16, wallH = 11;
        int roofH = d / 2 + 1;
        var g = new Grid(w, wallH + roofH + 3, d);
        ColorRGBA[] brick = [Hex("#B5523B"), Hex("#A8482F"), Hex("#C0603F"), Hex("#9E4431")];
        var mortar = Hex("#D8CBB8");
        ColorRGBA[] tile = [Hex("#4E3B36"), Hex("#5A443D"), Hex("#463530")];
        var frame = Hex("#F2EEE6");
        var glass = Hex("#6C8FB3");
        var door = Hex("#6B4226");
        var stoneBase = Hex("#8A8580");

        for (int y = 0; y < wallH; y++)
            for (int z = 0; z < d; z++)
                for (int x = 0; x < w; x++)
                {
                    bool edge = x == 0 || x == w - 1 || z == 0 || z == d - 1;
                    if (!edge) { if (y == 0) g[x, y, z] = Hex("#7A5230"); continue; }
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
    public static Grid GardenWall()
    {
        const int w = 30, h = 12, d = 3;
        var g = new Grid(w, h, d);
        ColorRGBA[] brick = [Hex("#D9B15C"), Hex("#CFA552"), Hex("#E0BB6A"), Hex("#C49A4A")];
        var mortar = Hex("#EDE3CF");
        var cap = Hex("#9C9892");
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
                if (open) g.Box(x, y, 0, x + 1, y + 1, d, (ColorRGBA?)null);
            }
        return g;
    }

    /// A stack of wooden crates: three at the bottom, two on them, one on top.
    public static Grid Crates()
    {
        const int s = 7;
        var g = new Grid(3 * s + 2, 3 * s, s + 2);
        ColorRGBA[] plank = [Hex("#C08A4E"), Hex("#B47E44"), Hex("#CC965A")];
        var batten = Hex("#8A5C2E");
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

    /// A hammer for the hand: a wooden handle along z (its grip at z = 0) and an iron head across x.
    public static Grid Hammer(bool heavy)
    {
        int handle = heavy ? 16 : 13;
        int head = heavy ? 9 : 7, headSide = heavy ? 5 : 3;
        var g = new Grid(head, headSide, handle + headSide);
        ColorRGBA[] wood = [Hex("#8B5A2B"), Hex("#9C6A35"), Hex("#7A4E24")];
        ColorRGBA[] iron = heavy ? [Hex("#8C2F2A"), Hex("#7A2825"), Hex("#9E3A33")] : [Hex("#8E949B"), Hex("#7C8289"), Hex("#A1A7AE")];
        var grip = Hex("#2F2A26");
        int mid = head / 2, midY = headSide / 2;
        for (int z = 0; z < handle; z++) g[mid, midY, z] = z < 4 ? grip : Pick(wood, mid, midY, z, 9);
        g.Box(0, 0, handle, head, headSide, handle + headSide, (x, y, z) => Pick(iron, x, y, z, 10));
        return g;
    }

    /// The bomb launcher: a dark tube with a grip and a brass muzzle ring, the muzzle at high z.
    public static Grid Launcher()
    {
        const int len = 16, r = 2;
        var g = new Grid(2 * r + 1, 2 * r + 4, len);
        var tube = Hex("#3D4A3A");
        var tubeLight = Hex("#4B5A47");
        var brass = Hex("#C9A13B");
        for (int z = 0; z < len; z++)
            for (int y = 0; y <= 2 * r; y++)
                for (int x = 0; x <= 2 * r; x++)
                {
                    int dx = x - r, dy = y - r;
                    if (dx * dx + dy * dy > r * r + 1) continue;
                    bool bore = dx * dx + dy * dy <= 1 && z >= len - 3;
                    if (bore) continue;
                    g[x, y + 3, z] = z >= len - 2 ? brass : (y == 2 * r ? tubeLight : tube);
                }
        g.Box(r, 0, 3, r + 1, 3, 5, Hex("#2F2A26"));
        return g;
    }

    /// A round black bomb with a fuse.
    public static Grid Bomb()
    {
        const int s = 6;
        var g = new Grid(s, s + 2, s);
        float c = (s - 1) / 2f;
        for (int z = 0; z < s; z++)
            for (int y = 0; y < s; y++)
                for (int x = 0; x < s; x++)
                {
                    float dx = x - c, dy = y - c, dz = z - c;
                    if (dx * dx + dy * dy + dz * dz <= c * c + 1.2f) g[x, y, z] = y == s - 1 || (x + z) % 5 == 0 && y > c ? Hex("#3A3A40") : Hex("#26262B");
                }
        g[s / 2, s, s / 2] = Hex("#C9A13B");
        g[s / 2, s + 1, s / 2] = Hex("#F2B33D");
        return g;
    }

    /// Writes the building files into <paramref name="folder"/>.
    public static void WriteBuildings(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var (file, _, draw, _) in Buildings) File.WriteAllBytes(Path.Combine(folder, file), draw().ToVox());
    }
}
