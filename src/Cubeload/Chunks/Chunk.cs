using Cubeload.Interfaces;

namespace Cubeload.Chunks;

/// A chunk as it lies in the file: id, its content bytes and its children. The bytes stay in the file's
/// array, which the reader owns; Content hands out the chunk's own copy of them the first time it is asked for.
public class Chunk : IChunk
{
    /// Parses the chunk that starts at byte 0 of data; anything after its end is ignored.
    public Chunk(byte[] data) : this(FormatParser.PrivateCopy(CheckData(data)), 0, data.Length, 0) { }

    /// Parses the chunk at data[start..end). The reader owns data: nothing changes it afterwards.
    internal Chunk(byte[] data, int start, int end, int depth) : this(data, start, end, depth, FormatParser.ReadChunkType(data, start, end)) { }

    /// The same, for a chunk whose id has already been read as type.
    internal Chunk(byte[] data, int start, int end, int depth, ChunkType type)
    {
        // The header is read in place; a cursor is only made for the children area.
        Type = type;
        int contentSize = FormatParser.ReadInt32At(data, start + 4, end);
        int childrenSize = FormatParser.ReadInt32At(data, start + 8, end);
        int contentStart = start + 12;
        CheckSize("content", contentSize, start + 4, end - contentStart, depth);
        Data = data;
        ContentStart = contentStart;
        ContentSize = contentSize;
        int childrenStart = contentStart + contentSize;
        CheckSize("children", childrenSize, start + 8, end - childrenStart, depth);
        Children = FormatParser.ParseChildren(data, childrenStart, childrenSize, depth, out int consumed);
        TotalBytes = 12 + contentSize + consumed;
    }

    private byte[]? _content;

    public ChunkType Type { get; }

    /// The chunk's own copy of its content bytes.
    public byte[] Content => _content ??= Data.AsSpan(ContentStart, ContentSize).ToArray();

    public IChunk[] Children { get; }
    public int TotalBytes { get; }

    /// The file the chunk lies in, and where its content starts and how long it is.
    private protected byte[] Data { get; }
    private protected int ContentStart { get; }
    private protected int ContentSize { get; }

    /// A cursor over the content alone: offsets and errors count from the content's first byte.
    private protected FormatParser ContentCursor() => new(Data, ContentStart, ContentStart + ContentSize, 0);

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
        $"Id: {Type}, Content Length: {ContentSize}, Children Length: {Children.Length}";

    // A header's size must fit in what its parent (for MAIN, the file) has left after the field.
    private static void CheckSize(string part, int size, int at, int remaining, int depth)
    {
        if (size < 0)
            throw new ArgumentOutOfRangeException(null, $"The {part} size {size} at byte {at} is negative.");
        if (size > remaining)
            throw new ArgumentOutOfRangeException(
                null,
                $"The {part} size {size} at byte {at} runs past the end of {(depth == 0 ? "the file" : "its parent chunk")}, " +
                $"which has {FormatParser.Left(remaining)}.");
    }

    private static byte[] CheckData(byte[] data)
    {
        if (data is null) throw new ArgumentNullException(nameof(data), "data is null!");
        if (data.Length == 0) throw new ArgumentException("data is empty!");
        return data;
    }
}
