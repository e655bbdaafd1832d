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

    // Rectangles of every slice, and how many each slice gave; reused by later builds on the thread.
    [ThreadStatic] private static FaceRect[]? t_rects;
    [ThreadStatic] private static int[]? t_counts;

    public void Execute()
    {
        // Rectangles first, so that the lists are sized once, exactly; then the geometry straight into them.
        var stage = GreedyMesher.Stage(modelSize);
        int slices = modelSize.x + modelSize.y + modelSize.z + 3;
        var counts = t_counts is { } c && c.Length >= slices ? c : t_counts = new int[slices];
        var all = t_rects ??= new FaceRect[1024];
        int total = 0, slice = 0;
        for (int d = 0; d < 3; d++)
        {
            int planes = MesherInput.Axis(modelSize, d) + 1;
            for (int plane = 0; plane < planes; plane++, slice++)
            {
                if (all.Length - total < stage.Length)
                {
                    Array.Resize(ref all, Math.Max(all.Length * 2, total + stage.Length));
                    t_rects = all;
                }
                int n = GreedyMesher.Slice(blocks, d, plane, all.AsSpan(total));
                counts[slice] = n;
                total += n;
            }
        }

        int v = vertices.Length, t = triangles.Length;
        Grow(vertices, v + 4 * total);
        Grow(colors, v + 4 * total);
        Grow(uvs, v + 4 * total);
        Grow(triangles, t + 6 * total);
        var output = new QuadGeometry.Output(vertices.AsSpan(), triangles.AsSpan(), colors.AsSpan(), uvs.AsSpan());
        int first = 0;
        slice = 0;
        for (int d = 0; d < 3; d++)
        {
            int planes = MesherInput.Axis(modelSize, d) + 1;
            for (int plane = 0; plane < planes; plane++, slice++)
            {
                int n = counts[slice];
                if (n == 0) continue;
                QuadGeometry.Write(blocks, d, plane, all.AsSpan(first, n), v + 4 * first, t + 6 * first, output);
                first += n;
            }
        }
    }

    private static void Grow<T>(NativeList<T> list, int length) where T : unmanaged
    {
        if (length > list.Capacity) list.Capacity = length;
        list.Length = length;
    }
}
