/*
 * A scene-graph node that lists its children by node id.
 */
namespace Cubeload.Interfaces;

public interface IGroupNodeChunk : INodeChunk
{
    int ChildrenCount { get; }
    int[] ChildrenNodes { get; }
}
