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
        // Hashed a block of vertices at a time: a mesh of millions of vertices needs no copy of itself.
        const int BlockVertices = 4096;
        var bytes = new byte[BlockVertices * 28];
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        for (int first = 0; first < vertices.Length; first += BlockVertices)
        {
            int count = Math.Min(BlockVertices, vertices.Length - first);
            for (int i = 0; i < count; i++)
            {
                var span = bytes.AsSpan(i * 28, 28);
                var p = vertices[first + i];
                var c = colors[first + i];
                ReadOnlySpan<float> values = [p.X, p.Y, p.Z, c.r, c.g, c.b, c.a];
                for (int k = 0; k < 7; k++) BinaryPrimitives.WriteSingleLittleEndian(span[(4 * k)..], values[k]);
            }
            hash.AppendData(bytes, 0, count * 28);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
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
