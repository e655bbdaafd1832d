using Engine;

namespace Brickfall.Demo;

/// The plain geometry of the demo scene, made in code.
internal static class DemoMeshes
{
    /// A flat square of grass centred on the origin, top at y = 0, in tiles of a few shades.
    public static Mesh Ground(float size, float tile, ColorRGBA[] shades)
    {
        int n = Math.Max(1, (int)MathF.Round(size / tile));
        float step = size / n, start = -size / 2f;
        var vertices = new Vec3[4 * n * n];
        var colours = new ColorRGBA[vertices.Length];
        var normals = new Vec3[vertices.Length];
        var triangles = new int[6 * n * n];
        int v = 0, t = 0;
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                float x0 = start + i * step, z0 = start + j * step;
                uint h = (uint)(i * 73856093 ^ j * 19349663);
                h ^= h >> 13;
                h *= 0x5bd1e995;
                var c = shades[(h >> 7) % (uint)shades.Length];
                vertices[v] = new Vec3(x0, 0f, z0);
                vertices[v + 1] = new Vec3(x0, 0f, z0 + step);
                vertices[v + 2] = new Vec3(x0 + step, 0f, z0 + step);
                vertices[v + 3] = new Vec3(x0 + step, 0f, z0);
                for (int k = 0; k < 4; k++) { colours[v + k] = c; normals[v + k] = Vec3.UnitY; }
                // Clockwise seen from above.
                triangles[t++] = v; triangles[t++] = v + 1; triangles[t++] = v + 2;
                triangles[t++] = v; triangles[t++] = v + 2; triangles[t++] = v + 3;
                v += 4;
            }
        var mesh = new Mesh("Ground") { indexFormat = IndexFormat.UInt32 };
        mesh.SetVertices(vertices);
        mesh.SetColors(colours);
        mesh.SetNormals(normals);
        mesh.SetTriangles(triangles);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// The mesh of a drawn model, one unit per voxel from its corner.
    public static Mesh Voxels(DemoModels.Grid grid)
    {
        var mesh = VoxelMesher.BuildMesh(grid.ToVoxelData()) ?? throw new InvalidOperationException("a demo model has no voxels");
        mesh.RecalculateBounds();
        return mesh;
    }
}
