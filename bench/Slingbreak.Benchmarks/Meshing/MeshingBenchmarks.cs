using BenchmarkDotNet.Attributes;
using Brickfall;
using Engine;

namespace Slingbreak.Benchmarks.Meshing;

/// One build from a grid to the job's output (mesher input, job, output buffers), per builder.
/// dotnet run -c Release --project bench/Slingbreak.Benchmarks -- --filter '*Meshing*'
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class MeshingBenchmarks
{
    private VoxelData _grid;

    [Params("building", "menger", "tower", "random50", "filled")]
    public string Shape { get; set; } = "building";

    [GlobalSetup]
    public void Setup()
    {
        _grid = MeshingGrids.Make(Shape);
        JobScheduler.WorkerCount = 8;
    }

    [Benchmark(Baseline = true)]
    public int SafeOneThread()
    {
        using var builder = new MeshBuilderSafe();
        builder.StartMeshDrawing(_grid, Allocator.TempJob);
        return builder.Output().vertices.Length;
    }

    [Benchmark]
    public int NormalOneThread() => Quads(new MeshBuilder(), parallel: false);

    [Benchmark]
    public int FastParallel8() => Quads(new MeshBuilderParallel(), parallel: true);

    private int Quads(QuadBufferMeshBuilder builder, bool parallel)
    {
        using (builder)
        {
            builder.StartMeshDrawing(_grid, default, Allocator.TempJob, parallel);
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
