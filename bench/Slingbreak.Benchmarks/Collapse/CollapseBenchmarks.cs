using BenchmarkDotNet.Attributes;
using Brickfall;
using Slingbreak.Benchmarks.Meshing;

namespace Slingbreak.Benchmarks.Collapse;

/// The support analysis after a hit on the 126 × 126 × 118 building: a ball of radius 5 out of a
/// tower's wall that frees nothing, and a cut through every wall at one height that frees the tops
/// of all four towers. Only the analysis is timed; the cut is made before it and put back after.
/// dotnet run -c Release --project bench/Slingbreak.Benchmarks -- --filter '*Collapse*'
[MemoryDiagnoser, MedianColumn]
[SimpleJob(warmupCount: 5, iterationCount: 30, invocationCount: 1)]
public class CollapseBenchmarks
{
    private SupportIndex _index = null!;
    private int[] _cut = [];
    private List<int[]> _loose = [];
    private int _sx, _sy;

    [Params("hit", "floor")]
    public string Cut { get; set; } = "hit";

    [GlobalSetup]
    public void Setup()
    {
        var grid = MeshingGrids.Make("building");
        (_sx, _sy) = (grid.Size.x, grid.Size.y);
        _index = GridSupport.Of(grid);
        var cut = new List<int>();
        for (int z = 0; z < grid.Size.z; z++)
            for (int y = 0; y < grid.Size.y; y++)
                for (int x = 0; x < grid.Size.x; x++)
                {
                    int i = grid.Index(x, y, z);
                    if (!grid.Blocks[i].active) continue;
                    bool inside = Cut == "hit"
                        ? (x - 4) * (x - 4) + (y - 30) * (y - 30) + (z - 45) * (z - 45) <= 25
                        : z == 50;
                    if (inside) cut.Add(i);
                }
        _cut = [.. cut];
        // What the cut frees, checked once.
        CutIt();
        var loose = _index.Collapse();
        int expected = Cut == "hit" ? 0 : 4;
        if (loose.Count != expected) throw new InvalidOperationException($"the {Cut} cut frees {loose.Count} clusters, not {expected}");
        _loose = loose;
        PutBack();
    }

    [IterationSetup]
    public void CutIt()
    {
        foreach (int i in _cut) _index.Set(i, false);
    }

    [Benchmark]
    public int Analysis()
    {
        _loose = _index.Collapse();
        return _loose.Count;
    }

    [IterationCleanup]
    public void PutBack()
    {
        foreach (int i in _cut) _index.Set(i, true);
        foreach (var cluster in _loose)
            foreach (int i in cluster) _index.Set(i, true);
        _loose = [];
    }
}
