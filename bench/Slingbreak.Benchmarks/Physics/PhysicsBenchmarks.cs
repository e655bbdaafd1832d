using BenchmarkDotNet.Attributes;
using Engine;

namespace Slingbreak.Benchmarks.Physics;

/// Scenes for the physics benchmarks: a ground, a building of 20,000 triangles and a thousand
/// convex voxel fragments of 2 to 30 voxels.
public static class FragmentScene
{
    public const float Voxel = 0.2f;

    public static GameHost Build(int fragments, int seed)
    {
        var host = GameHost.Headless([new SceneBuilder("Physics", _ =>
        {
            var ground = new GameObject("Ground");
            ground.transform.position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);

            var building = new GameObject("VoxelModel");
            building.AddComponent<MeshCollider>().sharedMesh = Building(41, dentSize: 0);

            var rng = new Random(seed);
            for (int i = 0; i < fragments; i++) Fragment(rng, i);
        })], seed: seed, frameSeconds: 0.02f);
        return host.Start();
    }

    /// A closed box 8 × 16 × 8 standing on the ground, each face cut into n × n squares
    /// (n = 41 gives 20,172 triangles). A dent pushes a patch of dentSize × dentSize squares of
    /// the front face inwards.
    public static Mesh Building(int n, int dentSize)
    {
        var size = new Vector3(8f, 16f, 8f);
        var v = new List<Vector3>(6 * n * n * 4);
        var t = new List<int>(6 * n * n * 6);
        for (int face = 0; face < 6; face++)
        {
            int axis = face / 2;
            float side = face % 2 == 0 ? -1f : 1f;
            int ua = (axis + 1) % 3, va = (axis + 2) % 3;
            for (int j = 0; j < n; j++)
                for (int i = 0; i < n; i++)
                {
                    bool dented = face == 5 && i >= 5 && i < 5 + dentSize && j >= 5 && j < 5 + dentSize;
                    int b = v.Count;
                    foreach (var (du, dv) in new[] { (0, 0), (1, 0), (1, 1), (0, 1) })
                    {
                        var p = new float[3];
                        p[axis] = side * 0.5f * (dented ? 0.9f : 1f);
                        p[ua] = (i + du) / (float)n - 0.5f;
                        p[va] = (j + dv) / (float)n - 0.5f;
                        v.Add(new Vector3(p[0], p[1], p[2]) * size + new Vector3(0f, size.Y / 2f, 0f));
                    }
                    if (side > 0) t.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
                    else t.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
                }
        }
        var mesh = new Mesh("Building") { indexFormat = IndexFormat.UInt32, vertices = v.ToArray() };
        mesh.triangles = t.ToArray();
        return mesh;
    }

    /// A random lump of 2–30 voxels grown from one cell, as a convex mesh collider on a body.
    private static void Fragment(Random rng, int index)
    {
        int count = rng.Next(2, 31);
        var cells = new List<Int3> { new(0, 0, 0) };
        var taken = new HashSet<Int3>(cells);
        Int3[] steps = [new(1, 0, 0), new(-1, 0, 0), new(0, 1, 0), new(0, -1, 0), new(0, 0, 1), new(0, 0, -1)];
        while (cells.Count < count)
        {
            var next = cells[rng.Next(cells.Count)] + steps[rng.Next(6)];
            if (taken.Add(next)) cells.Add(next);
        }
        var verts = new List<Vector3>();
        var tris = new List<int>();
        foreach (var c in cells)
        {
            int b = verts.Count;
            for (int k = 0; k < 8; k++)
                verts.Add((c.ToVector3() + new Vector3(k & 1, (k >> 1) & 1, (k >> 2) & 1)) * Voxel);
            tris.AddRange([b, b + 1, b + 2, b + 1, b + 3, b + 2, b + 4, b + 6, b + 5, b + 5, b + 6, b + 7,
                b, b + 4, b + 1, b + 1, b + 4, b + 5, b + 2, b + 3, b + 6, b + 3, b + 7, b + 6,
                b, b + 2, b + 4, b + 2, b + 6, b + 4, b + 1, b + 5, b + 3, b + 3, b + 5, b + 7]);
        }
        var mesh = new Mesh($"Fragment{index}") { vertices = verts.ToArray() };
        mesh.triangles = tris.ToArray();
        var go = new GameObject($"VoxelModel_Fragment{index}");
        go.transform.position = new Vector3(rng.NextSingle() * 24f - 12f, 2f + rng.NextSingle() * 20f, rng.NextSingle() * 24f - 12f);
        go.transform.rotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6f, rng.NextSingle() * 6f, rng.NextSingle() * 6f);
        var mc = go.AddComponent<MeshCollider>();
        mc.convex = true;
        mc.sharedMesh = mesh;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 0.1f * count;
        rb.interpolation = RigidbodyInterpolation.Interpolate;
    }
}

/// One fixed step with 1,000 fragments falling onto the ground and the building and piling up.
[MinIterationCount(10), MaxIterationCount(20), WarmupCount(1), MedianColumn]
public class FragmentsFallingBenchmark
{
    private GameHost _host = null!;

    [IterationSetup]
    public void Setup()
    {
        _host?.Dispose();
        _host = FragmentScene.Build(1000, seed: 7);
        // Into the fall: the lowest fragments are landing, the rest still on their way.
        for (int i = 0; i < 40; i++) _host.World.StepPhysics(0.02f);
    }

    [IterationCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _host = null!;
    }

    [Benchmark(OperationsPerInvoke = 50)]
    public void FixedStep()
    {
        for (int i = 0; i < 50; i++) _host.World.StepPhysics(0.02f);
    }
}

/// One fixed step once the 1,000 fragments have come to rest and sleep.
[MedianColumn]
public class FragmentsAsleepBenchmark
{
    private GameHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = FragmentScene.Build(1000, seed: 7);
        for (int i = 0; i < 1500 && Awake() > 0; i++) _host.World.StepPhysics(0.02f);
        Console.WriteLine($"// {Awake()} of 1000 fragments still awake");
    }

    private int Awake()
    {
        int n = 0;
        foreach (var rb in _host.World.Registry<Rigidbody>()) if (!rb.IsSleeping()) n++;
        return n;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void FixedStep() => _host.World.StepPhysics(0.02f);
}

/// Replacing the building's 20,000-triangle mesh collider by one in which 1% of the triangles changed.
[MedianColumn]
public class MeshReplaceBenchmark
{
    private GameHost _host = null!;
    private MeshCollider _collider = null!;
    private Mesh _whole = null!, _dented = null!;
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        _host = GameHost.Headless([new SceneBuilder("Mesh", _ =>
        {
            _collider = new GameObject("VoxelModel").AddComponent<MeshCollider>();
        })], frameSeconds: 0.02f).Start();
        _whole = FragmentScene.Building(41, dentSize: 0);
        _dented = FragmentScene.Building(41, dentSize: 10);   // 100 squares: 200 of 20,172 triangles
        _collider.sharedMesh = _whole;
        global::Engine.Physics.SyncTransforms();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void ReplaceMesh()
    {
        _flip = !_flip;
        _collider.sharedMesh = _flip ? _dented : _whole;
        global::Engine.Physics.SyncTransforms();
    }
}
