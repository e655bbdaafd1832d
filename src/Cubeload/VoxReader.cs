using Cubeload.Chunks;
using Cubeload.Interfaces;
using InvalidDataException = Cubeload.Exceptions.InvalidDataException;

namespace Cubeload;

/// Reads a complete `.vox` file held in memory. Errors are raised to the caller, never logged.
public static class VoxReader
{
    public static IVoxFile Read(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // One copy of the whole file, which the chunks and the models' voxels then share.
        bytes = FormatParser.PrivateCopy(bytes);
        // Bytes 0–3 hold the signature, which is not examined.
        var header = new FormatParser(bytes);
        header.ParseInt32();
        int version = header.ParseInt32();

        var main = ChunkFactory.Parse(bytes, 8, bytes.Length, 0);
        // Every chunk here is the reader's own, and PaletteChunk is its only palette kind.
        var paletteChunk = FirstPalette(main.Children)
            ?? throw new InvalidDataException("Can not read the models, because the file has no palette (RGBA) chunk!");
        var palette = new Palette(paletteChunk.Colors);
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
