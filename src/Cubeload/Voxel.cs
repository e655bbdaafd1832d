namespace Cubeload;

/// A voxel of a model: its place in the model, its place in the file's scene and its palette colour (0–255).
public readonly record struct Voxel
{
    public Voxel(Vec3 position, Vec3 globalPosition, ColorRGBA color)
    {
        Position = position;
        GlobalPosition = globalPosition;
        Color = color;
    }

    /// A voxel that lives outside any scene, such as one cell of a fragment.
    public Voxel(Vec3 position, ColorRGBA color) : this(position, Vec3.Zero, color) { }

    public Vec3 Position { get; }
    public Vec3 GlobalPosition { get; }
    public ColorRGBA Color { get; }

    public override string ToString() => $"Position: [{Position}], Color: [{Color}]";
}
