using Engine;

namespace Engine.Tests.Physics;

public class RectangleMergeTests
{
    /// Unit squares in the plane y = 0, two triangles each, drawn from a picture: '#' faces up,
    /// 'v' faces down, '.' is empty. Rows run along z, columns along x.
    private static List<Vector3> Squares(params string[] rows)
    {
        var corners = new List<Vector3>();
        for (int z = 0; z < rows.Length; z++)
            for (int x = 0; x < rows[z].Length; x++)
            {
                char c = rows[z][x];
                if (c == '.') continue;
                Vector3 a = new(x, 0, z), b = new(x, 0, z + 1), d = new(x + 1, 0, z + 1), e = new(x + 1, 0, z);
                // a → b → d winds about +y: it faces up.
                if (c == '#') corners.AddRange([a, b, d, a, d, e]);
                else corners.AddRange([a, d, b, a, e, d]);
            }
        return corners;
    }

    private static List<Vector3> Merge(List<Vector3> corners)
    {
        var output = new List<Vector3>();
        new RectangleMerge().Merge(corners.ToArray(), output);
        return output;
    }

    /// Two points inside each square (off every diagonal a merge can draw).
    private static readonly Vector2[] Probes = [new(0.31f, 0.67f), new(0.71f, 0.29f)];

    /// Per square and probe: +1 where a triangle facing up covers the probe, −1 facing down, 0 if
    /// none, 2 if more than one triangle covers it.
    private static int[,,] Coverage(List<Vector3> corners, int nx, int nz)
    {
        var seen = new int[nx, nz, Probes.Length];
        for (int t = 0; t < corners.Count; t += 3)
        {
            var (a, b, c) = (corners[t], corners[t + 1], corners[t + 2]);
            Assert.True(a.Y == 0f && b.Y == 0f && c.Y == 0f, "every corner stays in the plane");
            float facing = Vector3.Cross(b - a, c - a).Y;
            for (int x = 0; x < nx; x++)
                for (int z = 0; z < nz; z++)
                    for (int k = 0; k < Probes.Length; k++)
                    {
                        if (!Inside(new Vector2(x, z) + Probes[k], a, b, c)) continue;
                        seen[x, z, k] = seen[x, z, k] == 0 ? (facing > 0 ? 1 : -1) : 2;
                    }
        }
        return seen;
    }

    private static bool Inside(Vector2 p, Vector3 a, Vector3 b, Vector3 c)
    {
        static float Side(Vector2 p, Vector3 u, Vector3 v) => (v.X - u.X) * (p.Y - u.Z) - (v.Z - u.Z) * (p.X - u.X);
        float s1 = Side(p, a, b), s2 = Side(p, b, c), s3 = Side(p, c, a);
        return (s1 > 0 && s2 > 0 && s3 > 0) || (s1 < 0 && s2 < 0 && s3 < 0);
    }

    public static TheoryData<string, string[], int> Pictures => new()
    {
        { "a full grid is one rectangle", ["###", "###", "###"], 2 },
        { "a long strip is one rectangle", ["#######", "#######"], 2 },
        { "an L is two", ["#..", "#..", "###"], 4 },
        { "a hole keeps its squares out", ["###", "#.#", "###"], 8 },
        { "opposite facings never merge", ["##vv", "##vv"], 4 },
        { "a chequerboard cannot merge at all", ["#v", "v#"], 8 },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Merged_rectangles_cover_exactly_the_squares_they_replace_facing_the_same_way(string picture, string[] rows, int triangles)
    {
        _ = picture;
        var input = Squares(rows);
        var output = Merge(input);

        Assert.Equal(triangles, output.Count / 3);
        int nx = rows[0].Length, nz = rows.Length;
        var before = Coverage(input, nx, nz);
        var after = Coverage(output, nx, nz);
        for (int x = 0; x < nx; x++)
            for (int z = 0; z < nz; z++)
                for (int k = 0; k < Probes.Length; k++)
                    Assert.True(before[x, z, k] == after[x, z, k], $"square ({x}, {z}): {before[x, z, k]} before, {after[x, z, k]} after");
    }

    [Fact]
    public void The_same_area_split_into_other_rectangles_merges_into_the_same_triangles()
    {
        // An L of two rectangles, split three ways: by rows, by columns, and as unit squares.
        static List<Vector3> Quads(params (int x0, int z0, int x1, int z1)[] rects)
        {
            var corners = new List<Vector3>();
            foreach (var (x0, z0, x1, z1) in rects)
            {
                Vector3 a = new(x0, 0, z0), b = new(x0, 0, z1), d = new(x1, 0, z1), e = new(x1, 0, z0);
                corners.AddRange([a, b, d, a, d, e]);
            }
            return corners;
        }
        var byRows = Merge(Quads((0, 0, 5, 2), (0, 2, 2, 4)));
        var byColumns = Merge(Quads((0, 0, 2, 4), (2, 0, 5, 2)));
        var squares = Merge(Squares("#####", "#####", "##...", "##..."));

        Assert.Equal(byRows, byColumns);
        Assert.Equal(byRows, squares);
    }

    [Fact]
    public void Triangles_that_are_not_halves_of_axis_aligned_rectangles_pass_through_unchanged()
    {
        Vector3[] slanted = [new(0, 0, 0), new(0, 1, 1), new(1, 1, 1)];       // in no axis plane
        Vector3[] lone = [new(5, 0, 0), new(5, 0, 1), new(6, 0, 1)];          // half a square, no partner
        Vector3[] sliver = [new(8, 0, 0), new(8, 0, 2), new(9, 0, 1)];        // flat, but no right angle
        var input = new List<Vector3>();
        input.AddRange(slanted);
        input.AddRange(lone);
        input.AddRange(sliver);
        input.AddRange(Squares("##"));

        var output = Merge(input);

        Assert.Equal(input.GetRange(0, 9), output.GetRange(0, 9));
        Assert.Equal(9 + 6, output.Count);
    }
}
