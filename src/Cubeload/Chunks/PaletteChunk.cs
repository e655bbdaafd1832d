using Cubeload.Interfaces;

namespace Cubeload.Chunks;

/// 256 colours with channels 0–255 as stored; a shorter content is an error.
public sealed class PaletteChunk : Chunk, IPaletteChunk
{
    public const int ColorCount = 256;

    public PaletteChunk(byte[] data) : base(data) => Colors = ContentCursor().ParseColors(ColorCount);

    internal PaletteChunk(byte[] data, int start, int end, int depth) : base(data, start, end, depth, ChunkType.Palette) =>
        Colors = ContentCursor().ParseColors(ColorCount);

    public ColorRGBA[] Colors { get; }
}
