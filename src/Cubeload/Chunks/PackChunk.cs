/*
 * Reads the model count from the first four content bytes, once the base constructor has located
 * them; shorter content throws.
 */
using Cubeload.Interfaces;

namespace Cubeload.Chunks;

public sealed class PackChunk : Chunk, IPackChunk
{
    public PackChunk(byte[] data) : base(data) => ModelCount = FormatParser.Int32InContent(Data, ContentStart, ContentSize, 0);

    internal PackChunk(byte[] data, int start, int end, int depth) : base(data, start, end, depth, ChunkType.Pack) =>
        ModelCount = FormatParser.Int32InContent(Data, ContentStart, ContentSize, 0);

    public int ModelCount { get; }
}
