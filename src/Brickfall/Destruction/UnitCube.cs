using Engine;

namespace Brickfall;

/// A unit cube centred on its origin, every vertex in one colour; triangles clockwise seen from outside.
internal static class UnitCube
{
    // Per face: the outward normal and two edge directions whose cross product points along it.
    private static readonly (Vec3 n, Vec3 u, Vec3 v)[] Faces =
    [
        (Vec3.UnitX, Vec3.UnitY, Vec3.UnitZ), (-Vec3.UnitX, Vec3.UnitZ, Vec3.UnitY),
        (Vec3.UnitY, Vec3.UnitZ, Vec3.UnitX), (-Vec3.UnitY, Vec3.UnitX, Vec3.UnitZ),
        (Vec3.UnitZ, Vec3.UnitX, Vec3.UnitY), (-Vec3.UnitZ, Vec3.UnitY, Vec3.UnitX),
    ];

    public static Mesh Coloured(ColorRGBA colour)
    {
        var vertices = new Vec3[24];
        var triangles = new int[36];
        var colours = new ColorRGBA[24];
        var uvs = new Vec2[24];
        for (int f = 0; f < 6; f++)
        {
            var (n, u, v) = Faces[f];
            var c = n * 0.5f;
            int b = 4 * f;
            vertices[b] = c - u * 0.5f - v * 0.5f;
            vertices[b + 1] = c + u * 0.5f - v * 0.5f;
            vertices[b + 2] = c - u * 0.5f + v * 0.5f;
            vertices[b + 3] = c + u * 0.5f + v * 0.5f;
            uvs[b] = new Vec2(0, 0); uvs[b + 1] = new Vec2(1, 0); uvs[b + 2] = new Vec2(0, 1); uvs[b + 3] = new Vec2(1, 1);
            // u × v = n; in a left-handed world (0, 1, 2) then (1, 3, 2) winds clockwise seen from outside.
            int t = 6 * f;
            triangles[t] = b; triangles[t + 1] = b + 1; triangles[t + 2] = b + 2;
            triangles[t + 3] = b + 1; triangles[t + 4] = b + 3; triangles[t + 5] = b + 2;
        }
        Array.Fill(colours, colour);
        var mesh = new Mesh("VoxelCube") { vertices = vertices, triangles = triangles, colors = colours, uv = uvs };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
