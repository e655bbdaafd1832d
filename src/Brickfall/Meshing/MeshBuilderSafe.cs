using Engine;

namespace Brickfall;

/// Builds with <see cref="VoxelRenderJobSafe"/>: one run that writes the mesh data into growable lists.
public sealed class MeshBuilderSafe : IVoxelMeshBuilder
{
    public VoxelRenderJobSafe job;
    private MesherInput _input;
    private NativeList<Vec3>? _vertices;
    private NativeList<int>? _triangles;
    private NativeList<Vec2>? _uvs;
    private NativeList<ColorRGBA>? _colors;
    private JobHandle _handle;
    private bool _disposed;

    public bool IsCompleted => _handle.IsCompleted;

    public bool WidenedIndices { get; private set; }

    public static TempBlock[] CullVoxels(VoxelData grid) => VoxelMeshes.CullVoxels(grid);

    /// Converts the grid into job input and schedules the job.
    public void StartMeshDrawing(VoxelData grid, Allocator allocator, bool parallel = false)
    {
        CheckUnused();
        Start(MesherInput.FromGrid(grid, allocator, parallel), allocator, parallel, rowsReady: false);
    }

    /// Starts from a voxel object's kept input, as it is now; later changes to it do not reach this build.
    public void StartMeshDrawing(VoxelMeshInput source, Allocator allocator)
    {
        CheckUnused();
        Start(source.Snapshot(allocator), allocator, parallel: false, rowsReady: true);
        source.AddReader(_handle);
    }

    private void CheckUnused()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_input.IsCreated) throw new InvalidOperationException("a mesh builder serves one build");
    }

    private void Start(MesherInput input, Allocator allocator, bool parallel, bool rowsReady)
    {
        _input = input;
        _vertices = new NativeList<Vec3>(allocator);
        _triangles = new NativeList<int>(allocator);
        _uvs = new NativeList<Vec2>(allocator);
        _colors = new NativeList<ColorRGBA>(allocator);
        job = new VoxelRenderJobSafe
        {
            vertices = _vertices, triangles = _triangles, uvs = _uvs, colors = _colors,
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
            _input.Dispose();
            return null;
        }
        _input.Dispose();
        return BuildMesh(use32BitInt);
    }

    public Mesh? BuildMesh(bool use32BitInt)
    {
        try
        {
            var mesh = VoxelMeshes.NewMesh(use32BitInt, _vertices!.Length, out bool widened);
            WidenedIndices = widened;
            VoxelMeshes.Fill(mesh, _vertices.ToArray(), _triangles!.ToArray(), _colors!.ToArray(), _uvs!.ToArray());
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
        return (_vertices!, _triangles!, _uvs!, _colors!);
    }

    private void ReleaseLists()
    {
        _vertices?.Dispose();
        _triangles?.Dispose();
        _uvs?.Dispose();
        _colors?.Dispose();
    }

    /// Waits for the job, then releases every buffer that still exists. Safe to call more than once.
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { _handle.Complete(); }
        catch (Exception) { /* the build has failed; its buffers are released all the same */ }
        _input.Dispose();
        ReleaseLists();
    }
}
