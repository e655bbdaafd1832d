using BenchmarkDotNet.Attributes;
using Brickfall;
using Engine;

namespace Slingbreak.Benchmarks.Meshing;

/// The rebuild after a hit, as far as the mesh the renderer uploads: the whole grid rebuilt from
/// the kept input into one new mesh, against the chunks the hit touched rebuilt into new parts of
/// the chunked mesh. The hit is a 12-cell cube cleared near the grid's centre, every other call put
/// back; the writes are timed too. Each call returns the vertices handed to the renderer anew.
/// dotnet run -c Release --project bench/Slingbreak.Benchmarks -- --filter '*ChunkRebuild*'
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class ChunkRebuildBenchmarks
{
    private VoxelData _grid;
    private VoxelMeshInput? _kept;
    private VoxelChunks _chunks = null!;
    private bool _hit;

    [Params("building")]
    public string Shape { get; set; } = "building";

    [GlobalSetup]
    public void Setup()
    {
        _grid = MeshingGrids.Make(Shape);
        _kept = VoxelMeshInput.FromGrid(_grid);
        _chunks = new VoxelChunks(_grid.Size);
        _chunks.Install(_chunks.Start(_grid), use32BitInt: true, out _, release: static _ => { });
        JobScheduler.WorkerCount = 8;
    }

    [GlobalCleanup]
    public void Cleanup() => _kept?.Dispose();

    private readonly List<int> _cleared = [];

    private void Hit(Action<int, Voxel> write)
    {
        var s = _grid.Size;
        var blocks = _grid.Blocks;
        _hit = !_hit;
        if (!_hit)
        {
            foreach (int i in _cleared) write(i, blocks[i] with { active = true });
            _cleared.Clear();
            return;
        }
        for (int z = s.z / 2 - 6; z < s.z / 2 + 6; z++)
            for (int y = s.y / 2 - 6; y < s.y / 2 + 6; y++)
                for (int x = s.x / 2 - 6; x < s.x / 2 + 6; x++)
                {
                    int i = x + s.x * (y + s.y * z);
                    if (!blocks[i].active) continue;
                    _cleared.Add(i);
                    write(i, blocks[i] with { active = false });
                }
    }

    [Benchmark(Baseline = true)]
    public int WholeGridSafe()
    {
        Hit((i, cell) => { _grid.Blocks[i] = cell; _kept!.Set(i, cell); });
        using var builder = new MeshBuilderSafe();
        builder.StartMeshDrawing(_kept!, Allocator.TempJob);
        return builder.GetVoxelObject(use32BitInt: true)!.vertexCount;
    }

    [Benchmark]
    public int TouchedChunks()
    {
        Hit((i, cell) => { _grid.Blocks[i] = cell; _chunks.MarkCell(i); });
        var build = _chunks.Start(_grid);
        int uploaded = 0;
        _chunks.Install(build, use32BitInt: true, out _, release: static _ => { });
        foreach (int c in build.Chunks) uploaded += _chunks.Mesh.parts![c]?.vertexCount ?? 0;
        return uploaded;
    }
}
