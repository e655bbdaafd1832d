using Cubeload;

namespace VoxTool.Generate;

/// The grids the mesher and the collapse analysis are measured on: `voxtool generate shape` writes
/// them and the benchmarks compile this file in, so the figures of both are taken on the same cells.
/// Each is a size and a palette index per cell (0 for empty), written as one .vox model in the
/// file's own axes (x, y, z as stored) with the writer's sample palette.
internal static class MeasuringShapes
{
    public sealed record Shape(int X, int Y, int Z, Func<int, int, int, int> Cell)
    {
        public RawVoxel[] Voxels()
        {
            var voxels = new List<RawVoxel>();
            for (int z = 0; z < Z; z++)
                for (int y = 0; y < Y; y++)
                    for (int x = 0; x < X; x++)
                        if (Cell(x, y, z) is var c and > 0) voxels.Add(new RawVoxel((byte)x, (byte)y, (byte)z, (byte)c));
            return voxels.ToArray();
        }

        public byte[] ToVox() => ToVox(Voxels());

        public byte[] ToVox(RawVoxel[] voxels)
        {
            var writer = new VoxWriter();
            writer.AddModel(X, Y, Z, voxels);
            writer.AddPalette(VoxWriter.SamplePalette());
            writer.AddScene(new ScenePlacement(0));
            return writer.ToArray();
        }
    }

    /// The 81³ Menger sponge in one colour: the most quads for its cells of any real shape.
    public static readonly Shape Menger = new(81, 81, 81, (x, y, z) => InMenger(x, y, z) ? 1 : 0);

    /// The same sponge in three colours by diagonal, so that fewer faces merge.
    public static readonly Shape MengerThreeColours = new(81, 81, 81, (x, y, z) => InMenger(x, y, z) ? 1 + (x + y + z) % 3 : 0);

    /// 128³ cells, every other one solid: the most quads a grid can have.
    public static readonly Shape Checkerboard = new(128, 128, 128, static (x, y, z) => ((x + y + z) & 1) == 0 ? 1 : 0);

    /// Four towers of brick walls with windows and floors on a plinth, 126 × 126 × 118, the size of
    /// the largest level buildings.
    public static readonly Shape Building = new(126, 126, 118, FourTowers);

    /// The walls of a 64 × 64 tower 200 high, two cells thick, coloured in bands.
    public static readonly Shape HollowTower = new(64, 64, 200, static (x, y, z) =>
        x is 0 or 1 or 62 or 63 || y is 0 or 1 or 62 or 63 ? 1 + z / 20 : 0);

    /// Half the cells of 126 × 126 × 118 solid at random (the same every time), in four colours.
    public static readonly Shape Random50 = new(126, 126, 118, HalfAtRandom);

    /// 126³ cells, all solid, in one colour.
    public static readonly Shape Filled = new(126, 126, 126, static (_, _, _) => 1);

    private static bool InMenger(int x, int y, int z)
    {
        for (int a = x, b = y, c = z; a > 0 || b > 0 || c > 0; a /= 3, b /= 3, c /= 3)
            if ((a % 3 == 1 ? 1 : 0) + (b % 3 == 1 ? 1 : 0) + (c % 3 == 1 ? 1 : 0) >= 2) return false;
        return true;
    }

    private static int FourTowers(int x, int y, int z)
    {
        if (z < 2) return 40;
        for (int t = 0; t < 4; t++)
        {
            int ox = 4 + (t & 1) * 62, oy = 4 + (t >> 1) * 62, height = 70 + 16 * t;
            int lx = x - ox, ly = y - oy;
            if (lx < 0 || ly < 0 || lx >= 56 || ly >= 56 || z >= height) continue;
            bool wall = lx < 2 || ly < 2 || lx >= 54 || ly >= 54;
            bool floor = z % 12 == 0 && lx > 0 && ly > 0 && lx < 55 && ly < 55;
            int along = lx < 2 || lx >= 54 ? ly : lx;
            bool window = (z % 12) is >= 4 and <= 8 && (along % 8) is >= 2 and <= 5;
            if (floor) return 60 + t;
            if (wall && !window) return 1 + (z / 2 + (lx + ly) / 3) % 5 + 10 * t;
        }
        return 0;
    }

    private static int HalfAtRandom(int x, int y, int z)
    {
        uint h = (uint)(x * 73856093 ^ y * 19349663 ^ z * 83492791);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (h & 1) == 0 ? 1 + (int)(h >> 8) % 4 : 0;
    }
}
