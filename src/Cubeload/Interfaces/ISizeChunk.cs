/*
 * The dimensions for the voxel chunk at the same position in file order.
 */
namespace Cubeload.Interfaces;

public interface ISizeChunk : IChunk
{
    Vec3 Size { get; }
}
