/*
 * Tests the rotation conventions and the parent-child arithmetic of transforms. Forward is +Z,
 * right +X and up +Y, and Euler angles are in degrees. Tests that create objects first start a
 * host with an empty scene to give them a world; the pure rotation tests need none. Results are
 * compared through Near, since rotations leave small rounding errors.
 */
using Engine;

namespace Engine.Tests.Scene;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Forward_right_and_up_follow_the_engine_axes_after_a_yaw()
    {
        using var host = TestWorld.Run(() => { });
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.forward);
        Near(-Vector3.UnitZ, t.right);
        Near(Vector3.UnitY, t.up);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(80f, 200f, 350f)]
    [InlineData(0f, 0f, 45f)]
    [InlineData(300f, 10f, 0f)]
    public void Euler_angles_read_back_as_written(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        var back = Rotation.ToEuler(q);
        // Compared first as rotations, then as numbers, because different angle triples can
        // describe one rotation. The second check demands the very triple written, such as 300 for
        // x and not -60.
        Assert.True(Rotation.Angle(q, Rotation.Euler(back)) < 0.01f);
        Near(new Vector3(x, y, z), back, 0.01f);
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        // Pitch down 90° then yaw 90°: forward ends pointing straight down whatever the yaw,
        // and the object's up points along the yawed forward (+X).
        var q = Rotation.Euler(90, 90, 0);
        // The pitch takes +Z to -Y, which a turn about Y leaves alone. It also takes +Y to +Z, and
        // the yaw then turns that to +X. Yaw first would give other directions.
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, q));
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitY, q));
    }

    [Fact]
    public void Points_round_trip_through_a_scaled_rotated_hierarchy()
    {
        using var host = TestWorld.Run(() => { });
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(1, 2, 3);
        parent.eulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(0, 0, 1);
        Near(new Vector3(3, 2, 3), child.position);   // 1 forward, doubled, along +X
        var p = new Vector3(5, -1, 7);
        // Goes through the child's own pose and the doubled, turned parent, then back, so each
        // step out must be undone in reverse order.
        Near(p, child.InverseTransformPoint(child.TransformPoint(p)));
    }

    [Fact]
    public void SetParent_keeping_world_pose_leaves_the_object_where_it_was()
    {
        using var host = TestWorld.Run(() => { });
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.eulerAngles = new Vector3(0, 45, 0);
        var t = new GameObject("t").transform;
        t.position = new Vector3(1, 1, 1);
        // Keeping the world pose rewrites the local one: the offset (-9, 1, 1) from the parent,
        // turned back by 45°, is about (-7.07, 1, -5.66). Those are the values left behind when
        // the parent is dropped below.
        t.SetParent(parent, true);
        Near(new Vector3(1, 1, 1), t.position);
        t.SetParent(null, false);
        Assert.NotEqual(new Vector3(1, 1, 1), t.position);   // local values kept, now relative to the world
    }

    [Fact]
    public void Moving_a_parent_moves_its_children_and_bumps_their_version()
    {
        using var host = TestWorld.Run(() => { });
        var parent = new GameObject("p").transform;
        var child = new GameObject("c").transform;
        child.SetParent(parent);
        child.localPosition = Vector3.UnitY;
        // Read after the child's own move, so a rise can come only from moving the parent.
        int before = child.version;
        parent.position = new Vector3(0, 5, 0);
        Near(new Vector3(0, 6, 0), child.position);
        Assert.True(child.version > before);
    }

    [Fact]
    public void A_transform_cannot_be_parented_under_its_own_child()
    {
        using var host = TestWorld.Run(() => { });
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        b.SetParent(a);
        // Accepting this would close a loop, a under b and b under a, with no root from which to
        // work out a world position.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }
}
