using Cubeload.Interfaces;

namespace Cubeload.Chunks;

/// A scene-graph node: an id and its attributes, read from the start of the content.
public abstract class NodeChunk : Chunk, INodeChunk
{
    protected NodeChunk(byte[] data) : base(data) => (ContentParser, NodeId, Attributes) = ReadNode(ContentCursor());

    private protected NodeChunk(byte[] data, int start, int end, int depth) : base(data, start, end, depth) =>
        (ContentParser, NodeId, Attributes) = ReadNode(ContentCursor());

    public int NodeId { get; }
    public IReadOnlyDictionary<string, string> Attributes { get; }

    /// The content cursor, positioned after the attributes, for the node kind's own fields.
    protected FormatParser ContentParser { get; }

    private static (FormatParser, int, IReadOnlyDictionary<string, string>) ReadNode(FormatParser parser)
    {
        int nodeId = parser.ParseInt32();
        var attributes = parser.ParseDictionary();
        return (parser, nodeId, attributes);
    }
}
