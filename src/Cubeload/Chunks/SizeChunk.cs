using Cubeload.Interfaces;

namespace Cubeload.Chunks;

/// The dimensions of one model, x, y, z as stored (z is up).
public sealed class SizeChunk : Chunk, ISizeChunk
{
    public SizeChunk(byte[] data) : base(data) => Size = Read();

    internal SizeChunk(byte[] data, int start, int end, int depth) : base(data, start, end, depth, ChunkType.Size) =>
        Size = Read();

    public Vec3 Size { get; }

    /// The three sides exactly as stored, before they become floats.
    internal (int X, int Y, int Z) Stored { get; private set; }

    // x, y and z as a cursor over the content reads them.
    private Vec3 Read()
    {
        int x = FormatParser.Int32InContent(Data, ContentStart, ContentSize, 0);
        int y = FormatParser.Int32InContent(Data, ContentStart, ContentSize, 4);
        int z = FormatParser.Int32InContent(Data, ContentStart, ContentSize, 8);
        Stored = (x, y, z);
        return new Vec3(x, y, z);
    }

    public override string ToString() => $"{base.ToString()}, {Size}";
}
