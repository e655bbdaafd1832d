using Cubeload.Interfaces;

namespace Cubeload;

/// One placed model: a SIZE/XYZI pair where a transform node puts it.
public sealed class Model : IModel
{
    public Model(int id, string? name, Vec3 position, Vec3 size, VoxelArray voxels, bool isCopy)
    {
        Id = id;
        Name = name;
        Position = position;
        Size = size;
        Voxels = voxels;
        IsCopy = isCopy;
    }

    public int Id { get; }
    public string? Name { get; }
    public Vec3 Position { get; }
    public Vec3 Size { get; }
    public VoxelArray Voxels { get; }
    public bool IsCopy { get; }

    /// The same model marked as a copy; the voxels are shared.
    public Model GetCopy() => new(Id, Name, Position, Size, Voxels, isCopy: true);

    IModel IModel.GetCopy() => GetCopy();

    public override string ToString() =>
        $"Id: {Id}, Name: {Name}, Position: {Position}, Size: {Size}, Voxel Count: {Voxels.Length}";
}
