/*
 * Names the chunk kinds that ChunkTypeMapping resolves ids to and ChunkFactory switches on.
 */
namespace Cubeload;

public enum ChunkType
{
    Main = 0,
    Pack = 1,
    Size = 2,
    Voxel = 3,
    Palette = 4,
    MaterialOld = 5,
    MaterialNew = 6,
    TransformNode = 7,
    GroupNode = 8,
    ShapeNode = 9,
    Layer = 10,
    Object = 11,
    Camera = 12,
    Note = 13,
    IndexMap = 14,
}
