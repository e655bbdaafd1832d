using Engine;

namespace Brickfall;

/// How one quad becomes mesh data: four vertices (bottomLeft, bottomRight, topLeft, topRight) in the
/// mask's colour, texture corners (0, 0), (0, 1), (1, 0), (1, 1), and two triangles wound so that they
/// are clockwise seen from the side the face looks at.
public static class QuadGeometry
{
    /// Writes quad <paramref name="q"/> with its first vertex at <paramref name="vertex"/> and its first
    /// index at <paramref name="index"/>.
    public static void Write(in MeshQuad q, int vertex, int index,
        Span<Vec3> vertices, Span<int> triangles, Span<ColorRGBA> colors, Span<Vec2> uvs)
    {
        int s = q.mask.normal, v = vertex;
        triangles[index] = v;
        triangles[index + 1] = v - s + 2;
        triangles[index + 2] = v + s + 2;
        triangles[index + 3] = v + 3;
        triangles[index + 4] = v + s + 1;
        triangles[index + 5] = v - s + 1;

        vertices[v] = q.bottomLeft;
        vertices[v + 1] = q.bottomRight;
        vertices[v + 2] = q.topLeft;
        vertices[v + 3] = q.topRight;

        var c = q.mask.color;
        colors[v] = c;
        colors[v + 1] = c;
        colors[v + 2] = c;
        colors[v + 3] = c;

        uvs[v] = new Vec2(0f, 0f);
        uvs[v + 1] = new Vec2(0f, 1f);
        uvs[v + 2] = new Vec2(1f, 0f);
        uvs[v + 3] = new Vec2(1f, 1f);
    }
}
