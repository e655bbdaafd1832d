using Engine;

namespace Brickfall;

/// The common part of the two builders whose jobs write quads into one fixed buffer: the buffer is
/// sized for the worst grid (every slice full of faces), so no grid can write past it. Only the
/// slots a build claims are ever written or read, so the buffer is not cleared, and most of it is
/// never touched: it costs address space, not memory. A build from a voxel object's kept input
/// borrows the buffer of the object's previous build, whose pages are already in place.
public abstract class QuadBufferMeshBuilder : IVoxelMeshBuilder
{
    protected MesherInput input;
    protected NativeArray<MeshQuad> quads;
    protected NativeArray<int> quadIndex;
    /// Where the job stored each slice's quads (see <see cref="QuadSlots.Store"/>).
    protected NativeArray<int> sliceSlots;
    protected JobHandle handle;
    private bool _disposed;

    // The kept input this build started from, which lends it buffers and takes them back.
    private VoxelMeshInput? _source;

    public bool IsCompleted => handle.IsCompleted;

    public bool WidenedIndices { get; private set; }

    /// Quads the job has written so far (all of them once it is complete).
    public int QuadCount => quadIndex.IsCreated ? quadIndex[0] : 0;

    public static TempBlock[] CullVoxels(VoxelData grid) => VoxelMeshes.CullVoxels(grid);

    /// Converts the grid, sizes the quad buffer and schedules the job. <paramref name="meshIndexes"/>.x / 4
    /// is the smallest capacity asked for; the buffer is never smaller than the grid's worst case.
    public void StartMeshDrawing(VoxelData grid, Int4 meshIndexes, Allocator allocator, bool parallel)
    {
        CheckUnused();
        Start(MesherInput.FromGrid(grid, allocator, parallel), meshIndexes, allocator, parallel, rowsReady: false);
    }

    /// Starts from a voxel object's kept input, as it is now; later changes to it do not reach this build.
    public void StartMeshDrawing(VoxelMeshInput source, Int4 meshIndexes, Allocator allocator, bool parallel)
    {
        CheckUnused();
        _source = source;
        Start(source.Snapshot(allocator), meshIndexes, allocator, parallel, rowsReady: true);
        source.AddReader(handle);
    }

    private void CheckUnused()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (input.IsCreated) throw new InvalidOperationException("a mesh builder serves one build");
    }

    private void Start(MesherInput from, Int4 meshIndexes, Allocator allocator, bool parallel, bool rowsReady)
    {
        input = from;
        var size = from.size;
        long capacity = Math.Max(Math.Max(meshIndexes.x, 0) / 4, GreedyMesher.MaxQuads(size));
        if (capacity > Array.MaxLength)
        {
            ReleaseInput();
            throw new ArgumentException($"a grid of {size.x}/{size.y}/{size.z} cells is too large to mesh");
        }
        quads = _source is not null
            ? _source.RentQuads((int)capacity, allocator)
            : new NativeArray<MeshQuad>((int)capacity, allocator, clearMemory: false);
        quadIndex = new NativeArray<int>(1, allocator, clearMemory: true);
        sliceSlots = new NativeArray<int>(2 * (size.x + size.y + size.z + 3), allocator, clearMemory: true);

        JobHandle ready = default;
        if (!rowsReady)
        {
            var rows = new FillRowsJob { input = input };
            int rowUnits = FillRowsJob.Length(size);
            ready = parallel ? rows.ScheduleParallel(rowUnits, 8) : rows.Schedule(rowUnits);
        }
        handle = Schedule(size, parallel, ready);
    }

    protected abstract JobHandle Schedule(Int3 size, bool parallel, JobHandle ready);

    public Mesh? GetVoxelObject(bool use32BitInt)
    {
        try
        {
            handle.Complete();
        }
        catch (Exception e)
        {
            VoxelMeshes.LogBuildError(e);
            ReleaseOutput();
            ReleaseInput();
            return null;
        }
        ReleaseInput();
        return BuildMesh(use32BitInt);
    }

    public Mesh? BuildMesh(bool use32BitInt)
    {
        try
        {
            int count = quadIndex[0];
            // Every element is written below: the lists need not be cleared first.
            var vertices = GC.AllocateUninitializedArray<Vec3>(4 * count);
            var triangles = GC.AllocateUninitializedArray<int>(6 * count);
            var colors = GC.AllocateUninitializedArray<ColorRGBA>(4 * count);
            var uvs = GC.AllocateUninitializedArray<Vec2>(4 * count);
            var normals = GC.AllocateUninitializedArray<Vec3>(4 * count);
            var all = quads;
            var order = SliceOrder(count);
            // Each quad has its own four vertices and six indices, so runs of quads are written at
            // once, into places fixed by their index: the mesh is the same however they are shared.
            int runs = (count + QuadsPerRun - 1) / QuadsPerRun;
            Parallel.For(0, runs, run =>
            {
                var slice = all.AsSpan();
                for (int k = run * QuadsPerRun, end = Math.Min(count, k + QuadsPerRun); k < end; k++)
                {
                    QuadGeometry.Write(slice[order is null ? k : order[k]], 4 * k, 6 * k, vertices, triangles, colors, uvs);
                    var n = QuadGeometry.Normal(vertices, triangles, 6 * k);
                    normals.AsSpan(4 * k, 4).Fill(n);
                }
            });
            var mesh = VoxelMeshes.NewMesh(use32BitInt, vertices.Length, out bool widened);
            WidenedIndices = widened;
            VoxelMeshes.Fill(mesh, vertices, triangles, colors, uvs, normals);
            return mesh;
        }
        catch (Exception e)
        {
            ReleaseOutput();
            VoxelMeshes.LogBuildError(e);
            return null;
        }
    }

    private const int QuadsPerRun = 4096;

    /// The slot of each quad, in slice order (every plane of x, then of y, then of z, as one thread
    /// meshes them); null when the job stored them in that order, as it does on one thread. Slices
    /// meshed at once on several workers claim their slots in the order the workers get there, and
    /// the mesh would differ from run to run in its order.
    private int[]? SliceOrder(int count)
    {
        var s = sliceSlots.AsSpan();
        int slices = s.Length / 2, next = 0;
        for (int g = 0; g < slices; g++)
        {
            if (s[2 * g + 1] == 0) continue;
            if (s[2 * g] != next) return Reordered(s, count);
            next += s[2 * g + 1];
        }
        return null;

        static int[] Reordered(ReadOnlySpan<int> s, int count)
        {
            var order = GC.AllocateUninitializedArray<int>(count);
            int k = 0;
            for (int g = 0; 2 * g < s.Length; g++)
                for (int i = 0; i < s[2 * g + 1]; i++) order[k++] = s[2 * g] + i;
            return order;
        }
    }

    /// The quads written, in slice order (as the mesh has them); for tools and tests.
    public MeshQuad[] Quads()
    {
        handle.Complete();
        var written = quads.AsSpan()[..quadIndex[0]];
        if (SliceOrder(written.Length) is not { } order) return written.ToArray();
        var result = new MeshQuad[order.Length];
        for (int k = 0; k < order.Length; k++) result[k] = written[order[k]];
        return result;
    }

    private void ReleaseInput()
    {
        if (_source is not null) _source.Release(ref input);
        else input.Dispose();
    }

    private void ReleaseOutput()
    {
        if (quads.IsCreated) quads.Dispose();
        if (quadIndex.IsCreated) quadIndex.Dispose();
        if (sliceSlots.IsCreated) sliceSlots.Dispose();
    }

    /// Waits for the job, then releases every buffer that still exists. Safe to call more than once.
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { handle.Complete(); }
        catch (Exception) { /* the build has failed; its buffers are released all the same */ }
        ReleaseInput();
        if (_source is not null) _source.Return(ref quads);
        ReleaseOutput();
        GC.SuppressFinalize(this);
    }
}

/// Builds with <see cref="VoxelRenderJob"/>: one iteration per axis.
public sealed class MeshBuilder : QuadBufferMeshBuilder
{
    public VoxelRenderJob job;

    protected override JobHandle Schedule(Int3 size, bool parallel, JobHandle ready)
    {
        job = new VoxelRenderJob { quads = quads, quadIndex = quadIndex, sliceSlots = sliceSlots, blocks = input, chunkSize = size };
        return parallel ? job.ScheduleParallel(3, 1, ready) : job.Schedule(3, ready);
    }
}

/// Builds with <see cref="VoxelRenderJobParallel"/>: one iteration per slice, X + Y + Z + 3 in all.
public sealed class MeshBuilderParallel : QuadBufferMeshBuilder
{
    public VoxelRenderJobParallel job;

    protected override JobHandle Schedule(Int3 size, bool parallel, JobHandle ready)
    {
        job = new VoxelRenderJobParallel { quads = quads, quadIndex = quadIndex, sliceSlots = sliceSlots, blocks = input, chunkSize = size };
        int slices = size.x + size.y + size.z + 3;
        return parallel ? job.ScheduleParallel(slices, 64, ready) : job.Schedule(slices, ready);
    }
}
