using BenchmarkDotNet.Attributes;
using Brickfall;
using Engine;

namespace Slingbreak.Benchmarks.Meshing;

/// One chunk of a rebuild, the chunk at the building's centre: copying its cells out of the grid,
/// meshing it, and meshing it into the lists a new mesh takes. With palette colours the mesher
/// compares cells as packed words; with colours just off the palette (each channel a hair above its
/// palette value) it compares them within the colour tolerance, as any grid with such colours is
/// meshed. Both give the same faces.
/// dotnet run -c Release --project bench/Slingbreak.Benchmarks -- --filter '*ChunkMesh*'
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class ChunkMeshBenchmarks
{
    private VoxelData _grid;
    private Int3 _min, _max;
    private readonly ChunkMesher.Cells _cells = new();
    private readonly ChunkMesher.Output _output = new();

    [Params("palette", "offPalette")]
    public string Colours { get; set; } = "palette";

    [GlobalSetup]
    public void Setup()
    {
        _grid = MeshingGrids.Make("building");
        if (Colours == "offPalette")
            for (int i = 0; i < _grid.Blocks.Length; i++)
            {
                ref var c = ref _grid.Blocks[i].color;
                c = new ColorRGBA(MathF.BitIncrement(c.r), c.g, c.b, c.a);
            }
        var s = _grid.Size;
        int k = VoxelChunks.ChunkSize;
        _min = new Int3(s.x / 2 / k * k, s.y / 2 / k * k, s.z / 2 / k * k);
        _max = new Int3(Math.Min(s.x, _min.x + k), Math.Min(s.y, _min.y + k), Math.Min(s.z, _min.z + k));
        _cells.CopyFrom(_grid, _min, _max);
    }

    [Benchmark]
    public int Copy()
    {
        _cells.CopyFrom(_grid, _min, _max);
        return _cells.span.x;
    }

    [Benchmark(Baseline = true)]
    public int Mesh()
    {
        ChunkMesher.Build(_cells, _output);
        return _output.vertexCount;
    }

    [Benchmark]
    public int MeshIntoNewLists()
    {
        ChunkMesher.Build(_cells, _output);
        _output.Seal();
        return _output.sealedLists!.vertices.Length;
    }
}
