using System.Runtime.InteropServices;
using Cubeload.Interfaces;

namespace Cubeload.Chunks;

/// The voxels of one model, in file order.
public sealed class VoxelChunk : Chunk, IVoxelChunk
{
    public VoxelChunk(byte[] data) : base(data) => (_voxelsAt, _count) = Locate();

    internal VoxelChunk(byte[] data, int start, int end, int depth) : base(data, start, end, depth, ChunkType.Voxel) =>
        (_voxelsAt, _count) = Locate();

    private readonly int _voxelsAt;
    private readonly int _count;
    private RawVoxel[]? _voxels;

    /// The chunk's own array of its voxels, made the first time it is asked for.
    public RawVoxel[] Voxels => _voxels ??= Stored.ToArray();

    /// The voxels where they lie in the file; RawVoxel has the file's four-byte layout.
    internal ReadOnlySpan<RawVoxel> Stored => MemoryMarshal.Cast<byte, RawVoxel>(Data.AsSpan(_voxelsAt, _count * 4));

    /// The file and the offset of the first voxel in it, for views that share the bytes.
    internal (byte[] Data, int At, int Count) Location => (Data, _voxelsAt, _count);

    public override string ToString() => $"{base.ToString()}, Voxel Count: {_count}";

    // The count and where the voxels start, checked as a cursor over the content checks them.
    private (int, int) Locate()
    {
        int count = FormatParser.Int32InContent(Data, ContentStart, ContentSize, 0);
        FormatParser.EnsureCount(count, 4, ContentStart + 4, ContentSize - 4);
        return (ContentStart + 4, count);
    }
}
