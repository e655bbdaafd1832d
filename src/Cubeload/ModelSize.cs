using Cubeload.Chunks;
using Cubeload.Interfaces;
using InvalidDataException = Cubeload.Exceptions.InvalidDataException;

namespace Cubeload;

/// The sides a model may have. A voxel's coordinates are single bytes, so no model is wider than 256
/// voxels along any axis; a larger (or empty, or negative) size is a damaged file, refused before a
/// caller makes a grid of it.
public static class ModelSize
{
    public const int MaxSide = 256;

    /// Whether each side is a whole number from 1 to 256.
    public static bool IsValid(Vec3 size) => IsSide(size.X) && IsSide(size.Y) && IsSide(size.Z);

    /// Raises the reader's error for a model whose size is out of bounds.
    public static void Check(int model, Vec3 size)
    {
        if (!IsValid(size)) throw OutOfBounds(model, Text(size.X), Text(size.Y), Text(size.Z));
    }

    internal static void Check(int model, ISizeChunk chunk)
    {
        if (chunk is not SizeChunk own)
        {
            Check(model, chunk.Size);
            return;
        }
        var (x, y, z) = own.Stored;
        if (x is < 1 or > MaxSide || y is < 1 or > MaxSide || z is < 1 or > MaxSide)
            throw OutOfBounds(model, Text(x), Text(y), Text(z));
    }

    private static bool IsSide(float side) => side >= 1 && side <= MaxSide && side == MathF.Floor(side);

    private static string Text(float side) => side.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string Text(int side) => side.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static InvalidDataException OutOfBounds(int model, string x, string y, string z) =>
        new($"Model {model} has the size {x} x {y} x {z}, but each side of a model must be 1 to {MaxSide} voxels.");
}
