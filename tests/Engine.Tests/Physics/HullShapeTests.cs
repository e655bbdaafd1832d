/*
 * Compares HullShape with the library's PointCloudShape, built from the same points, in mass
 * properties, support points, centre and bounding box. Shapes feeds the three comparing tests,
 * mostly with cell corners from CellCorners, which give many flat faces and equal distances.
 * Numbers are compared within tolerances, but the choice of support point is checked exactly,
 * against the plain search in Farthest. A last test covers points that enclose no volume.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Tests.Physics;

/// A convex collider's hull works out its mass properties from its faces; the library's own
/// point-cloud hull integrates them. Both must give a body the same volume, centre and inertia.
public sealed class HullShapeTests
{
    /// The corners of unit cells (scaled as a piece of a building is), taken as a hull's points.
    private static JVector[] CellCorners(float cell, Vector3 offset, params (int x, int y, int z)[] cells)
    {
        // The set drops corners shared by neighbouring cells, so two cells side by side give 12
        // points, not 16. Shared corners come from the same whole-number sums and so are exactly
        // equal, which the set needs to match them.
        var set = new HashSet<Vector3>();
        foreach (var (x, y, z) in cells)
            for (int c = 0; c < 8; c++)
                set.Add(offset + cell * new Vector3(x + (c & 1), y + ((c >> 1) & 1), z + ((c >> 2) & 1)));
        return [.. set.Select(v => v.ToJ())];
    }

    public static TheoryData<string, JVector[]> Shapes => new()
    {
        { "one cell", CellCorners(0.2f, Vector3.Zero, (0, 0, 0)) },
        { "two cells off the origin", CellCorners(0.2f, new Vector3(3f, -1f, 0.5f), (0, 0, 0), (1, 0, 0)) },
        { "an L of three cells", CellCorners(0.25f, new Vector3(-0.1f, 0f, 0f), (0, 0, 0), (1, 0, 0), (0, 1, 0)) },
        { "a stair in three directions", CellCorners(0.2f, new Vector3(0.3f, 0.2f, -0.4f), (0, 0, 0), (1, 0, 0), (1, 1, 0), (1, 1, 1), (2, 1, 1)) },
        { "a slab with a corner cell", CellCorners(0.1f, Vector3.Zero, (0, 0, 0), (1, 0, 0), (2, 0, 0), (0, 0, 1), (1, 0, 1), (2, 0, 1), (2, 1, 1)) },
        { "a tetrahedron", [new JVector(0f, 0f, 0f), new JVector(1f, 0f, 0f), new JVector(0f, 2f, 0f), new JVector(0.2f, 0.3f, 1.5f)] },
        // Points inside the hull and on its faces change nothing.
        { "a box with points inside and on faces", [.. CellCorners(0.5f, Vector3.Zero, (0, 0, 0)), new JVector(0.25f, 0.25f, 0.25f), new JVector(0.25f, 0.5f, 0.1f), new JVector(0.5f, 0.3f, 0.2f)] },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Mass_centre_and_inertia_match_the_librarys_hull(string shape, JVector[] points)
    {
        new PointCloudShape(points).CalculateMassInertia(out var expectedInertia, out var expectedCenter, out float expectedMass);
        new HullShape(points).CalculateMassInertia(out var inertia, out var center, out float mass);

        // The farthest point's distance from the origin, not the hull's width, because rounding in
        // the centre grows with the coordinates. The two cells off the origin reach about 3.6,
        // which allows an error of 0.00036.
        float size = points.Max(p => p.Length());
        Assert.True(MathF.Abs(mass - expectedMass) <= 1e-4f * expectedMass, $"{shape}: volume {mass}, the library's {expectedMass}");
        Assert.True((center - expectedCenter).Length() <= 1e-4f * size, $"{shape}: centre {center}, the library's {expectedCenter}");
        // Terms off the diagonal can be near 0, where an error relative to themselves would mean
        // nothing, so all are measured against the largest diagonal term.
        float scale = MathF.Max(MathF.Abs(expectedInertia.M11), MathF.Max(MathF.Abs(expectedInertia.M22), MathF.Abs(expectedInertia.M33)));
        // The inertia matrix is symmetric, so these six terms stand for all nine.
        float[] got = [inertia.M11, inertia.M12, inertia.M13, inertia.M22, inertia.M23, inertia.M33];
        float[] want = [expectedInertia.M11, expectedInertia.M12, expectedInertia.M13, expectedInertia.M22, expectedInertia.M23, expectedInertia.M33];
        for (int i = 0; i < got.Length; i++)
            Assert.True(MathF.Abs(got[i] - want[i]) <= 1e-3f * scale, $"{shape}: inertia term {i} is {got[i]}, the library's {want[i]}");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Collides_as_the_librarys_hull_does(string shape, JVector[] points)
    {
        var ours = new HullShape(points);
        var theirs = new PointCloudShape(points);
        // A fixed seed gives the same directions on each run, so a failure can be repeated.
        var rng = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            var d = new JVector((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f);
            ours.SupportMap(d, out var a);
            theirs.SupportMap(d, out var b);
            // Compares how far the points reach, not the points themselves, as the two hulls may
            // pick different corners when several are equally far.
            Assert.True(MathF.Abs(JVector.Dot(a, d) - JVector.Dot(b, d)) <= 1e-5f, $"{shape}: reach along {d} differs");
        }
        ours.GetCenter(out var oc);
        theirs.GetCenter(out var tc);
        Assert.True((oc - tc).Length() < 1e-4f, $"{shape}: centre {oc}, the library's {tc}");
        // Turning about two axes takes the cells' faces off the world axes, so the bounds depend
        // on corners found in slanted directions.
        var turn = JQuaternion.CreateFromMatrix(JMatrix.CreateRotationY(0.7f) * JMatrix.CreateRotationX(0.3f));
        ours.CalculateBoundingBox(turn, new JVector(1f, 2f, 3f), out var box);
        theirs.CalculateBoundingBox(turn, new JVector(1f, 2f, 3f), out var expected);
        Assert.True((box.Min - expected.Min).Length() < 1e-4f && (box.Max - expected.Max).Length() < 1e-4f, $"{shape}: bounds differ");
    }

    /// The farthest point along a direction, the plain way: of several as far, the last.
    private static JVector Farthest(JVector[] points, JVector direction)
    {
        int best = 0;
        float reach = JVector.Dot(points[0], direction);
        for (int i = 1; i < points.Length; i++)
        {
            float d = JVector.Dot(points[i], direction);
            // The >= lets a later point win a tie: for direction (0, 0, 0) each reach is 0 and the
            // last point is returned. A NaN reach fails the comparison every time, which leaves
            // the first point.
            if (d >= reach) (best, reach) = (i, d);
        }
        return points[best];
    }

    // The same point, not only the same reach: a simulation that repeats itself exactly depends on
    // it. Directions along the axes and diagonals meet whole faces and edges of cells, so ties.
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Picks_the_same_point_as_the_plain_search_ties_included(string shape, JVector[] points)
    {
        var hull = new HullShape(points);
        var rng = new Random(5);
        var directions = new List<JVector>();
        // Gives 27 directions, among them the zero vector, for which all points tie.
        for (int x = -1; x <= 1; x++)
            for (int y = -1; y <= 1; y++)
                for (int z = -1; z <= 1; z++)
                    directions.Add(new JVector(x, y, z));
        for (int i = 0; i < 300; i++)
            directions.Add(new JVector((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f));
        // A NaN direction has no farthest point, yet the hull must still return the first one, as
        // Farthest does.
        directions.Add(new JVector(float.NaN, 0f, 0f));
        foreach (var d in directions)
        {
            hull.SupportMap(d, out var got);
            // A clone has to choose the same points as the hull it was made from, or bodies using
            // copies would behave differently.
            hull.Clone().SupportMap(d, out var fromCopy);
            var want = Farthest(points, d);
            Assert.True(got.Equals(want) && fromCopy.Equals(want), $"{shape} ({points.Length} points): along {d} gave {got}, the plain search {want}");
        }
    }

    /// <summary>
    /// All four points have z = 0, so they enclose no volume and there is no mass, centre or
    /// inertia to work out. The constructor has to throw, before any such shape can reach a body.
    /// </summary>
    [Fact]
    public void Points_on_one_plane_make_no_hull() =>
        Assert.Throws<InvalidOperationException>(() => new HullShape([new JVector(0f, 0f, 0f), new JVector(1f, 0f, 0f), new JVector(0f, 1f, 0f), new JVector(1f, 1f, 0f)]));
}
