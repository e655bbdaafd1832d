/*
 * Voxels of one model, paired by file order with a size chunk.
 */
namespace Cubeload.Interfaces;

public interface IVoxelChunk : IChunk
{
    RawVoxel[] Voxels { get; }
}
