using System.Runtime.CompilerServices;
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

    // From about this many vertices on, the output is larger than the caches and is written past them.
    private const int StreamVertices = 1 << 16;

    // Rectangles of the slices still to be written, and how many each gave; reused by later builds.
    [ThreadStatic] private static FaceRect[]? t_rects;
    [ThreadStatic] private static int[]? t_counts;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Execute()
    {
        // Slice by slice while the lists have room (lists kept from an earlier build of the same object
        // do): the rectangles of one slice are written out as geometry while they are in cache. Once
        // the room runs out, the rest of the rectangles are gathered first, so the lists grow once, to
        // the exact size.
        var stage = GreedyMesher.Stage(modelSize);
        int slices = modelSize.x + modelSize.y + modelSize.z + 3;
        int[]? counts = null;
        FaceRect[]? all = null;
        int staged = 0, firstStaged = -1, slice = 0;
        for (int d = 0; d < 3; d++)
        {
            int planes = MesherInput.Axis(modelSize, d) + 1;
            for (int plane = 0; plane < planes; plane++, slice++)
            {
                if (all is not null)
                {
                    if (all.Length - staged < stage.Length)
                    {
                        Array.Resize(ref all, Math.Max(all.Length * 2, staged + stage.Length));
                        t_rects = all;
                    }
                    staged += counts![slice] = GreedyMesher.Slice(blocks, d, plane, all.AsSpan(staged));
                    continue;
                }
                int n = GreedyMesher.Slice(blocks, d, plane, stage);
                if (n == 0) continue;
                int v = vertices.Length, t = triangles.Length;
                if (v + 4 * n > Math.Min(vertices.Capacity, Math.Min(colors.Capacity, uvs.Capacity)) || t + 6 * n > triangles.Capacity)
                {
                    counts = t_counts is { } c && c.Length >= slices ? c : t_counts = new int[slices];
                    all = t_rects ??= new FaceRect[Math.Max(1024, stage.Length)];
                    if (all.Length < n) t_rects = all = new FaceRect[Math.Max(n, 2 * all.Length)];
                    stage[..n].CopyTo(all);
                    staged = counts[slice] = n;
                    firstStaged = slice;
                    continue;
                }
                SetLengths(v + 4 * n, t + 6 * n);
                QuadGeometry.Write(blocks, d, plane, stage[..n], v, t, Output(), vertices.Capacity >= StreamVertices);
            }
        }
        if (all is null) return;

        int v0 = vertices.Length, t0 = triangles.Length;
        // Memory the lists grow into is fresh: its pages are zeroed into the cache as they are first
        // touched, and writing past the cache would only push those zeros out to memory as well.
        bool stream = v0 + 4 * staged <= vertices.Capacity && vertices.Capacity >= StreamVertices;
        SetLengths(v0 + 4 * staged, t0 + 6 * staged);
        var output = Output();
        int first = 0;
        slice = 0;
        for (int d = 0; d < 3; d++)
        {
            int planes = MesherInput.Axis(modelSize, d) + 1;
            for (int plane = 0; plane < planes; plane++, slice++)
            {
                if (slice < firstStaged) continue;
                int n = counts![slice];
                if (n == 0) continue;
                QuadGeometry.Write(blocks, d, plane, all.AsSpan(first, n), v0 + 4 * first, t0 + 6 * first, output, stream);
                first += n;
            }
        }
    }

    private readonly void SetLengths(int vertexCount, int indexCount)
    {
        vertices.Length = vertexCount;
        colors.Length = vertexCount;
        uvs.Length = vertexCount;
        triangles.Length = indexCount;
    }

    private readonly QuadGeometry.Output Output() =>
        new(vertices.AsSpan(), triangles.AsSpan(), colors.AsSpan(), uvs.AsSpan());
}
