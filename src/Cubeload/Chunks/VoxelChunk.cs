using Cubeload.Interfaces;

namespace Cubeload.Chunks;

/// The voxels of one model, in file order.
public sealed class VoxelChunk : Chunk, IVoxelChunk
{
    public VoxelChunk(byte[] data) : base(data) => Voxels = ReadVoxels(Content);

    internal VoxelChunk(byte[] data, int start, int end, int depth) : base(data, start, end, depth) =>
        Voxels = ReadVoxels(Content);

    public RawVoxel[] Voxels { get; }

    public override string ToString() => $"{base.ToString()}, Voxel Count: {Voxels.Length}";

    private static RawVoxel[] ReadVoxels(byte[] content)
    {
        var parser = new FormatParser(content);
        return parser.ParseRawVoxels(parser.ParseInt32());
    }
}
