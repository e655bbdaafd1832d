/*
 * Runs paths, path followers and ropes in bare scenes and compares their geometry with values
 * worked out by hand. Each test hands Scene a callback that builds the objects and stores them in
 * captured variables, then steps the host and reads positions back. The host must be started
 * before those variables are used.
 */
using Engine;

namespace Game.Tests.Slingshot;

public class PathAndRopeTests
{
    /// <summary>
    /// The build callback has run by the time this returns, which is why tests may declare their
    /// objects as null! and use them straight after the call.
    /// </summary>
    private static GameHost Scene(Action build) => GameHost.Headless([new SceneBuilder("Test", _ => build())]).Start();

    [Fact]
    public void The_curve_passes_through_its_points_and_is_measured_along_its_length()
    {
        SplinePath path = null!;
        using var host = Scene(() =>
        {
            var go = new GameObject("Path");
            go.transform.position = new Vector3(10f, 0f, 0f);
            path = go.AddComponent<SplinePath>();
            path.points = [Vector3.Zero, new Vector3(0f, 0f, 4f), new Vector3(0f, 3f, 8f), new Vector3(2f, 3f, 12f)];
        });
        host.RunFrames(1);
        foreach (var p in path.points)
        {
            float nearest = float.MaxValue;
            // The points are local to the path's object, so its offset of 10 is added before
            // comparing. Samples 0.01 apart lie at most 0.005 from the nearest place on the curve,
            // well within the 0.02 allowed.
            for (float d = 0f; d <= path.length; d += 0.01f) nearest = MathF.Min(nearest, Vector3.Distance(path.EvaluatePosition(d), p + new Vector3(10f, 0f, 0f)));
            Assert.True(nearest < 0.02f, $"the curve misses {p} by {nearest}");
        }
        // The spans measure 4, 5 and about 4.47, in all 13.47; a curve through the points cannot
        // be shorter than these straight lines.
        float chords = 4f + MathF.Sqrt(9f + 16f) + MathF.Sqrt(4f + 16f);
        Assert.InRange(path.length, chords, chords * 1.1f);
        Assert.Equal(new Vector3(12f, 3f, 12f), path.EvaluatePosition(path.length + 5f));    // clamped at the end
        Assert.True(path.EvaluateDirection(0f).Z > 0.999f, "it leaves the first point towards the second");

        // Equal distances along the curve are equal steps in space.
        var a = path.EvaluatePosition(2f);
        var b = path.EvaluatePosition(2.5f);
        Assert.Equal(0.5f, Vector3.Distance(a, b), 2);
    }

    [Fact]
    public void The_follower_carries_its_object_to_the_end_facing_along_the_path_and_reports_the_end_once()
    {
        SplineFollower follower = null!;
        using var host = Scene(() =>
        {
            var path = new GameObject("Path").AddComponent<SplinePath>();
            path.points = [Vector3.Zero, new Vector3(0f, 0f, 3f), new Vector3(0f, 3f, 6f)];
            follower = new GameObject("Rider").AddComponent<SplineFollower>();
            follower.spline = path;
            follower.followSpeed = 6f;
            follower.follow = true;
        });
        int ends = 0;
        // Added before any frame is run, so no report can be missed.
        follower.onEndReached.AddListener(() => ends++);
        host.RunFrames(10);
        // Ten frames of 1/60 s at speed 6 cover 1 unit.
        Assert.Equal(1f, follower.travelled, 3);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 1f), follower.transform.position) < 0.1f);
        Assert.True(follower.transform.forward.Z > 0.99f);
        // Three seconds at speed 6 would cover 18 units, far past the end of a path a little over
        // 7 long, so a repeated report would have time to show.
        host.RunSeconds(3f);
        Assert.Equal(1, ends);
        Assert.False(follower.follow);
        Assert.Equal(new Vector3(0f, 3f, 6f), follower.transform.position);
        Assert.True(follower.transform.forward.Y > 0.5f, "it leaves the path climbing");
    }

    [Fact]
    public void A_rope_hangs_between_its_anchors_keeps_its_ends_on_them_and_follows_its_resolution()
    {
        Rope rope = null!;
        Transform end = null!;
        using var host = Scene(() =>
        {
            var a = new GameObject("A").transform;
            end = new GameObject("B").transform;
            end.position = new Vector3(4f, 0f, 0f);
            var go = new GameObject("Rope");
            go.AddComponent<MeshFilter>();
            go.AddComponent<MeshRenderer>();
            rope = go.AddComponent<Rope>();
            (rope.startAnchor, rope.endAnchor, rope.slack, rope.resolution, rope.stiffness) = (a, end, 1.2f, 8f, 1f);
        });
        host.RunSeconds(3f);
        var points = rope.points;
        // A resolution of 8 means 8 segments and so 9 points, which makes index 4 the middle.
        Assert.Equal(9, points.Length);
        Assert.Equal(Vector3.Zero, points[0]);
        Assert.Equal(new Vector3(4f, 0f, 0f), points[^1]);
        Assert.True(points[4].Y < -0.5f, $"the middle sags ({points[4].Y})");
        // The rope's own length is the anchor distance times the slack, 4 × 1.2 = 4.8.
        float length = 0f;
        for (int i = 1; i < points.Length; i++) length += Vector3.Distance(points[i - 1], points[i]);
        Assert.Equal(4.8f, length, 1);                                  // a stiff rope keeps its length
        // Each point carries one ring of vertices, as many as the rope has sides.
        Assert.Equal(9 * rope.sides, rope.mesh!.vertexCount);

        rope.resolution = 15.6f;                                        // 16 segments, laid along the old chain
        host.RunFrames(1);
        Assert.Equal(17, rope.points.Length);
        Assert.True(rope.points[8].Y < -0.5f);
        Assert.Equal(17 * rope.sides, rope.mesh!.vertexCount);

        end.position = new Vector3(6f, 0f, 0f);                         // pulled beyond its length: it stretches straight
        host.RunFrames(30);
        Assert.Equal(new Vector3(6f, 0f, 0f), rope.points[^1]);
        Assert.True(MathF.Abs(rope.points[8].Y) < 0.1f);
    }
}
