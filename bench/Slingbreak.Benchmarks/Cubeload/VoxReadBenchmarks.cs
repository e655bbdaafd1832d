using BenchmarkDotNet.Attributes;
using Cubeload;

namespace Slingbreak.Benchmarks.Cubeload;

/// Reading whole files: one large model, and many small placed models with a scene graph.
[MemoryDiagnoser]
[ShortRunJob]
[MedianColumn]
public class VoxReadBenchmarks
{
    private byte[] _largeModel = [];
    private byte[] _manyModels = [];

    [GlobalSetup]
    public void Setup()
    {
        _largeModel = LargeModel();
        _manyModels = ManyModels(1000);
        Console.WriteLine($"// large model file: {_largeModel.Length} bytes; 1000-model file: {_manyModels.Length} bytes");
    }

    [Benchmark]
    public int ReadLargeModel() => VoxReader.Read(_largeModel).Models[0].Voxels.Length;

    [Benchmark]
    public int ReadManyModels() => VoxReader.Read(_manyModels).Models.Length;

    // The same file read from a span, which copies the bytes so the caller may reuse them.
    [Benchmark]
    public int ReadManyModelsFromSpan() => VoxReader.Read(_manyModels.AsSpan()).Models.Length;

    // 256 × 256 × 13 solid: about 3.4 MB of voxels.
    private static byte[] LargeModel()
    {
        var voxels = new List<RawVoxel>(256 * 256 * 13);
        for (int z = 0; z < 13; z++)
            for (int y = 0; y < 256; y++)
                for (int x = 0; x < 256; x++)
                    voxels.Add(new RawVoxel((byte)x, (byte)y, (byte)z, (byte)(1 + (x + y + z) % 255)));
        var writer = new VoxWriter();
        writer.AddModel(256, 256, 13, voxels.ToArray());
        writer.AddScene(new ScenePlacement(0, "building", (0, 0, 0)));
        writer.AddPalette(VoxWriter.SamplePalette());
        return writer.ToArray();
    }

    // Solid 8 × 8 × 8 models, each placed and named by its own transform.
    private static byte[] ManyModels(int count)
    {
        var cube = new RawVoxel[512];
        for (int i = 0; i < cube.Length; i++) cube[i] = new RawVoxel((byte)(i & 7), (byte)(i >> 3 & 7), (byte)(i >> 6), (byte)(1 + i % 200));
        var writer = new VoxWriter();
        writer.AddPack(count);
        var placements = new ScenePlacement[count];
        for (int m = 0; m < count; m++)
        {
            writer.AddModel(8, 8, 8, cube);
            placements[m] = new ScenePlacement(m, $"piece{m}", (m % 32 * 8, m / 32 * 8, 0));
        }
        writer.AddScene(placements);
        writer.AddPalette(VoxWriter.SamplePalette());
        return writer.ToArray();
    }
}
