using Brickfall;
using Cubeload;
using Cubeload.Interfaces;

namespace VoxTool;

/// The model a command works on: read from its file, chosen by index and made into a grid, each step
/// refusing with a line that says what is wrong.
internal static class ModelInput
{
    public static IVoxFile Read(string path) => VoxReader.ReadFile(path);

    public static IModel Pick(IVoxFile vox, int index)
    {
        int count = vox.Models.Length;
        if (index >= 0 && index < count) return vox.Models[index];
        throw new CommandError(count switch
        {
            0 => $"There is no model {index}: the file places no models.",
            1 => $"There is no model {index}: the file has one model, 0.",
            _ => $"There is no model {index}: the file has {count} models, 0 to {count - 1}.",
        });
    }

    /// The model's grid, as a voxel object builds it.
    public static VoxelData Grid(IVoxFile vox, int index) => VoxToVoxelData.GenerateVoxelData(Pick(vox, index));
}
