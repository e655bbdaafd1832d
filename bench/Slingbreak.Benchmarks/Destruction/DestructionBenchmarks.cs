using BenchmarkDotNet.Attributes;
using Brickfall;
using Engine;

namespace Slingbreak.Benchmarks.Destruction;

/// What a hit costs on the main thread, and the preparation of a building's fragments.
/// dotnet run -c Release --project bench/Slingbreak.Benchmarks -- --filter '*Destruction*'
[MemoryDiagnoser, MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 15, invocationCount: 1)]
public class DestructionBenchmarks
{
    internal GameHost _host = null!;
    internal VoxelObject _building = null!;
    private Voxel[] _pristine = [];
    private Vec3 _hit;

    // Solid: the hit lands on a full face. Rooms: walls and floors two cells thick around empty rooms.
    [Params("solid", "rooms")]
    public string Shape { get; set; } = "solid";

    internal static VoxelData Grid(int sx, int sy, int sz, string shape)
    {
        var cells = new Voxel[sx * sy * sz];
        var colour = new ColorRGBA(180, 90, 40, 255);
        for (int z = 0; z < sz; z++)
            for (int y = 0; y < sy; y++)
                for (int x = 0; x < sx; x++)
                {
                    bool solid = shape == "solid" || x % 12 < 2 || y % 12 < 2 || z % 10 < 2;
                    cells[x + sx * (y + sy * z)] = new Voxel(colour, solid);
                }
        return new VoxelData(new Int3(sx, sy, sz), cells);
    }

    internal void Open(VoxelData grid, DestructionType type)
    {
        JobScheduler.WorkerCount = 8;
        _host = GameHost.Headless([new SceneBuilder("Bench", _ =>
        {
            var go = new GameObject("Tower");
            _building = go.AddComponent<VoxelObject>();
            _building.notBuildOnStart = true;
            var mesh = new GameObject("VoxelModel 0");
            mesh.transform.SetParent(go.transform, false);
            mesh.transform.localPosition = new Vec3(-0.5f, 0.5f, 0.5f);
            mesh.transform.localRotation = Rotation.Euler(-90f, 0f, 0f);
            _building.meshFiler = mesh.AddComponent<MeshFilter>();
        })]).Start();
        _building.data = grid;
        _building.length = grid.Size;
        _building.destructible = true;
        _building.destructionType = type;
        _building.destructionSS.collisionClip = [];
        _building.delayRecalculation = true;
        _pristine = (Voxel[])grid.Blocks.Clone();
        // The middle of the front face, or the middle of a room next to a wall.
        var local = Shape == "solid" ? new Vec3(grid.Size.x / 2, -0.4f, grid.Size.z / 2) : new Vec3(7, 7, 6);
        _hit = _building.meshFiler!.transform.TransformPoint(local);
    }

    // One invocation per iteration is too few calls for the runtime to finish compiling the hot
    // paths; run them enough times, and give the background compiler time, before measuring.
    private void Warm(Action hit)
    {
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < 40; i++)
            {
                hit();
                Restore();
            }
            Thread.Sleep(300);
        }
    }

    private void Restore()
    {
        _building.StopAllTasks();
        _building.destructionCount = 0;
        _building.activateOnRecalculation.Clear();
        Array.Copy(_pristine, _building.data.Blocks, _pristine.Length);
        foreach (var fragment in EngineObject.FindObjectsOfType<VoxelStruct>(true)) EngineObject.DestroyImmediate(fragment.gameObject);
        foreach (var body in EngineObject.FindObjectsOfType<Rigidbody>(true)) EngineObject.DestroyImmediate(body.gameObject);
    }

    // ---- a passive pass of budget 30 on a 126 × 126 × 118 building ----

    [GlobalSetup(Target = nameof(Passive_pass_budget_30))]
    public void SetupPassive()
    {
        Open(Grid(126, 126, 118, Shape), DestructionType.PassiveVoxelRemoval);
        Warm(() => Passive_pass_budget_30());
    }

    [IterationCleanup(Target = nameof(Passive_pass_budget_30))]
    public void CleanupPassive() => Restore();

    [Benchmark]
    public int Passive_pass_budget_30()
    {
        _building.AddDestruction(1f, _hit, Vec3.UnitY);   // strength 1 × 30
        return _building.destructionCount;
    }

    // ---- a fragmentation pass of budget 300, delayed rebuild: the frame of the hit ----

    [GlobalSetup(Target = nameof(Fragmentation_pass_budget_300_hit_frame))]
    public void SetupFragmentation()
    {
        Open(Grid(126, 126, 118, Shape), DestructionType.FragmentationRemoval);
        Warm(() => Fragmentation_pass_budget_300_hit_frame());
    }

    [IterationCleanup(Target = nameof(Fragmentation_pass_budget_300_hit_frame))]
    public void CleanupFragmentation() => Restore();

    [Benchmark]
    public int Fragmentation_pass_budget_300_hit_frame()
    {
        _building.AddDestruction(10f, _hit, Vec3.UnitY);
        _host.RunFrames(1);
        return _building.destructionCount;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
