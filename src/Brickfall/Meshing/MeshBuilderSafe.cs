using Engine;

namespace Brickfall;

/// Builds with <see cref="VoxelRenderJobSafe"/>: one run that writes the mesh data into growable lists.
public sealed class MeshBuilderSafe : IVoxelMeshBuilder
{
    public VoxelRenderJobSafe job;
    private MesherInput _input;
    private MeshLists? _lists;

    // The kept input this build started from, which lends it buffers and takes them back.
    private VoxelMeshInput? _source;

    // Or the buffers of earlier builds from a grid that this one borrows and gives back.
    private MeshBuffers? _buffers;
    private JobHandle _handle;
    private bool _disposed;

    public bool IsCompleted => _handle.IsCompleted;

    public bool WidenedIndices { get; private set; }

    public static TempBlock[] CullVoxels(VoxelData grid) => VoxelMeshes.CullVoxels(grid);

    /// Converts the grid into job input and schedules the job.
    public void StartMeshDrawing(VoxelData grid, Allocator allocator, bool parallel = false)
    {
        CheckUnused();
        Start(MesherInput.FromGrid(grid, allocator, parallel), new MeshLists(allocator), parallel, rowsReady: false);
    }

    /// Converts the grid into job input and schedules the job, writing into the buffers that earlier
    /// builds left in <paramref name="buffers"/> (where they fit) and leaving its own there when it is
    /// disposed. The output is the same as without them.
    public void StartMeshDrawing(VoxelData grid, Allocator allocator, bool parallel, MeshBuffers buffers)
    {
        CheckUnused();
        ArgumentNullException.ThrowIfNull(buffers);
        _buffers = buffers;
        Start(MesherInput.FromGrid(grid, allocator, parallel, buffers), buffers.RentLists(allocator), parallel, rowsReady: false);
    }

    /// Starts from a voxel object's kept input, as it is now; later changes to it do not reach this build.
    public void StartMeshDrawing(VoxelMeshInput source, Allocator allocator)
    {
        CheckUnused();
        _source = source;
        Start(source.Snapshot(allocator), source.RentLists(allocator), parallel: false, rowsReady: true);
        source.AddReader(_handle);
    }

    private void CheckUnused()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_input.IsCreated) throw new InvalidOperationException("a mesh builder serves one build");
    }

    private void Start(MesherInput input, MeshLists lists, bool parallel, bool rowsReady)
    {
        _input = input;
        _lists = lists;
        job = new VoxelRenderJobSafe
        {
            vertices = lists.vertices, triangles = lists.triangles, uvs = lists.uvs, colors = lists.colors,
            blocks = _input, modelSize = input.size,
        };
        JobHandle ready = default;
        if (!rowsReady)
        {
            var rows = new FillRowsJob { input = _input };
            int rowUnits = FillRowsJob.Length(input.size);
            ready = parallel ? rows.ScheduleParallel(rowUnits, 8) : rows.Schedule(rowUnits);
        }
        _handle = job.Schedule(ready);
    }

    public Mesh? GetVoxelObject(bool use32BitInt)
    {
        try
        {
            _handle.Complete();
        }
        catch (Exception e)
        {
            VoxelMeshes.LogBuildError(e);
            ReleaseLists();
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
            var l = _lists!;
            var mesh = VoxelMeshes.NewMesh(use32BitInt, l.vertices.Length, out bool widened);
            WidenedIndices = widened;
            VoxelMeshes.Fill(mesh, l.vertices.ToArray(), l.triangles.ToArray(), l.colors.ToArray(), l.uvs.ToArray());
            return mesh;
        }
        catch (Exception e)
        {
            ReleaseLists();
            VoxelMeshes.LogBuildError(e);
            return null;
        }
    }

    /// The job's output lists; valid until the builder is disposed. For tools and tests.
    public (NativeList<Vec3> vertices, NativeList<int> triangles, NativeList<Vec2> uvs, NativeList<ColorRGBA> colors) Output()
    {
        _handle.Complete();
        var l = _lists!;
        return (l.vertices, l.triangles, l.uvs, l.colors);
    }

    private void ReleaseLists() => _lists?.Dispose();

    private void ReleaseInput()
    {
        if (_source is not null) _source.Release(ref _input);
        else if (_buffers is not null) _buffers.Return(ref _input);
        else _input.Dispose();
    }

    /// Waits for the job, then releases every buffer that still exists. Safe to call more than once.
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { _handle.Complete(); }
        catch (Exception) { /* the build has failed; its buffers are released all the same */ }
        ReleaseInput();
        if (_lists is null) return;
        if (_source is not null) _source.Return(_lists);
        else if (_buffers is not null) _buffers.Return(_lists);
        else _lists.Dispose();
    }
}
