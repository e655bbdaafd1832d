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
        // Slicing first leaves one range check per list instead of one per element.
        var t = triangles.Slice(index, 6);
        var p = vertices.Slice(vertex, 4);
        var c = colors.Slice(vertex, 4);
        var uv = uvs.Slice(vertex, 4);
        int s = q.mask.normal, v = vertex;
        t[0] = v;
        t[1] = v - s + 2;
        t[2] = v + s + 2;
        t[3] = v + 3;
        t[4] = v + s + 1;
        t[5] = v - s + 1;

        p[0] = q.bottomLeft;
        p[1] = q.bottomRight;
        p[2] = q.topLeft;
        p[3] = q.topRight;

        c.Fill(q.mask.color);

        uv[0] = new Vec2(0f, 0f);
        uv[1] = new Vec2(0f, 1f);
        uv[2] = new Vec2(1f, 0f);
        uv[3] = new Vec2(1f, 1f);
    }
}
