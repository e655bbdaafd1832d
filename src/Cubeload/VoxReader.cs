using Cubeload.Chunks;
using Cubeload.Interfaces;

namespace Cubeload;

/// Reads a complete `.vox` file held in memory. Errors are raised to the caller, never logged.
public static class VoxReader
{
    /// Reads the file in the array and keeps it: the models' voxels and the chunks' contents are read from
    /// it where they lie, without a copy. The array is handed over with the call; nothing may change it
    /// afterwards. A caller that reuses its buffer reads from a span instead.
    public static IVoxFile Read(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return ReadOwned(bytes);
    }

    /// Reads the file from a copy of the bytes, so the caller may change or reuse them once this returns.
    public static IVoxFile Read(ReadOnlySpan<byte> bytes) => ReadOwned(bytes.ToArray());

    /// Reads the file at path. Besides the reader's own errors, a missing file, a folder and a file that
    /// may not be read each fail with an error that says so (see `ReadError.Describe`).
    public static IVoxFile ReadFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return ReadOwned(ReadError.ReadAllBytes(path));
    }

    private static IVoxFile ReadOwned(byte[] bytes)
    {
        if (bytes.Length < 8)
            throw new IndexOutOfRangeException(bytes.Length == 0
                ? "The file is empty; a .vox file starts with 8 bytes of signature and version."
                : $"The file is only {bytes.Length} bytes long; a .vox file starts with 8 bytes of signature and version.");
        if (bytes.Length == 8)
            throw new IndexOutOfRangeException("The file ends after its 8-byte header, where its MAIN chunk should start.");
        // Bytes 0–3 hold the signature, which is not examined.
        var header = new FormatParser(bytes);
        header.ParseInt32();
        int version = header.ParseInt32();

        var main = ChunkFactory.Parse(bytes, 8, bytes.Length, 0);
        // Every chunk here is the reader's own, and PaletteChunk is its only palette kind. A file without
        // one (older editors wrote none when the colours were left as they came) uses the built-in colours.
        var palette = new Palette(FirstPalette(main.Children)?.Colors ?? DefaultPalette.Colors());
        var models = ModelExtraction.Extract(main, palette);
        return new VoxFile(version, models, palette, main.Children);
    }

    private static PaletteChunk? FirstPalette(IChunk[] chunks)
    {
        foreach (var chunk in chunks)
            if (chunk is PaletteChunk palette) return palette;
        return null;
    }
}
