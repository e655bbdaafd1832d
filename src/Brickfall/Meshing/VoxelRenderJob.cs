using System.Runtime.CompilerServices;
using Engine;

namespace Brickfall;

/// Meshes one whole axis per iteration (3 iterations: x, y, z), every slice from the lowest plane up,
/// into a fixed quad buffer.
public struct VoxelRenderJob : IJobFor
{
    public NativeArray<MeshQuad> quads;

    /// quadIndex[0] is the next free slot of quads.
    public NativeArray<int> quadIndex;

    /// Where each slice's quads went; see <see cref="QuadSlots.Store"/>.
    public NativeArray<int> sliceSlots;

    public MesherInput blocks;
    public Int3 chunkSize;

    public void Execute(int index)
    {
        var stage = GreedyMesher.Stage(chunkSize);
        int planes = MesherInput.Axis(chunkSize, index) + 1;
        for (int plane = 0; plane < planes; plane++)
        {
            int count = GreedyMesher.Slice(blocks, index, plane, stage);
            QuadSlots.Store(quads, quadIndex, sliceSlots, blocks, index, plane, stage[..count]);
        }
    }
}

/// Meshes one slice per iteration (X + Y + Z + 3 iterations: every plane of x, then y, then z) into a
/// fixed quad buffer, so that slices can be spread over many workers.
public struct VoxelRenderJobParallel : IJobFor
{
    public NativeArray<MeshQuad> quads;

    /// quadIndex[0] is the next free slot of quads.
    public NativeArray<int> quadIndex;

    /// Where each slice's quads went; see <see cref="QuadSlots.Store"/>.
    public NativeArray<int> sliceSlots;

    public MesherInput blocks;
    public Int3 chunkSize;

    public void Execute(int index)
    {
        int d, plane;
        if (index < chunkSize.x + 1) (d, plane) = (0, index);
        else if (index < chunkSize.x + chunkSize.y + 2) (d, plane) = (1, index - chunkSize.x - 1);
        else (d, plane) = (2, index - chunkSize.x - chunkSize.y - 2);
        var stage = GreedyMesher.Stage(chunkSize);
        int count = GreedyMesher.Slice(blocks, d, plane, stage);
        QuadSlots.Store(quads, quadIndex, sliceSlots, blocks, d, plane, stage[..count]);
    }
}

internal static unsafe class QuadSlots
{
    /// Claims slots for a slice's quads in one atomic step and stores them there, so iterations
    /// running at once never share a slot. A claim past the buffer's end stores nothing and fails.
    /// The first slot and the count of slice g (the planes of x, then of y, then of z) are noted
    /// at 2g and 2g + 1 of <paramref name="sliceSlots"/>, when it is given: slices that run at once
    /// claim in whatever order their threads reach here, and the mesh puts them back in slice order.
    public static void Store(NativeArray<MeshQuad> quads, NativeArray<int> quadIndex, NativeArray<int> sliceSlots, in MesherInput input,
        int d, int plane, ReadOnlySpan<FaceRect> slice)
    {
        if (slice.Length == 0) return;
        int start = Interlocked.Add(ref quadIndex[0], slice.Length) - slice.Length;
        if (start < 0 || start + slice.Length > quads.Length)
            throw new InvalidOperationException(
                $"the quad buffer holds {quads.Length} quads; this grid needs more (slot {start + slice.Length})");
        if (sliceSlots.IsCreated)
        {
            var size = input.size;
            int g = d == 0 ? plane : d == 1 ? size.x + 1 + plane : size.x + size.y + 2 + plane;
            sliceSlots[2 * g] = start;
            sliceSlots[2 * g + 1] = slice.Length;
        }
        MeshQuad* into = quads.GetUnsafePtr() + start;
        fixed (FaceRect* r = slice)
        {
            if (d == 0) Write<QuadGeometry.AlongX>(input, plane, r, slice.Length, into);
            else if (d == 1) Write<QuadGeometry.AlongY>(input, plane, r, slice.Length, into);
            else Write<QuadGeometry.AlongZ>(input, plane, r, slice.Length, into);
        }
    }

    // What GreedyMesher.ToQuad gives for each rectangle, with the corners summed the same way.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Write<TAxis>(in MesherInput input, int plane, FaceRect* rects, int count, MeshQuad* into)
        where TAxis : struct, QuadGeometry.IAxis
    {
        float a = plane - 0.5f;
        bool exact = input.IsExact;
        for (int k = 0; k < count; k++)
        {
            ref readonly FaceRect r = ref rects[k];
            float b0 = r.i - 0.5f, c0 = r.j - 0.5f;
            float b1 = b0 + r.width, c1 = c0 + r.height;
            MeshQuad* q = into + k;
            q->bottomLeft = TAxis.Point(a, b0, c0);
            q->topLeft = TAxis.Point(a, b1, c0);
            q->topRight = TAxis.Point(a, b1, c1);
            q->bottomRight = TAxis.Point(a, b0, c1);
            q->mask = new TempBlock(exact ? MesherInput.Unpack(r.key) : input.Color(r.key), 0, r.normal);
        }
    }
}

/// Prepares the row layouts a meshing job reads; see <see cref="MesherInput.FillDerivedRows(int)"/>.
internal struct FillRowsJob : IJobFor
{
    public MesherInput input;

    public readonly void Execute(int index) => input.FillDerivedRows(index);

    public static int Length(Int3 size) => size.x * size.y * size.z == 0 ? 0 : size.z + size.y;
}
