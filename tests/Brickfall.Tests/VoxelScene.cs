using Brickfall;
using Cubeload;
using Engine;

namespace Brickfall.Tests;

/// A temporary packaged-data folder for .vox files, and a headless scene holding one voxel object.
public sealed class VoxelScene : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("brickfall-tests-").FullName;
    private readonly string? _oldRoot;
    public GameHost? Host;
    public VoxelObject Voxel = null!;
    public readonly MemoryLogSink Log = Engine.Log.Capture();

    public VoxelScene()
    {
        _oldRoot = PackagedData.Root;
        PackagedData.Root = _root;
    }

    /// Writes a file of models with the sample palette; each model is (size, voxels as x, y, z, colour index).
    public string Write(string name, params (int X, int Y, int Z, (int x, int y, int z, int c)[] Voxels)[] models)
    {
        var writer = new VoxWriter();
        foreach (var m in models)
            writer.AddModel(m.X, m.Y, m.Z, m.Voxels.Select(v => new RawVoxel((byte)v.x, (byte)v.y, (byte)v.z, (byte)v.c)).ToArray());
        writer.AddPalette(VoxWriter.SamplePalette());
        writer.AddScene(Enumerable.Range(0, models.Length).Select(i => new ScenePlacement(i)).ToArray());
        File.WriteAllBytes(Path.Combine(_root, name), writer.ToArray());
        return name;
    }

    /// Writes a text file (a fragment file, say) into the packaged-data folder.
    public void WriteText(string name, string text) => File.WriteAllText(Path.Combine(_root, name), text);

    public static (int, int, int, int)[] Box(int sx, int sy, int sz, Func<int, int, int, bool>? solid = null)
    {
        var list = new List<(int, int, int, int)>();
        for (int z = 0; z < sz; z++)
            for (int y = 0; y < sy; y++)
                for (int x = 0; x < sx; x++)
                    if (solid?.Invoke(x, y, z) ?? true) list.Add((x, y, z, 1 + (x + y + z) % 7));
        return [.. list];
    }

    /// Starts a scene with a parent "Level" holding the voxel object "Tower", configured by <paramref name="setup"/>,
    /// and runs one frame (the voxel object's first).
    public VoxelScene Start(string path, Action<VoxelObject>? setup = null, Action? build = null)
    {
        Host = GameHost.Headless([new SceneBuilder("Test", _ =>
        {
            var level = new GameObject("Level");
            level.transform.position = new Vec3(10, 0, 0);
            var go = new GameObject("Tower");
            go.transform.SetParent(level.transform, false);
            go.transform.localPosition = new Vec3(1, 2, 3);
            Voxel = go.AddComponent<VoxelObject>();
            Voxel.path = path;
            setup?.Invoke(Voxel);
            build?.Invoke();
        })]).Start();
        Host.RunFrames(1);
        return this;
    }

    /// What voxel objects logged at this level.
    public IEnumerable<string> Mine(LogLevel level) =>
        Log.Entries.Where(e => e.Level == level && e.Context is VoxelObject).Select(e => e.Message);

    public Mesh? ShownMesh(VoxelObject v) => v.meshFiler?.sharedMesh;

    public void Dispose()
    {
        Host?.Dispose();
        Log.Dispose();
        PackagedData.Root = _oldRoot!;
        Directory.Delete(_root, recursive: true);
    }
}
