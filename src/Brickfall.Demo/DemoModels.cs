using Engine;
using VoxReader = Cubeload.VoxReader;
using ColorRGBA = Engine.ColorRGBA;

namespace Brickfall.Demo;

/// The demo's models: four buildings, one for each kind of destruction, loaded from the .vox files
/// under assets/models/demo (voxtool draws and writes them), and the hand-held tools, drawn in code
/// and meshed straight from their grids. Every grid is drawn in the game's axes (x right, y up,
/// z forward); the same seed draws the same model.
public static class DemoModels
{
    public const string Folder = "models/demo";

    /// The buildings by file name, each with the kind of destruction the scene gives it.
    /// With each, the strength of its faces: about one and a half times the least at which it stands.
    public static readonly (string file, DestructionType type, int strength)[] Buildings =
    [
        ("tower.vox", DestructionType.PreCalculatedFragments, 65),
        ("house.vox", DestructionType.FragmentationRemoval, 35),
        ("wall.vox", DestructionType.ActiveVoxelRemoval, 20),
        ("crates.vox", DestructionType.PassiveVoxelRemoval, 23),
    ];

    /// The extent of the models in a packaged .vox file, in the file's axes (x, then y running back
    /// to front, then z up); a file that cannot be read gives 100 on each side.
    public static Vec3 ModelSize(string path)
    {
        try
        {
            var file = VoxReader.Read(PackagedData.ReadAllBytes(path));
            var size = Vec3.Zero;
            foreach (var model in file.Models) size = Vec3.Max(size, model.Size);
            return size;
        }
        // What the reader raises for a file it cannot use; a short file runs out of bytes.
        catch (Exception e) when (e is IOException or ArgumentException or FormatException or IndexOutOfRangeException
            or Cubeload.Exceptions.InvalidDataException)
        {
            // The building itself reports the file's problem when it reads it.
            return new Vec3(100f, 100f, 100f);
        }
    }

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
}
