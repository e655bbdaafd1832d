/*
 * A node that places its one child, by its first frame's translation added to its ancestors'.
 */
namespace Cubeload.Interfaces;

public interface ITransformNodeChunk : INodeChunk
{
    string? Name { get; }
    bool IsHidden { get; }
    int ChildNodeId { get; }
    int ReservedId { get; }
    int LayerId { get; }
    int FrameCount { get; }
    Frame[] Frames { get; }
}
