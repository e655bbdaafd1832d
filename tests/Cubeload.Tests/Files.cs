using Cubeload;

namespace Cubeload.Tests;

/// Small model files made with the writer.
internal static class Files
{
    public static readonly ColorRGBA[] Colors = VoxWriter.SamplePalette();

    public static RawVoxel V(byte x, byte y, byte z, byte colorIndex = 1) => new(x, y, z, colorIndex);

    /// One model of the given size, placed by the editor-style scene graph.
    public static VoxWriter OneModel(int sx, int sy, int sz, params RawVoxel[] voxels)
    {
        var writer = new VoxWriter();
        writer.AddModel(sx, sy, sz, voxels);
        writer.AddScene(new ScenePlacement(0, "m", (0, 0, 0)));
        writer.AddPalette(Colors);
        return writer;
    }

    /// Bytes of a file whose MAIN holds exactly the given encoded children.
    public static byte[] WithChildren(params byte[][] children)
    {
        var writer = new VoxWriter();
        foreach (var child in children) writer.AddEncodedChunk(child);
        return writer.ToArray();
    }

    public static byte[] Chunk(string id, byte[] content, byte[]? children = null) =>
        VoxWriter.EncodeChunk(id, content, children ?? []);

    public static byte[] Int32s(params int[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++) BitConverter.TryWriteBytes(bytes.AsSpan(i * 4), values[i]);
        return bytes;
    }

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
}
