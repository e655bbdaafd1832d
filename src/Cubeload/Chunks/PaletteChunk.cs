/*
 * Decodes a palette chunk's colours during construction, after the base constructor has set the
 * content's position and size.
 */
using Cubeload.Interfaces;

namespace Cubeload.Chunks;

/// 256 colours with channels 0–255 as stored; a shorter content is an error.
public sealed class PaletteChunk : Chunk, IPaletteChunk
{
    public const int ColorCount = 256;

    public PaletteChunk(byte[] data) : base(data) => Colors = Read();

    internal PaletteChunk(byte[] data, int start, int end, int depth) : base(data, start, end, depth, ChunkType.Palette) =>
        Colors = Read();

    public ColorRGBA[] Colors { get; }

    private ColorRGBA[] Read()
    {
        // 256 colours need 1024 bytes: 1023 fail here with an error naming the palette, and bytes
        // after 1024 are not read.
        if (ContentSize < 4 * ColorCount)
            throw new IndexOutOfRangeException(
                $"The palette holds {ContentSize} bytes, fewer than the {4 * ColorCount} of its {ColorCount} colours.");
        return ContentCursor().ParseColors(ColorCount);
    }
}
