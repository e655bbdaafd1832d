/*
 * A chunk in the scene graph; extraction requires its id to be unique.
 */
namespace Cubeload.Interfaces;

public interface INodeChunk : IChunk
{
    int NodeId { get; }
    IReadOnlyDictionary<string, string> Attributes { get; }
}
