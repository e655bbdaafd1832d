using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;

namespace Slingbreak.Benchmarks.Engine;

/// A scene of many objects made and torn down: each with a renderer (the world's per-kind lists)
/// and a box collider, all under one parent as a building's fragments are, then the world
/// disposed. The cost should grow with the count, not with its square.
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MedianColumn]
public class SceneObjectBenchmarks
{
    [Params(10_000, 100_000)]
    public int Objects;

    [GlobalSetup]
    public void Setup() => Log.ConsoleInfo = false;

    [Benchmark]
    public int MadeAndDestroyed()
    {
        var world = new World().MakeCurrent();
        var mesh = new Mesh("cube");
        int made = 0;
        using (world.DeferAwake())
        {
            var parent = new GameObject("FragmentParent");
            for (int i = 0; i < Objects; i++)
            {
                var go = new GameObject("Fragment");
                go.transform.SetParent(parent.transform, false);
                go.AddComponent<MeshFilter>().sharedMesh = mesh;
                go.AddComponent<MeshRenderer>();
                made++;
            }
        }
        // Half go one by one, in the order they were made, as pieces that fall into the sea do.
        int n = 0;
        foreach (var go in world.SceneObjects().Where(g => g.name == "Fragment").ToArray())
            if ((n++ & 1) == 0) EngineObject.DestroyImmediate(go);
        world.Dispose();
        return made;
    }
}
