using BenchmarkDotNet.Attributes;
using Brickfall;
using Engine;

namespace Slingbreak.Benchmarks.Destruction;

/// The cut of a building into prepared fragments, with their meshes and colliders.
/// dotnet run -c Release --project bench/Slingbreak.Benchmarks -- --filter '*PreparedFragmentSetup*'
[MemoryDiagnoser, MedianColumn]
[SimpleJob(warmupCount: 2, iterationCount: 10, invocationCount: 1)]
public class PreparedFragmentSetupBenchmarks
{
    private readonly DestructionBenchmarks _scene = new() { Shape = "solid" };

    // ---- prepared fragments of a building of about 150,000 voxels, cut at run time ----

    [GlobalSetup(Target = nameof(Prepare_fragments_150k_voxels))]
    public void SetupPrepare()
    {
        _scene.Open(DestructionBenchmarks.Grid(60, 60, 42, "solid"), DestructionType.PreCalculatedFragments);
        _scene._building.path = "no-such-model.vox";
        Log.ConsoleInfo = false;
    }

    [IterationCleanup(Target = nameof(Prepare_fragments_150k_voxels))]
    public void CleanupPrepare()
    {
        if (_scene._building.fragmentParent) EngineObject.DestroyImmediate(_scene._building.fragmentParent!.gameObject);
        _scene._building.fragmentParent = null;
    }

    [Benchmark]
    public int Prepare_fragments_150k_voxels()
    {
        _scene._building.PrecalculateFragments(0);
        return _scene._building.fragmentsT!.Length;
    }

    [GlobalCleanup]
    public void Cleanup() => _scene._host.Dispose();
}

/// The job-chosen selection of the prepared fragments nearest to a hit.
/// dotnet run -c Release --project bench/Slingbreak.Benchmarks -- --filter '*FragmentSelection*'
[MemoryDiagnoser, MedianColumn]
public class FragmentSelectionBenchmarks
{
    private readonly DestructionBenchmarks _scene = new() { Shape = "solid" };
    private Transform[] _fragments = [];

    // ---- the job-chosen selection over 5,000 prepared fragments ----

    [GlobalSetup(Target = nameof(Select_among_5000_fragments))]
    public void SetupSelect()
    {
        _scene.Open(DestructionBenchmarks.Grid(2, 2, 2, "solid"), DestructionType.PreCalculatedFragments);
        var random = new Random(5);
        _fragments = new Transform[5000];
        for (int i = 0; i < _fragments.Length; i++)
        {
            var go = new GameObject("Fragment " + i);
            go.transform.position = new Vec3(random.Next(60), random.Next(60), random.Next(42));
            _fragments[i] = go.transform;
        }
    }

    [Benchmark]
    public int Select_among_5000_fragments()
    {
        // Strength 5 × 30 over the mean radius 3.5: 42 fragments wanted.
        using var selection = new FragmentBuilder(_fragments, 42, new Vec3(30, 30, 20));
        return selection.GetFragments().Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _scene._host.Dispose();
}
