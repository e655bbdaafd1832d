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

    [ThreadStatic] private static MeshQuad[]? t_quads;

    public void Execute()
    {
        // Quads first, into a per-thread buffer that later builds reuse; then the lists, sized once.
        var stage = GreedyMesher.Stage(modelSize);
        var all = t_quads ??= new MeshQuad[1024];
        int count = 0;
        for (int d = 0; d < 3; d++)
        {
            int planes = MesherInput.Axis(modelSize, d) + 1;
            for (int plane = 0; plane < planes; plane++)
            {
                int n = GreedyMesher.Slice(blocks, d, plane, stage);
                if (count + n > all.Length)
                {
                    Array.Resize(ref all, Math.Max(all.Length * 2, count + n));
                    t_quads = all;
                }
                stage[..n].CopyTo(all.AsSpan(count));
                count += n;
            }
        }
        Append(all.AsSpan(0, count));
    }

    private readonly void Append(ReadOnlySpan<MeshQuad> quads)
    {
        int v = vertices.Length, t = triangles.Length;
        Grow(vertices, v + 4 * quads.Length);
        Grow(colors, v + 4 * quads.Length);
        Grow(uvs, v + 4 * quads.Length);
        Grow(triangles, t + 6 * quads.Length);
        var vs = vertices.AsSpan();
        var ts = triangles.AsSpan();
        var cs = colors.AsSpan();
        var us = uvs.AsSpan();
        for (int k = 0; k < quads.Length; k++)
            QuadGeometry.Write(quads[k], v + 4 * k, t + 6 * k, vs, ts, cs, us);
    }

    private static void Grow<T>(NativeList<T> list, int length) where T : unmanaged
    {
        if (length > list.Capacity) list.Capacity = length;
        list.Length = length;
    }
}
