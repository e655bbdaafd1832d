using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Engine;

namespace Slingbreak.Benchmarks.Physics;

/// Sorting one changed part of a building kept in chunks into collider cells: a part of 6,912
/// triangles (a box whose faces are 24 × 24 squares) that gains or loses a dent of 36 squares,
/// turn about. <see cref="AtOnce"/> is the whole sort and swap in one go, as a step did it when a
/// part's turn came; <see cref="OneStep"/> is one step's share of a sort spread over steps (its
/// slice of the sort, and the swap in the step that completes it), one step an invocation, so the
/// Max column is the dearest step. Adding the cells' shapes to the physics world is left out of
/// both: it is spread over steps in its own budget. The code is compiled as the game compiles it,
/// optimised at its first call: a step's slice runs too few times for tiered compilation to have
/// finished with it, which made the steps look as dear as the whole sort.
[MedianColumn, MaxColumn, Config(typeof(GameJit))]
public class PartSortBenchmark
{
    private sealed class GameJit : ManualConfig
    {
        public GameJit() => AddJob(Job.Default.WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TieredCompilation", "0")));
    }

    private GameHost _host = null!;
    private PhysicsWorld _world = null!;
    private MeshCollider _owner = null!;
    private Mesh _whole = null!, _dented = null!;
    private readonly MeshCells _cells = new();
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        _host = GameHost.Headless([new SceneBuilder("Part", _ =>
        {
            _owner = new GameObject("VoxelModel").AddComponent<MeshCollider>();
            _owner.sharedMesh = FragmentScene.Building(2, dentSize: 0);
        })], frameSeconds: 0.02f).Start();
        global::Engine.Physics.SyncTransforms();
        _world = PhysicsWorld.For(_host.World);
        _whole = FragmentScene.Building(24, dentSize: 0);
        _dented = FragmentScene.Building(24, dentSize: 6);
        _cells.Build(_world, _owner, _whole.vertices, _whole.triangles, Vector3.One, new Vector3(30f, 0f, 0f), Quaternion.Identity);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private Mesh Next() => (_flip = !_flip) ? _dented : _whole;

    [Benchmark(Baseline = true)]
    public void AtOnce()
    {
        var m = Next();
        _cells.Build(_world, _owner, m.vertices, m.triangles, Vector3.One, new Vector3(30f, 0f, 0f), Quaternion.Identity, spend: false);
    }

    [Benchmark, InvocationCount(1), IterationCount(200), WarmupCount(20)]
    public void OneStep()
    {
        if (!_cells.Sorting)
        {
            var m = Next();
            _cells.BeginSort(m.vertices, m.triangles, Vector3.One);
        }
        _cells.SortSome(MeshPartCells.TrianglesPerStep);
        if (_cells.Sorted) _cells.SwapIn(_world, _owner, new Vector3(30f, 0f, 0f), Quaternion.Identity, null, spend: false);
    }
}
