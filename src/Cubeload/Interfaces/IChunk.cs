namespace Cubeload.Interfaces;

public interface IChunk
{
    ChunkType Type { get; }
    byte[] Content { get; }
    IChunk[] Children { get; }
    /// Bytes the chunk occupies in its file: 12 header bytes, the content and all children.
    int TotalBytes { get; }

    /// The first direct child of that kind, or null.
    T? GetChild<T>() where T : class, IChunk;

    /// All direct children of that kind, in file order.
    T[] GetChildren<T>() where T : class, IChunk;

    /// All direct children with that type, in file order.
    IChunk[] GetChildren(ChunkType type);
}
