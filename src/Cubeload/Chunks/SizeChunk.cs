using Cubeload.Interfaces;

namespace Cubeload.Chunks;

/// The dimensions of one model, x, y, z as stored (z is up).
public sealed class SizeChunk : Chunk, ISizeChunk
{
    public SizeChunk(byte[] data) : base(data) => Size = ContentCursor().ParseVector3();

    internal SizeChunk(byte[] data, int start, int end, int depth) : base(data, start, end, depth) =>
        Size = ContentCursor().ParseVector3();

    public Vec3 Size { get; }

    public override string ToString() => $"{base.ToString()}, {Size}";
}
