using System.Buffers.Binary;
using Cubeload.Chunks;
using Cubeload.Interfaces;

namespace Cubeload;

/// Creates the record class that belongs to a chunk's id.
public static class ChunkFactory
{
    /// Parses the chunk that starts at byte 0; bytes after its end are ignored.
    public static IChunk Parse(byte[] bytes)
    {
        if (bytes is null) throw new ArgumentNullException("data", "data is null!");
        return Parse(FormatParser.PrivateCopy(bytes), 0, bytes.Length, 0);
    }

    /// Parses the chunk that starts at start inside data[start..end); nothing past end is read. The chunks
    /// keep views into data, which the reader owns.
    internal static IChunk Parse(byte[] data, int start, int end, int depth)
    {
        try
        {
            return ParseKnown(data, start, end, depth);
        }
        catch (Exception e) when (ReadError.NoteChunk(e, data, start, end))
        {
            throw; // never reached: the filter only notes where the error happened
        }
    }

    private static IChunk ParseKnown(byte[] data, int start, int end, int depth)
    {
        if (end - start < 4)
            throw new IndexOutOfRangeException(
                $"A chunk's 4-byte id at byte {start} runs past the end of the data ({FormatParser.Left(end - start)}).");
        uint key = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(start, 4));
        if (!ChunkTypeMapping.TryGet(key, out var type))
            ChunkTypeMapping.GetChunkId(new string(Helper.GetCharArray(data, start, 4)));

        return type switch
        {
            ChunkType.Pack => new PackChunk(data, start, end, depth),
            ChunkType.Size => new SizeChunk(data, start, end, depth),
            ChunkType.Voxel => new VoxelChunk(data, start, end, depth),
            ChunkType.Palette => new PaletteChunk(data, start, end, depth),
            ChunkType.TransformNode => new TransformNodeChunk(data, start, end, depth),
            ChunkType.GroupNode => new GroupNodeChunk(data, start, end, depth),
            ChunkType.ShapeNode => new ShapeNodeChunk(data, start, end, depth),
            _ => new Chunk(data, start, end, depth, type),
        };
    }
}
