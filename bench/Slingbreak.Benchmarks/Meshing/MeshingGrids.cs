/*
 * Builds deterministic voxel grids by name for the benchmarks. Make picks dimensions and a cell
 * function; FromFile calls that function for each cell, keeps the non-zero colours as voxels,
 * writes them to an in-memory .vox and converts the first model read back. The cell functions
 * depend only on the coordinates, so a shape comes out the same on each run.
 */
using Brickfall;
using Cubeload;

namespace Slingbreak.Benchmarks.Meshing;

/// Benchmark grids, each written as a .vox file and read back the way a voxel object reads it.
public static class MeshingGrids
{
    public static VoxelData Make(string shape) => shape switch
    {
        "building" => FromFile(126, 126, 118, Building),
        "menger" => FromFile(81, 81, 81, Menger),
        "tower" => FromFile(64, 64, 200, HollowTower),
        "random50" => FromFile(126, 126, 118, Random50),
        "filled" => FromFile(126, 126, 126, (_, _, _) => 1),
        _ => throw new ArgumentException($"no benchmark grid called {shape}", nameof(shape)),
    };

    // A 0 colour index is empty; 1–255 pick a palette entry.
    private static VoxelData FromFile(int sx, int sy, int sz, Func<int, int, int, int> cell)
    {
        var voxels = new List<RawVoxel>();
        // Coordinates and colours are cast to byte, so a side above 256 or a colour above 255
        // would wrap silently.
        for (int z = 0; z < sz; z++)
            for (int y = 0; y < sy; y++)
                for (int x = 0; x < sx; x++)
                    if (cell(x, y, z) is var c and > 0) voxels.Add(new RawVoxel((byte)x, (byte)y, (byte)z, (byte)c));
        var writer = new VoxWriter();
        writer.AddModel(sx, sy, sz, voxels.ToArray());
        writer.AddPalette(VoxWriter.SamplePalette());
        writer.AddScene(new ScenePlacement(0));
        return VoxToVoxelData.GenerateVoxelData(VoxReader.Read(writer.ToArray()).Models[0]);
    }

    /// Four towers of brick walls with windows and floors, on a plinth; about 160,000 voxels in 126 × 126 × 118.
    private static int Building(int x, int y, int z)
    {
        if (z < 2) return 40;
        for (int t = 0; t < 4; t++)
        {
            // The bits of t choose the corner, at 4 or 66 on each axis; heights are 70, 86, 102
            // and 118, the last filling the grid.
            int ox = 4 + (t & 1) * 62, oy = 4 + (t >> 1) * 62, height = 70 + 16 * t;
            int lx = x - ox, ly = y - oy;
            if (lx < 0 || ly < 0 || lx >= 56 || ly >= 56 || z >= height) continue;
            bool wall = lx < 2 || ly < 2 || lx >= 54 || ly >= 54;
            // Tested before the wall, so a floor recolours the inner wall layer but leaves the
            // outermost ring to the wall.
            bool floor = z % 12 == 0 && lx > 0 && ly > 0 && lx < 55 && ly < 55;
            int along = lx < 2 || lx >= 54 ? ly : lx;
            bool window = (z % 12) is >= 4 and <= 8 && (along % 8) is >= 2 and <= 5;
            if (floor) return 60 + t;
            if (wall && !window) return 1 + (z / 2 + (lx + ly) / 3) % 5 + 10 * t;
        }
        return 0;
    }

    private static int Menger(int x, int y, int z)
    {
        // Compares base-3 digits level by level: (4, 3, 0) is empty because the second digits are
        // 1, 1, 0.
        for (int a = x, b = y, c = z; a > 0 || b > 0 || c > 0; a /= 3, b /= 3, c /= 3)
            if ((a % 3 == 1 ? 1 : 0) + (b % 3 == 1 ? 1 : 0) + (c % 3 == 1 ? 1 : 0) >= 2) return 0;
        return 1 + (x + y + z) % 3;
    }

    private static int HollowTower(int x, int y, int z) =>
        x is 0 or 1 or 62 or 63 || y is 0 or 1 or 62 or 63 ? 1 + z / 20 : 0;

    private static int Random50(int x, int y, int z)
    {
        uint h = (uint)(x * 73856093 ^ y * 19349663 ^ z * 83492791);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        // The low bit decides solid or empty; bits from 8 up pick colours 1 to 4.
        return (h & 1) == 0 ? 1 + (int)(h >> 8) % 4 : 0;
    }
}
