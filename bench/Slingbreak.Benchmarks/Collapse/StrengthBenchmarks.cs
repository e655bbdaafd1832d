using BenchmarkDotNet.Attributes;
using Brickfall;
using Slingbreak.Benchmarks.Meshing;

namespace Slingbreak.Benchmarks.Collapse;

/// The strength analysis after a cut on the 126 × 126 × 118 building at one and a half times the
/// least strength at which it stands: a ball of radius 5 out of a tower's wall that breaks nothing,
/// and a ring through the first tower's walls that leaves half of one wall, too thin for the top,
/// which breaks off. Only the analysis is timed; each iteration starts from the flow as built.
/// UntilKnown stops where a building shows what falls; the rest of Analysis follows in later frames.
/// dotnet run -c Release --project bench/Slingbreak.Benchmarks -- --filter '*Strength*'
[MemoryDiagnoser, MedianColumn]
[SimpleJob(warmupCount: 5, iterationCount: 30, invocationCount: 1)]
public class StrengthBenchmarks
{
    private StrengthIndex _index = null!;
    private bool[] _solid = [];
    private int[] _cut = [];
    private int _sx, _sy, _sz, _strength;

    [Params("hit", "ring")]
    public string Cut { get; set; } = "hit";

    [GlobalSetup]
    public void Setup()
    {
        var grid = MeshingGrids.Make("building");
        (_sx, _sy, _sz) = (grid.Size.x, grid.Size.y, grid.Size.z);
        _solid = grid.Blocks.Select(b => b.active).ToArray();
        _strength = GridSupport.LeastStrength(grid) * 3 / 2;
        _cut = Cells(Cut);
        // What the cut breaks, checked once.
        CutIt();
        var falling = _index.Collapse();
        bool breaks = falling.Count > 0;
        if (breaks != (Cut == "ring")) throw new InvalidOperationException($"the {Cut} cut breaks off {falling.Sum(c => c.Length)} cells");
        if (breaks && falling[0].Length < 10_000) throw new InvalidOperationException($"the ring breaks off only {falling[0].Length} cells");
    }

    /// The cells of a cut: the hit's ball, or the ring round the first tower from z 25 to 27.
    public int[] Cells(string cut)
    {
        var cells = new List<int>();
        for (int z = 0; z < _sz; z++)
            for (int y = 0; y < _sy; y++)
                for (int x = 0; x < _sx; x++)
                {
                    int i = x + _sx * (y + _sy * z);
                    if (!_solid[i]) continue;
                    int lx = x - 4, ly = y - 4;
                    bool inside = cut == "hit"
                        ? (x - 4) * (x - 4) + (y - 30) * (y - 30) + (z - 45) * (z - 45) <= 25
                        : z is >= 25 and < 28 && lx is >= 0 and < 56 && ly is >= 0 and < 56 && !(lx < 2 && ly < 28);
                    if (inside) cells.Add(i);
                }
        return [.. cells];
    }

    public int Strength => _strength;

    [IterationSetup]
    public void CutIt()
    {
        _index = new StrengthIndex(_sx, _sy, _sz, _solid, _strength);
        foreach (int i in _cut) _index.Set(i, false);
    }

    [Benchmark(Baseline = true)]
    public int Analysis() => _index.Collapse().Count;

    /// As a building runs it: until what falls is known; the taking out of its weight follows in
    /// the frames after.
    [Benchmark]
    public int UntilKnown()
    {
        _index.TidyLater = true;
        return _index.Collapse().Count;
    }
}
