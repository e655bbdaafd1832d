using Cubeload;
using Engine;

namespace Brickfall.Demo.Tests;

/// A temporary packaged-data folder for the tests' .vox files; the old folder comes back on dispose.
public sealed class TempAssets : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("demo-tests-").FullName;
    private readonly string _oldRoot = PackagedData.Root;

    public TempAssets() => PackagedData.Root = _root;

    /// A solid box of voxels, one model.
    public string Box(string name, int sx, int sy, int sz)
    {
        var voxels = new List<RawVoxel>();
        for (int z = 0; z < sz; z++)
            for (int y = 0; y < sy; y++)
                for (int x = 0; x < sx; x++)
                    voxels.Add(new RawVoxel((byte)x, (byte)y, (byte)z, (byte)(1 + (x + y + z) % 5)));
        var writer = new VoxWriter();
        writer.AddModel(sx, sy, sz, voxels.ToArray());
        writer.AddPalette(VoxWriter.SamplePalette());
        writer.AddScene(new ScenePlacement(0));
        File.WriteAllBytes(Path.Combine(_root, name), writer.ToArray());
        return name;
    }

    public void Dispose()
    {
        PackagedData.Root = _oldRoot;
        Directory.Delete(_root, recursive: true);
    }
}
