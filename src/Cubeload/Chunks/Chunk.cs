using Cubeload.Interfaces;

namespace Cubeload.Chunks;

/// A chunk as it lies in the file: id, a private copy of its content bytes, and its children.
public class Chunk : IChunk
{
    /// Parses the chunk that starts at byte 0 of data; anything after its end is ignored.
    public Chunk(byte[] data) : this(CheckData(data), 0, data.Length, 0) { }

    internal Chunk(byte[] data, int start, int end, int depth)
    {
        var parser = new FormatParser(data, start, end, depth);
        Type = parser.ParseChunkType();
        int contentSize = parser.ParseInt32();
        int childrenSize = parser.ParseInt32();
        Content = parser.ParseBytes(contentSize);
        Children = parser.ParseChunks(childrenSize);
        TotalBytes = parser.CurrentOffset;
    }

    public ChunkType Type { get; }
    public byte[] Content { get; }
    public IChunk[] Children { get; }
    public int TotalBytes { get; }

    public T? GetChild<T>() where T : class, IChunk
    {
        foreach (var child in Children)
            if (child is T match) return match;
        return null;
    }

    public T[] GetChildren<T>() where T : class, IChunk
    {
        var found = new List<T>();
        foreach (var child in Children)
            if (child is T match) found.Add(match);
        return found.ToArray();
    }

    public IChunk[] GetChildren(ChunkType type)
    {
        var found = new List<IChunk>();
        foreach (var child in Children)
            if (child.Type == type) found.Add(child);
        return found.ToArray();
    }

    public override string ToString() =>
        $"Id: {Type}, Content Length: {Content.Length}, Children Length: {Children.Length}";

    private static byte[] CheckData(byte[] data)
    {
        if (data is null) throw new ArgumentNullException(nameof(data), "data is null!");
        if (data.Length == 0) throw new ArgumentException("data is empty!");
        return data;
    }
}
