namespace Cubeload.Interfaces;

/// One placed model of a file.
public interface IModel
{
    int Id { get; }
    string? Name { get; }
    Vec3 Position { get; }
    Vec3 Size { get; }
    VoxelArray Voxels { get; }
    bool IsCopy { get; }

    IModel GetCopy();
}
