using Engine;

namespace Brickfall;

/// Meshes the whole grid in one run (axes x, y, z in order) straight into growable vertex, index,
/// texture-coordinate and colour lists.
public struct VoxelRenderJobSafe : IJob
{
    public NativeList<Vec3> vertices;
    public NativeList<int> triangles;
    public NativeList<Vec2> uvs;
    public NativeList<ColorRGBA> colors;
    public MesherInput blocks;
    public Int3 modelSize;

    public void Execute()
    {
        var stage = GreedyMesher.Stage(modelSize);
        for (int d = 0; d < 3; d++)
        {
            int planes = MesherInput.Axis(modelSize, d) + 1;
            for (int plane = 0; plane < planes; plane++)
            {
                int count = GreedyMesher.Slice(blocks, d, plane, stage);
                if (count > 0) Append(stage[..count]);
            }
        }
    }

    private readonly void Append(ReadOnlySpan<MeshQuad> slice)
    {
        int v = vertices.Length, t = triangles.Length;
        Grow(vertices, v + 4 * slice.Length);
        Grow(colors, v + 4 * slice.Length);
        Grow(uvs, v + 4 * slice.Length);
        Grow(triangles, t + 6 * slice.Length);
        var vs = vertices.AsSpan();
        var ts = triangles.AsSpan();
        var cs = colors.AsSpan();
        var us = uvs.AsSpan();
        for (int k = 0; k < slice.Length; k++)
            QuadGeometry.Write(slice[k], v + 4 * k, t + 6 * k, vs, ts, cs, us);
    }

    // Doubling growth, so appending stays linear overall.
    private static void Grow<T>(NativeList<T> list, int length) where T : unmanaged
    {
        if (length > list.Capacity) list.Capacity = Math.Max(length, list.Capacity * 2);
        list.Length = length;
    }
}
