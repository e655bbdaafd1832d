using Cubeload.Interfaces;

namespace Cubeload.Chunks;

/// A scene-graph node: an id and its attributes, read from the start of the content. The attributes are
/// checked while the node is read; a node's few pairs become a dictionary only when someone asks for it.
public abstract class NodeChunk : Chunk, INodeChunk
{
    protected NodeChunk(byte[] data) : base(data) => ContentParser = ReadNode();

    private protected NodeChunk(byte[] data, int start, int end, int depth, ChunkType type) : base(data, start, end, depth, type) =>
        ContentParser = ReadNode();

    private int _attributesAt;
    private IReadOnlyDictionary<string, string>? _attributes;

    public int NodeId { get; private set; }

    public IReadOnlyDictionary<string, string> Attributes =>
        _attributes ??= ContentParser.At(_attributesAt).ParseDictionary();

    /// The content cursor, positioned after the attributes, for the node kind's own fields.
    protected FormatParser ContentParser { get; }

    /// The attribute's value, or null when the node has no such attribute.
    private protected string? Attribute(string key)
    {
        if (_attributes is { } read) return read.TryGetValue(key, out var value) ? value : null;
        return FormatParser.FindInDictionary(Data, _attributesAt, key);
    }

    private FormatParser ReadNode()
    {
        var parser = ContentCursor();
        NodeId = parser.ParseInt32();
        _attributes = parser.SkipDictionary(out _attributesAt);
        return parser;
    }
}
