using System.Buffers.Binary;
using System.Security.Cryptography;
using Engine;

namespace Brickfall;

/// A fingerprint of a mesh's vertices in order, by place and colour: two builds of the same grid
/// give the same one whichever builder made them.
public static class MeshDigest
{
    /// SHA-256 over every vertex in order: x, y, z, then r, g, b, a, each a little-endian single;
    /// in lower-case hexadecimal.
    public static string Of(ReadOnlySpan<Vec3> vertices, ReadOnlySpan<ColorRGBA> colors)
    {
        if (colors.Length != vertices.Length)
            throw new ArgumentException($"{colors.Length} colours for {vertices.Length} vertices", nameof(colors));
        var bytes = new byte[vertices.Length * 28];
        for (int i = 0; i < vertices.Length; i++)
        {
            var span = bytes.AsSpan(i * 28, 28);
            var c = colors[i];
            ReadOnlySpan<float> values = [vertices[i].X, vertices[i].Y, vertices[i].Z, c.r, c.g, c.b, c.a];
            for (int k = 0; k < 7; k++) BinaryPrimitives.WriteSingleLittleEndian(span[(4 * k)..], values[k]);
        }
        return Convert.ToHexStringLower(SHA256.HashData(bytes));
    }

    /// The digest of a fresh safe build of <paramref name="grid"/> as it is now.
    public static string OfGrid(VoxelData grid)
    {
        using var safe = new MeshBuilderSafe();
        safe.StartMeshDrawing(grid, Allocator.TempJob);
        var (vertices, _, _, colors) = safe.Output();
        return Of(vertices.AsSpan(), colors.AsSpan());
    }
}
