using Cubeload.Interfaces;

namespace Cubeload.Chunks;

/// A chunk as it lies in the file: id, a private copy of its content bytes, and its children.
public class Chunk : IChunk
{
    /// Parses the chunk that starts at byte 0 of data; anything after its end is ignored.
    public Chunk(byte[] data) : this(CheckData(data), 0, data.Length, 0) { }

    /// Parses the chunk at data[start..end). With contentOnDemand the content is not copied here: the
    /// subclass decodes it from the file and either keeps a copy or can rebuild the same bytes later.
    internal Chunk(byte[] data, int start, int end, int depth, bool contentOnDemand = false)
    {
        // The header is read in place; the cursor is only made for the children area.
        Type = FormatParser.ReadChunkType(data, start, end);
        int contentSize = FormatParser.ReadInt32At(data, start + 4, end, 4);
        int childrenSize = FormatParser.ReadInt32At(data, start + 8, end, 8);
        int contentStart = start + 12;
        FormatParser.CheckRange(contentSize, end - contentStart, 12);
        if (!contentOnDemand) _content = data.AsSpan(contentStart, contentSize).ToArray();
        int childrenStart = contentStart + contentSize;
        FormatParser.CheckRange(childrenSize, end - childrenStart, 12 + contentSize);
        Children = FormatParser.ParseChildren(data, childrenStart, childrenSize, depth, out int consumed);
        TotalBytes = 12 + contentSize + consumed;
    }

    private byte[]? _content;

    public ChunkType Type { get; }

    /// The chunk's own copy of its content bytes.
    public byte[] Content => _content ??= RebuildContent();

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

    private protected void KeepContent(byte[] content) => _content = content;

    /// The same bytes as the content had, for subclasses that construct with contentOnDemand.
    private protected virtual byte[] RebuildContent() => throw new InvalidOperationException("The chunk kept no content.");

    private static byte[] CheckData(byte[] data)
    {
        if (data is null) throw new ArgumentNullException(nameof(data), "data is null!");
        if (data.Length == 0) throw new ArgumentException("data is empty!");
        return data;
    }
}
