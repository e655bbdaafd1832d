using BenchmarkDotNet.Attributes;
using Brickfall;
using Engine;

namespace Slingbreak.Benchmarks.Meshing;

/// One build from a grid to the job's output (mesher input, job, output buffers), per builder; and
/// the rebuild a destruction pass makes, from the voxel object's kept input.
/// dotnet run -c Release --project bench/Slingbreak.Benchmarks -- --filter '*Meshing*'
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class MeshingBenchmarks
{
    private VoxelData _grid;
    private VoxelMeshInput? _kept;

    [Params("building", "menger", "tower", "random50", "filled")]
    public string Shape { get; set; } = "building";

    [GlobalSetup]
    public void Setup()
    {
        _grid = MeshingGrids.Make(Shape);
        _kept = VoxelMeshInput.FromGrid(_grid);
        JobScheduler.WorkerCount = 8;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _kept?.Dispose();
        _buffers.Dispose();
    }

    private readonly MeshBuffers _buffers = new();

    [Benchmark(Baseline = true)]
    public int SafeOneThread()
    {
        using var builder = new MeshBuilderSafe();
        builder.StartMeshDrawing(_grid, Allocator.TempJob);
        return builder.Output().vertices.Length;
    }

    /// From the grid into the buffers of the call before, as voxtool mesh times it.
    [Benchmark]
    public int SafeOneThreadReused()
    {
        using var builder = new MeshBuilderSafe();
        builder.StartMeshDrawing(_grid, Allocator.TempJob, parallel: false, _buffers);
        return builder.Output().vertices.Length;
    }

    [Benchmark]
    public int NormalOneThread() => Quads(new MeshBuilder(), parallel: false);

    [Benchmark]
    public int FastParallel8() => Quads(new MeshBuilderParallel(), parallel: true);

    [Benchmark]
    public int SafeOneThreadKept()
    {
        using var builder = new MeshBuilderSafe();
        builder.StartMeshDrawing(_kept!, Allocator.TempJob);
        return builder.Output().vertices.Length;
    }

    [Benchmark]
    public int FastParallel8Kept() => Quads(new MeshBuilderParallel(), parallel: true, kept: true);

    /// A rebuild after a hit: a 12-cell cube near the grid's centre is cleared (every other call:
    /// put back) through the kept input, then the object is rebuilt; the writes are timed too.
    [Benchmark]
    public int FastParallel8KeptAfterHit()
    {
        var s = _grid.Size;
        var blocks = _grid.Blocks;
        _hit = !_hit;
        for (int z = s.z / 2 - 6; z < s.z / 2 + 6; z++)
            for (int y = s.y / 2 - 6; y < s.y / 2 + 6; y++)
                for (int x = s.x / 2 - 6; x < s.x / 2 + 6; x++)
                {
                    int i = x + s.x * (y + s.y * z);
                    var cell = blocks[i];
                    if (!cell.active) continue;
                    _kept!.Set(i, _hit ? cell with { active = false } : cell);
                }
        return Quads(new MeshBuilderParallel(), parallel: true, kept: true);
    }

    private bool _hit;

    private int Quads(QuadBufferMeshBuilder builder, bool parallel, bool kept = false)
    {
        using (builder)
        {
            if (kept) builder.StartMeshDrawing(_kept!, default, Allocator.TempJob, parallel);
            else builder.StartMeshDrawing(_grid, default, Allocator.TempJob, parallel);
            builder.IsCompletedWait();
            return builder.QuadCount;
        }
    }
}

internal static class BuilderWaits
{
    public static void IsCompletedWait(this QuadBufferMeshBuilder builder)
    {
        while (!builder.IsCompleted) Thread.SpinWait(20);
    }
}

/// The main thread's share of a build: the job's quads turned into a mesh (vertices, indices,
/// colours, texture coordinates, normals and bounds).
/// dotnet run -c Release --project bench/Slingbreak.Benchmarks -- --filter '*MeshFromQuads*'
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class MeshFromQuadsBenchmarks
{
    private MeshBuilder _builder = null!;

    [Params("building", "random50")]
    public string Shape { get; set; } = "building";

    [GlobalSetup]
    public void Setup()
    {
        _builder = new MeshBuilder();
        _builder.StartMeshDrawing(MeshingGrids.Make(Shape), default, Allocator.Persistent, parallel: false);
        _builder.IsCompletedWait();
    }

    [GlobalCleanup]
    public void Cleanup() => _builder.Dispose();

    [Benchmark]
    public int BuildMesh() => _builder.BuildMesh(use32BitInt: true)!.vertexCount;
}
