/*
 * Reads a transform node's fields during construction, after the base constructor has consumed the
 * node id and attributes. ReadTransform returns them as one tuple, whose order must match the
 * assignments in both constructors.
 */
using Cubeload.Interfaces;

namespace Cubeload.Chunks;

/// Places its child node: a name, a hidden flag and one translation per frame.
public sealed class TransformNodeChunk : NodeChunk, ITransformNodeChunk
{
    public TransformNodeChunk(byte[] data) : base(data) => (Name, IsHidden, ChildNodeId, ReservedId, LayerId, Frames) = ReadTransform();

    internal TransformNodeChunk(byte[] data, int start, int end, int depth) : base(data, start, end, depth, ChunkType.TransformNode) =>
        (Name, IsHidden, ChildNodeId, ReservedId, LayerId, Frames) = ReadTransform();

    public string? Name { get; }
    public bool IsHidden { get; }
    public int ChildNodeId { get; }
    public int ReservedId { get; }
    public int LayerId { get; }
    public Frame[] Frames { get; }
    public int FrameCount => Frames.Length;

    private (string?, bool, int, int, int, Frame[]) ReadTransform()
    {
        var name = Attribute("_name");
        // A missing attribute gives null, so any value but "1" means not hidden.
        bool hidden = Attribute("_hidden") == "1";
        // The cursor is a shared object that these reads advance, so ReadTransform can run only
        // once and its reads must keep the stored order.
        var parser = ContentParser;
        int child = parser.ParseInt32();
        int reserved = parser.ParseInt32();
        int layer = parser.ParseInt32();
        int count = parser.ParseInt32();
        // Each frame is at least its dictionary's pair count.
        parser.EnsureCount(count, 4);
        var frames = new Frame[count];
        // ParseFrame leaves the cursor at the next frame.
        for (int i = 0; i < frames.Length; i++) frames[i] = parser.ParseFrame();
        return (name, hidden, child, reserved, layer, frames);
    }
}
