namespace Engine;

/// Order-free 64-bit digests of what a cell covers. Summed over a cell's rectangle pieces, the
/// digest depends only on the area covered in each plane, not on how it is split into rectangles:
/// a piece adds the product of differences of its edges' digests, and the differences of two
/// pieces that share an edge cancel. Loose triangles add a digest of their corners.
internal static class AreaDigest
{
    /// The digest of a cell that covers nothing.
    public const ulong Empty = 0UL;

    /// What the rectangle [u0, u1] × [v0, v1] of the plane with digest <paramref name="plane"/> adds.
    public static ulong Rectangle(ulong plane, float u0, float v0, float u1, float v1) =>
        plane * (Edge(u1, 0x51ED27AB) - Edge(u0, 0x51ED27AB)) * (Edge(v1, 0x2B992DDF) - Edge(v0, 0x2B992DDF));

    /// A digest of a rectangle's plane, odd so that no piece's product loses bits to it.
    public static ulong Plane(RectPlane plane)
    {
        ulong h = Finish(((ulong)BitConverter.SingleToUInt32Bits(plane.at) << 3) ^ (ulong)(plane.axis * 2 + (plane.facing > 0 ? 1 : 0)) ^ 0xA0761D6478BD642FUL);
        return h | 1UL;
    }

    /// A digest of one coordinate along an edge of a rectangle.
    private static ulong Edge(float v, uint salt) => Finish(BitConverter.SingleToUInt32Bits(v) ^ ((ulong)salt << 32));

    private static ulong Finish(ulong h)
    {
        h ^= h >> 33; h *= 0xFF51AFD7ED558CCDUL; h ^= h >> 33; h *= 0xC4CEB9FE1A85EC53UL; h ^= h >> 33;
        return h;
    }

    /// A well-spread 64-bit digest of one triangle's corners; summed, it ignores triangle order.
    public static ulong Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        ulong h = 0x9E3779B97F4A7C15UL;
        h = Round(h, a.X); h = Round(h, a.Y); h = Round(h, a.Z);
        h = Round(h, b.X); h = Round(h, b.Y); h = Round(h, b.Z);
        h = Round(h, c.X); h = Round(h, c.Y); h = Round(h, c.Z);
        h ^= h >> 33; h *= 0xFF51AFD7ED558CCDUL; h ^= h >> 33; h *= 0xC4CEB9FE1A85EC53UL; h ^= h >> 33;
        return h;

        static ulong Round(ulong h, float v) => (h ^ BitConverter.SingleToUInt32Bits(v)) * 0x100000001B3UL + 0x2545F4914F6CDD1DUL;
    }
}
