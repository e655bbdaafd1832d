/*
 * Reads a group node's child ids, which follow the node id and attributes that the base
 * constructor has already consumed.
 */
using Cubeload.Interfaces;

namespace Cubeload.Chunks;

/// Groups child nodes under one transform.
public sealed class GroupNodeChunk : NodeChunk, IGroupNodeChunk
{
    /// <summary>
    /// The inner call reads the count first; ParseInt32s then checks it before allocating.
    /// </summary>
    public GroupNodeChunk(byte[] data) : base(data) => ChildrenNodes = ContentParser.ParseInt32s(ContentParser.ParseInt32());

    internal GroupNodeChunk(byte[] data, int start, int end, int depth) : base(data, start, end, depth, ChunkType.GroupNode) =>
        ChildrenNodes = ContentParser.ParseInt32s(ContentParser.ParseInt32());

    public int[] ChildrenNodes { get; }
    public int ChildrenCount => ChildrenNodes.Length;
}
