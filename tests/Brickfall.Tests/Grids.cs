using Brickfall;
using Engine;

namespace Brickfall.Tests;

public enum BuilderKind { Safe, Normal, Fast }

/// Small grids and a way to mesh them with any builder.
public static class Grids
{
    public static readonly ColorRGBA Red = new(1f, 0f, 0f);
    public static readonly ColorRGBA Blue = new(0f, 0f, 1f);

    /// A grid whose cells are solid where <paramref name="color"/> gives a colour; colours are used as
    /// they are (channels 0–1), not through the palette conversion.
    public static VoxelData Make(int sx, int sy, int sz, Func<int, int, int, ColorRGBA?> color)
    {
        var cells = new Voxel[sx * sy * sz];
        for (int z = 0; z < sz; z++)
            for (int y = 0; y < sy; y++)
                for (int x = 0; x < sx; x++)
                {
                    var c = color(x, y, z);
                    cells[x + sx * (y + sy * z)] = c is { } col
                        ? new Voxel { color = col, active = true }
                        : new Voxel { color = ColorRGBA.black, active = false };
                }
        return new VoxelData(new Int3(sx, sy, sz), cells);
    }

    public static VoxelData Solid(int sx, int sy, int sz, ColorRGBA color) => Make(sx, sy, sz, (_, _, _) => color);

    public static VoxelData Checkerboard(int n) => Make(n, n, n, (x, y, z) => ((x + y + z) & 1) == 0 ? Red : null);

    /// The sponge of the given level: 3^level cells a side.
    public static VoxelData Menger(int level)
    {
        int n = (int)Math.Pow(3, level);
        return Make(n, n, n, (x, y, z) =>
        {
            for (int a = x, b = y, c = z; a > 0 || b > 0 || c > 0; a /= 3, b /= 3, c /= 3)
                if ((a % 3 == 1 ? 1 : 0) + (b % 3 == 1 ? 1 : 0) + (c % 3 == 1 ? 1 : 0) >= 2) return null;
            return new ColorRGBA((x & 3) / 3f, (y & 1) * 0.5f, 1f);
        });
    }

    public static Geometry Build(VoxelData grid, BuilderKind kind, bool parallel = false) => Build(grid, kind, parallel, out _);

    public static Geometry Build(VoxelData grid, BuilderKind kind, bool parallel, out MeshQuad[]? quads)
    {
        quads = null;
        Mesh? mesh;
        if (kind == BuilderKind.Safe)
        {
            using var safe = new MeshBuilderSafe();
            safe.StartMeshDrawing(grid, Allocator.TempJob, parallel);
            mesh = safe.GetVoxelObject(use32BitInt: true);
        }
        else
        {
            using QuadBufferMeshBuilder builder = kind == BuilderKind.Normal ? new MeshBuilder() : new MeshBuilderParallel();
            int n = grid.Size.x * grid.Size.y * grid.Size.z;
            builder.StartMeshDrawing(grid, new Int4(12 * n, 6 * n, 12 * n, 12 * n), Allocator.TempJob, parallel);
            quads = builder.Quads();
            mesh = builder.GetVoxelObject(use32BitInt: true);
        }
        Assert.NotNull(mesh);
        // The normals a builder writes are the ones the mesh would work out from its triangles.
        var written = mesh.normals;
        mesh.RecalculateNormals();
        Assert.Equal(mesh.normals, written);
        return Geometry.Of(mesh);
    }
}
