using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Cubeload.Interfaces;

namespace Cubeload.Chunks;

/// The voxels of one model, in file order.
public sealed class VoxelChunk : Chunk, IVoxelChunk
{
    public VoxelChunk(byte[] data) : base(data) => Voxels = ReadVoxels(new FormatParser(Content));

    internal VoxelChunk(byte[] data, int start, int end, int depth) : base(data, start, end, depth, contentOnDemand: true)
    {
        // The voxels are decoded straight from the file. A content that holds nothing but the count and the
        // voxels is rebuilt from them when asked for, so the bytes are not held twice.
        int at = start + 12;
        int length = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(start + 4, 4));
        var parser = new FormatParser(data, at, at + length, depth);
        Voxels = ReadVoxels(parser);
        if (parser.Remaining != 0) KeepContent(data.AsSpan(at, length).ToArray());
    }

    public RawVoxel[] Voxels { get; }

    public override string ToString() => $"{base.ToString()}, Voxel Count: {Voxels.Length}";

    private protected override byte[] RebuildContent()
    {
        var content = new byte[4 + Voxels.Length * 4];
        BinaryPrimitives.WriteInt32LittleEndian(content, Voxels.Length);
        MemoryMarshal.AsBytes(Voxels.AsSpan()).CopyTo(content.AsSpan(4));
        return content;
    }

    private static RawVoxel[] ReadVoxels(FormatParser parser) => parser.ParseRawVoxels(parser.ParseInt32());
}
