/*
 * Checks that CoveredShare, loaded with covering triangles through Cover, returns from Of the
 * fraction of a triangle's area that they cover in its own plane. Each row of Cases is answered
 * twice, by CoveredShare and by Oracle, a slow count of sample points that asks Holds about one
 * point and one covering triangle at a time. Covers are flat arrays with three corners to a
 * triangle, and the winding sets which way each one faces, so swapping two corners turns a full
 * cover into none.
 */
using Engine;

namespace Engine.Tests.Physics;

public class CoveredShareTests
{
    /// The share of the triangle under the covering triangles, by sampling: points spread evenly
    /// over the triangle, each counted when a covering triangle in its plane and facing its way
    /// holds it.
    private static float Oracle(Vector3[] tri, Vector3[] cover)
    {
        // 240 steps a side give 240 * 241 / 2 = 28,920 points. The sampling error has to stay well
        // under the 0.01 the test allows, and the cost grows with the square of this number.
        const int n = 240;
        var normal = Vector3.Normalize(Vector3.Cross(tri[1] - tri[0], tri[2] - tri[0]));
        int inside = 0, total = 0;
        for (int i = 0; i < n; i++)
            for (int j = 0; i + j < n; j++)
            {
                // The middle of a small cell of the triangle's lattice.
                float u = (i + 1f / 3f) / n, v = (j + 1f / 3f) / n;
                var p = tri[0] + u * (tri[1] - tri[0]) + v * (tri[2] - tri[0]);
                total++;
                // The break counts a point once even where covering triangles overlap or share an
                // edge, so the share can't pass 1. An empty cover skips the loop and gives 0.
                for (int t = 0; t + 2 < cover.Length; t += 3)
                    if (Holds(cover[t], cover[t + 1], cover[t + 2], p, normal)) { inside++; break; }
            }
        return inside / (float)total;
    }

    private static bool Holds(Vector3 a, Vector3 b, Vector3 c, Vector3 p, Vector3 facing)
    {
        var n = Vector3.Cross(b - a, c - a);
        float length = n.Length();
        // A covering triangle without area has no normal, and dividing by its zero length would
        // give NaN.
        if (length == 0f) return false;
        n /= length;
        // Normals within about 2.6 degrees and a distance up to 0.0001 pass as the same plane, so
        // pieces 0.01 or 0.001 above the floor are turned away.
        if (Vector3.Dot(n, facing) < 0.999f || MathF.Abs(Vector3.Dot(n, p - a)) > 1e-4f) return false;
        // Inside when p is on the inner side of all three edges.
        return Vector3.Dot(Vector3.Cross(b - a, p - a), n) >= 0f && Vector3.Dot(Vector3.Cross(c - b, p - b), n) >= 0f
            && Vector3.Dot(Vector3.Cross(a - c, p - c), n) >= 0f;
    }

    private static readonly Vector3[] Floor = [new(0, 0, 0), new(0, 0, 2), new(2, 0, 0)];   // faces +y

    /// <summary>
    /// Lies in the plane z = y / 2 + offset, facing up and towards −z, so no axis is its normal.
    /// </summary>
    private static Vector3[] Tilted(float offset) =>
        [new(0, 0, offset), new(0, 2, 1 + offset), new(2, 0, offset)];

    /// <summary>
    /// Rows carry no expected share, as Oracle works it out. By hand, the strip from x = 0.5 to 1
    /// covers 0.625 of Floor's area of 2, a share of 0.3125, and the square over the corner covers
    /// 1 of 2, so 0.5.
    /// </summary>
    public static TheoryData<string, Vector3[], Vector3[]> Cases => new()
    {
        { "itself", Floor, Floor },
        { "its two halves", Floor, [new(0, 0, 0), new(0, 0, 2), new(1, 0, 1), new(0, 0, 0), new(1, 0, 1), new(2, 0, 0)] },
        { "the square's other half", Floor, [new(2, 0, 0), new(0, 0, 2), new(2, 0, 2)] },
        { "a strip across it", Floor, [new(0.5f, 0, -1), new(0.5f, 0, 3), new(1, 0, 3), new(0.5f, 0, -1), new(1, 0, 3), new(1, 0, -1)] },
        { "a square over a corner", Floor, [new(-1, 0, -1), new(-1, 0, 1), new(1, 0, 1), new(-1, 0, -1), new(1, 0, 1), new(1, 0, -1)] },
        { "a piece of another plane", Floor, [new(0, 0.01f, 0), new(0, 0.01f, 2), new(2, 0.01f, 0)] },
        { "itself facing the other way", Floor, [Floor[0], Floor[2], Floor[1]] },
        { "nothing", Floor, [] },
        { "a triangle clipped on every side", Floor, [new(0.2f, 0, 0.2f), new(-0.5f, 0, 3), new(3, 0, -0.5f)] },
        { "a tilted plane, half of it", Tilted(0), [new(0, 0, 0), new(0, 2, 1), new(1, 0, 0), new(1, 0, 0), new(0, 2, 1), new(1, 1, 0.5f)] },
        // Planes of every side and height, out of order, with the floor's two halves among them.
        { "its halves among other planes", Floor, [
            new(0, 1, 0), new(0, 1, 2), new(2, 1, 0),
            new(0, 0, 0), new(2, 0, 0), new(0, 0, 2),
            new(0, 0, 0), new(0, 0, 2), new(1, 0, 1),
            new(0, 0, 0), new(0, 2, 0), new(0, 0, 2),
            new(0, -1, 0), new(0, -1, 2), new(2, -1, 0),
            new(0, 0.001f, 0), new(0, 0.001f, 2), new(2, 0.001f, 0),
            new(0, 0, 0), new(1, 0, 1), new(2, 0, 0),
            new(0, 0, 1), new(2, 0, 1), new(0, 2, 1)] },
        { "a tilted plane facing down", [.. Tilted(0).Reverse()], [new(0, 0, 0), new(1, 0, 0), new(0, 2, 1)] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_share_covered_is_the_area_a_sampling_finds(string what, Vector3[] tri, Vector3[] cover)
    {
        var share = new CoveredShare();
        share.Cover(cover);
        float expected = Oracle(tri, cover);
        Assert.True(MathF.Abs(share.Of(tri[0], tri[1], tri[2]) - expected) < 0.01f,
            $"{what}: {share.Of(tri[0], tri[1], tri[2]):F4}, sampled {expected:F4}");
    }

    [Fact]
    public void A_triangle_without_area_has_no_share()
    {
        var share = new CoveredShare();
        share.Cover(Floor);
        // The corners lie on one line along Floor's edge, so a plain ratio of areas would be 0 /
        // 0. Oracle can't judge this case, since it normalises the same zero cross product.
        Assert.Equal(0f, share.Of(new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)));
    }
}
