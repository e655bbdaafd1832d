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
        // Slice by slice: the rectangles of one slice stay in cache until they are written out as
        // geometry. Lists kept from an earlier build of the same object already have the room.
        var stage = GreedyMesher.Stage(modelSize);
        for (int d = 0; d < 3; d++)
        {
            int planes = MesherInput.Axis(modelSize, d) + 1;
            for (int plane = 0; plane < planes; plane++)
            {
                int n = GreedyMesher.Slice(blocks, d, plane, stage);
                if (n == 0) continue;
                int v = vertices.Length, t = triangles.Length;
                Grow(vertices, v + 4 * n);
                Grow(colors, v + 4 * n);
                Grow(uvs, v + 4 * n);
                Grow(triangles, t + 6 * n);
                var output = new QuadGeometry.Output(vertices.AsSpan(), triangles.AsSpan(), colors.AsSpan(), uvs.AsSpan());
                QuadGeometry.Write(blocks, d, plane, stage[..n], v, t, output);
            }
        }
    }

    // Doubling, so that a list that starts small is copied a few times, not once per slice.
    private static void Grow<T>(NativeList<T> list, int length) where T : unmanaged
    {
        if (length > list.Capacity) list.Capacity = Math.Max(length, 2 * list.Capacity);
        list.Length = length;
    }
}
