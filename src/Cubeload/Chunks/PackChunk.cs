using Cubeload.Interfaces;

namespace Cubeload.Chunks;

public sealed class PackChunk : Chunk, IPackChunk
{
    public PackChunk(byte[] data) : base(data) => ModelCount = ContentCursor().ParseInt32();

    internal PackChunk(byte[] data, int start, int end, int depth) : base(data, start, end, depth) =>
        ModelCount = ContentCursor().ParseInt32();

    public int ModelCount { get; }
}
