using Brickfall;
using Cubeload;
using VoxTool.Generate;

namespace Slingbreak.Benchmarks.Meshing;

/// Benchmark grids, the measuring shapes voxtool writes, each written as a .vox file and read back
/// the way a voxel object reads it.
public static class MeshingGrids
{
    public static VoxelData Make(string shape) => FromFile(shape switch
    {
        "building" => MeasuringShapes.Building,
        "menger" => MeasuringShapes.MengerThreeColours,
        "tower" => MeasuringShapes.HollowTower,
        "random50" => MeasuringShapes.Random50,
        "filled" => MeasuringShapes.Filled,
        _ => throw new ArgumentException($"no benchmark grid called {shape}", nameof(shape)),
    });

    private static VoxelData FromFile(MeasuringShapes.Shape shape) =>
        VoxToVoxelData.GenerateVoxelData(VoxReader.Read(shape.ToVox()).Models[0]);
}
