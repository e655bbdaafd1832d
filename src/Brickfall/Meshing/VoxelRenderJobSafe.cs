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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Execute()
    {
        // One pass, slice by slice: the rectangles of a slice are written out as geometry while they
        // are in cache. A slice that does not fit grows the lists to what the slices so far suggest for
        // the whole grid (at least double): large lists sit in mappings of their own that grow without
        // copying, and pages not yet written take no memory, so a mesh costs about its own size
        // whatever the lists' capacity, and fresh lists grow a few times rather than once per doubling.
        // Where the guess cannot be had, the lists grow to what this slice needs.
        var stage = GreedyMesher.Stage(modelSize);
        int slices = modelSize.x + modelSize.y + modelSize.z + 3, slice = 0;
        long maxQuads = GreedyMesher.MaxQuads(modelSize);
        for (int d = 0; d < 3; d++)
        {
            int planes = MesherInput.Axis(modelSize, d) + 1;
            for (int plane = 0; plane < planes; plane++, slice++)
            {
                int n = GreedyMesher.Slice(blocks, d, plane, stage);
                if (n == 0) continue;
                int v = vertices.Length, t = triangles.Length;
                if (v + 4 * n > Math.Min(vertices.Capacity, Math.Min(colors.Capacity, uvs.Capacity)) || t + 6 * n > triangles.Capacity)
                {
                    long quads = v / 4 + n;
                    long guess = Math.Min(maxQuads, quads * slices / (slice + 1) + quads / 8);
                    Reserve(v + 4 * n, t + 6 * n, Clamp(4 * guess), Clamp(6 * guess));
                }
                SetLengths(v + 4 * n, t + 6 * n);
                QuadGeometry.Write(blocks, d, plane, stage[..n], v, t, Output(), vertices.Capacity >= StreamVertices);
            }
        }
    }

    private readonly void Reserve(int vertexCount, int indexCount, int vertexGuess, int indexGuess)
    {
        Grow(vertices, vertexCount, vertexGuess);
        Grow(colors, vertexCount, vertexGuess);
        Grow(uvs, vertexCount, vertexGuess);
        Grow(triangles, indexCount, indexGuess);
    }

    private static int Clamp(long count) => (int)Math.Min(count, int.MaxValue);

    private static void Grow<T>(NativeList<T> list, int count, int guess) where T : unmanaged
    {
        if (count <= list.Capacity) return;
        try
        {
            list.Capacity = Math.Max(count, Math.Max(guess, Clamp(2L * list.Capacity)));
        }
        catch (OutOfMemoryException)
        {
            // The list is as it was; what the slice needs may still be had.
            list.Capacity = count;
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
