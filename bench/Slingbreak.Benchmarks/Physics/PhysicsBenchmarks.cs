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

    /// A random lump of 2–30 voxels grown from one cell, built as the game builds a fragment: a root
    /// with the rigid body, scaled to the voxel size, and a mesh child turned from the model's z-up
    /// frame with a convex mesh collider. It is dropped from above the ground or the roof, so that
    /// none starts inside the building or across its walls.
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
        var mesh = VoxelMesh(cells, taken);
        mesh.name = $"Fragment{index}";

        var x = rng.NextSingle() * 24f - 12f;
        var z = rng.NextSingle() * 24f - 12f;
        bool overRoof = MathF.Abs(x) < 4f + RoofMargin && MathF.Abs(z) < 4f + RoofMargin;
        var y = (overRoof ? 16f + RoofMargin : 2f) + rng.NextSingle() * 20f;
        var root = new GameObject($"VoxelModel Fragment {index}");
        root.transform.position = new Vector3(x, y, z);
        root.transform.rotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6f, rng.NextSingle() * 6f, rng.NextSingle() * 6f);
        root.transform.localScale = new Vector3(Voxel);
        var child = new GameObject("VoxelModel 1");
        child.transform.SetParent(root.transform, false);
        child.transform.localRotation = Rotation.Euler(-90f, 0f, 0f);
        var mc = child.AddComponent<MeshCollider>();
        mc.convex = true;
        mc.sharedMesh = mesh;
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = 0.1f * count;
        rb.angularDrag = 0.05f;
        rb.interpolation = RigidbodyInterpolation.Interpolate;
    }

    /// Fragments that land next to the building start this far from its walls (a lump of 30 voxels
    /// reaches about this far from its origin).
    private const float RoofMargin = 1.5f;

    /// The outer faces of the voxels, one quad per face not shared with another voxel, in voxel units.
    private static Mesh VoxelMesh(List<Int3> cells, HashSet<Int3> taken)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        for (int axis = 0; axis < 3; axis++)
            for (int side = 0; side < 2; side++)
                foreach (var c in cells)
                {
                    var n = new int[3];
                    n[axis] = side == 0 ? -1 : 1;
                    if (taken.Contains(c + new Int3(n[0], n[1], n[2]))) continue;
                    int ua = (axis + 1) % 3, va = (axis + 2) % 3;
                    int b = verts.Count;
                    foreach (var (du, dv) in new[] { (0, 0), (1, 0), (1, 1), (0, 1) })
                    {
                        var p = new float[3];
                        p[axis] = side;
                        p[ua] = du;
                        p[va] = dv;
                        verts.Add(c.ToVector3() + new Vector3(p[0], p[1], p[2]));
                    }
                    if (side == 1) tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
                    else tris.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
                }
        var mesh = new Mesh("Fragment") { vertices = verts.ToArray() };
        mesh.triangles = tris.ToArray();
        return mesh;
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

/// Replacing the building's mesh collider by one in which 100 squares changed: a building of
/// 20,000 triangles (1% of them changed), and one of 39,000 like the largest levels' buildings.
[MedianColumn]
public class MeshReplaceBenchmark
{
    private GameHost _host = null!;
    private MeshCollider _collider = null!;
    private Mesh _whole = null!, _dented = null!;
    private bool _flip;

    /// Squares along each edge of the building's faces: 41 makes 20,172 triangles, 57 makes 38,988.
    [Params(41, 57)]
    public int Side { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = GameHost.Headless([new SceneBuilder("Mesh", _ =>
        {
            _collider = new GameObject("VoxelModel").AddComponent<MeshCollider>();
        })], frameSeconds: 0.02f).Start();
        _whole = FragmentScene.Building(Side, dentSize: 0);
        _dented = FragmentScene.Building(Side, dentSize: 10);   // 100 squares: 200 triangles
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
        // The whole change, also the part a step would leave for the next ones.
        PhysicsWorld.For(_host.World).FinishCells();
    }
}

/// The settling of a thousand fragments on the ground and the building, from 2 s to 4 s after they
/// were dropped, with the bodies of a plain object or of rubble (which sleeps after half a second
/// at rest and counts against the cap of awake pieces): one fixed step, on average.
[MinIterationCount(10), MaxIterationCount(20), WarmupCount(1), MedianColumn]
public class RubbleSettlingBenchmark
{
    private GameHost _host = null!;

    [Params(false, true)]
    public bool Rubble;

    [IterationSetup]
    public void Setup()
    {
        _host?.Dispose();
        _host = FragmentScene.Build(1000, seed: 7);
        if (Rubble)
            foreach (var rb in _host.World.Registry<Rigidbody>()) Brickfall.VoxelObject.AsRubble(rb);
        for (int i = 0; i < 100; i++) _host.World.StepPhysics(0.02f);
    }

    [IterationCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _host = null!;
    }

    [Benchmark(OperationsPerInvoke = 100)]
    public void FixedStep()
    {
        for (int i = 0; i < 100; i++) _host.World.StepPhysics(0.02f);
    }
}

/// One step's share of bringing a building kept in parts up to date after a change: the building
/// of <see cref="MeshReplaceBenchmark"/> with each face a part, and 100 squares of one face dented
/// or, with <see cref="Hole"/>, every other square of that face pushed in (a jagged hole's worth of
/// new triangles, far more than one step takes in). <see cref="ChangeStep"/> is the step the change
/// is taken in (its part sorted into cells and the first share of shapes added); <see cref="NextStep"/>
/// a step after it, with shapes still waiting.
[MinIterationCount(15), MaxIterationCount(40), WarmupCount(3), MedianColumn]
public class MeshStepShareBenchmark
{
    private GameHost _host = null!;
    private MeshCollider _collider = null!;
    private Mesh _building = null!;
    private Mesh[] _whole = [], _changed = [];
    private bool _flip;

    [Params(41, 57)]
    public int Side { get; set; }

    [Params(false, true)]
    public bool Hole { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = GameHost.Headless([new SceneBuilder("Mesh", _ =>
        {
            _collider = new GameObject("VoxelModel").AddComponent<MeshCollider>();
        })], frameSeconds: 0.02f).Start();
        _whole = Faces(FragmentScene.Building(Side, dentSize: 0));
        _changed = Faces(Hole ? Chequered(Side) : FragmentScene.Building(Side, dentSize: 10));
        _building = new Mesh("Building");
        _building.SetPartCount(6);
        for (int k = 0; k < 6; k++) _building.SetPart(k, _whole[k]);
        _collider.sharedMesh = _building;
        global::Engine.Physics.SyncTransforms();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// The last face of the building flipped between whole and changed, with nothing left waiting.
    private void Change()
    {
        PhysicsWorld.For(_host.World).FinishCells();
        _flip = !_flip;
        _building.SetPart(5, (_flip ? _changed : _whole)[5]);
        _collider.sharedMesh = _building;
    }

    [IterationSetup(Target = nameof(ChangeStep))]
    public void BeforeChangeStep() => Change();

    [Benchmark]
    public void ChangeStep() => _host.World.StepPhysics(0.02f);

    [IterationSetup(Target = nameof(NextStep))]
    public void BeforeNextStep()
    {
        Change();
        _host.World.StepPhysics(0.02f);
    }

    [Benchmark]
    public void NextStep() => _host.World.StepPhysics(0.02f);

    /// The building's six faces as parts of their own (each face is n × n squares of four vertices).
    private static Mesh[] Faces(Mesh building)
    {
        var v = building.vertices;
        var t = building.triangles;
        int perFace = t.Length / 6;
        var faces = new Mesh[6];
        for (int f = 0; f < 6; f++)
        {
            var indices = t.AsSpan(f * perFace, perFace).ToArray();
            int first = indices.Min();
            for (int i = 0; i < indices.Length; i++) indices[i] -= first;
            var face = new Mesh($"Face {f}") { indexFormat = IndexFormat.UInt32, vertices = v[first..(first + indices.Max() + 1)] };
            face.triangles = indices;
            faces[f] = face;
        }
        return faces;
    }

    /// The building with every other square of its last face pushed in, so that none merge.
    private static Mesh Chequered(int n)
    {
        var m = FragmentScene.Building(n, dentSize: 0);
        var v = m.vertices;
        int face = 5 * n * n * 4;
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                if ((i + j) % 2 == 0) continue;
                for (int c = 0; c < 4; c++) v[face + 4 * (j * n + i) + c].Z *= 0.98f;
            }
        m.vertices = v;
        return m;
    }
}
