/*
 * A node whose Models entries are zero-based positions among the SIZE/XYZI pairs.
 */
namespace Cubeload.Interfaces;

public interface IShapeNodeChunk : INodeChunk
{
    int ModelCount { get; }
    int[] Models { get; }
}
