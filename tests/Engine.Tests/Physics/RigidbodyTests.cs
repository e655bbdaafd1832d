/*
 * Checks how rigid bodies move, rest, sleep and answer forces, by running small scenes and
 * comparing poses and velocities. The build action passed to Run creates the bodies and assigns
 * them to captured locals, which is why those start as null!. A test then changes a body between
 * calls to RunFrames. Under PhysicsScene.Run one frame is one 0.02 s step, so 50 frames are one
 * second; the interpolation test alone picks another frame length. Where a log is captured, it is
 * declared before the host and so is disposed after it.
 */
using Engine;

namespace Engine.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void A_box_dropped_on_the_ground_comes_to_rest_on_it_and_falls_asleep()
    {
        Rigidbody box = null!;
        using var host = PhysicsScene.Run(() =>
        {
            PhysicsScene.Ground();
            box = PhysicsScene.Box("Box", new Vector3(0f, 3f, 0f));
        });
        // Five seconds: the 2.5 m fall takes about 0.7 s, and the rest is time to settle and fall
        // asleep.
        host.RunFrames(250);

        // A 1 m cube rests with its centre at 0.5; the lower bound leaves room for sinking
        // slightly into the ground.
        Assert.InRange(box.transform.position.Y, 0.48f, 0.51f);
        Assert.InRange(box.transform.position.X, -0.01f, 0.01f);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.9999 allows a tilt of about 1.6 degrees.
        Assert.True(Quaternion.Dot(box.transform.rotation, Quaternion.Identity) > 0.9999f);
        Assert.True(box.IsSleeping());
    }

    /// <summary>
    /// The same vector (10, 0, 0) goes in for each mode. Force and Impulse divide it by the mass;
    /// Force and Acceleration multiply it by the step length.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]            // F / m × dt = 10 / 2 × 0.02
    [InlineData(ForceMode.Impulse, 5f)]            // J / m
    [InlineData(ForceMode.VelocityChange, 10f)]    // as given
    [InlineData(ForceMode.Acceleration, 0.2f)]     // a × dt
    public void A_force_changes_the_velocity_of_a_2_kg_body_as_its_mode_defines(ForceMode mode, float expected)
    {
        Rigidbody box = null!;
        using var host = PhysicsScene.Run(() =>
        {
            box = PhysicsScene.Box("Box", new Vector3(0f, 10f, 0f), mass: 2f);
            box.useGravity = false;
            box.angularDrag = 0f;
        });
        host.RunFrames(1);
        box.AddForce(new Vector3(10f, 0f, 0f), mode);
        host.RunFrames(1);

        Assert.Equal(expected, box.velocity.X, 4);
        Assert.Equal(0f, box.velocity.Y, 4);
        host.RunFrames(1);
        Assert.Equal(expected, box.velocity.X, 4);   // applied once, not every step
    }

    /// <summary>
    /// The impulse has to be kept as given and divided by the mass at the step: 6 / 3 = 2 m/s.
    /// Dividing at the call, when the mass was still 1, would give 6.
    /// </summary>
    [Fact]
    public void Mass_set_after_an_impulse_but_before_the_step_is_the_mass_that_counts()
    {
        Rigidbody box = null!;
        using var host = PhysicsScene.Run(() =>
        {
            box = PhysicsScene.Box("Box", new Vector3(0f, 10f, 0f));
            box.useGravity = false;
        });
        host.RunFrames(1);
        box.AddForce(new Vector3(0f, 0f, 6f), ForceMode.Impulse);
        box.mass = 3f;
        host.RunFrames(1);
        Assert.Equal(2f, box.velocity.Z, 4);
    }

    [Fact]
    public void Frozen_rotation_stays_frozen_under_torque_and_an_off_centre_hit()
    {
        Rigidbody box = null!;
        using var host = PhysicsScene.Run(() =>
        {
            PhysicsScene.Ground();
            box = PhysicsScene.Box("Box", new Vector3(0f, 0.5f, 0f));
            box.constraints = RigidbodyConstraints.FreezeRotation;
        });
        host.RunFrames(2);
        box.AddTorque(new Vector3(50f, 20f, 30f), ForceMode.Impulse);
        // Pushing 20 along x at (0, 0.5, 0.5) from the centre makes a torque of (0, 10, -10),
        // which would turn a free box about y and z.
        box.AddForceAtPosition(new Vector3(20f, 0f, 0f), box.transform.position + new Vector3(0f, 0.5f, 0.5f), ForceMode.Impulse);
        host.RunFrames(60);

        // This bound allows a turn of only about half a degree.
        Assert.True(Quaternion.Dot(box.transform.rotation, Quaternion.Identity) > 0.99999f, $"turned to {box.transform.rotation}");
        Assert.True(box.transform.position.X > 1f, "the push still moves it");
    }

    [Fact]
    public void Frozen_position_axes_do_not_move()
    {
        Rigidbody box = null!;
        using var host = PhysicsScene.Run(() =>
        {
            box = PhysicsScene.Box("Box", new Vector3(0f, 5f, 0f));
            // Gravity stays on, so the frozen y axis has to hold against it as well as against the
            // push.
            box.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezePositionZ;
        });
        host.RunFrames(1);
        box.AddForce(new Vector3(1f, 1f, 1f), ForceMode.VelocityChange);
        host.RunFrames(30);
        var p = box.transform.position;
        Assert.Equal(5f, p.Y, 4);
        Assert.Equal(0f, p.Z, 4);
        // Thirty steps at 1 m/s cover about 0.6 m, so the free axis still moves.
        Assert.True(p.X > 0.5f);
    }

    [Fact]
    public void Moving_the_transform_by_hand_teleports_the_body_and_children_follow_it()
    {
        Rigidbody box = null!;
        Transform child = null!;
        using var host = PhysicsScene.Run(() =>
        {
            box = PhysicsScene.Box("Box", new Vector3(0f, 10f, 0f));
            box.useGravity = false;
            child = new GameObject("Marker").transform;
            child.SetParent(box.transform, false);
            child.localPosition = new Vector3(0f, 0f, 2f);
        });
        host.RunFrames(1);
        box.velocity = new Vector3(1f, 0f, 0f);
        // The velocity set just before must survive the teleport: 5 m plus one second at 1 m/s
        // gives the 6 m expected below. The child has no body of its own and follows through its
        // parent's transform.
        box.transform.position = new Vector3(5f, 10f, 0f);
        host.RunFrames(50);   // one second at 1 m/s

        Assert.Equal(6f, box.transform.position.X, 2);
        Assert.Equal(6f, child.position.X, 2);
        Assert.Equal(2f, child.position.Z, 3);
    }

    [Fact]
    public void Sleep_holds_a_body_until_something_wakes_it()
    {
        Rigidbody box = null!;
        using var host = PhysicsScene.Run(() => box = PhysicsScene.Box("Box", new Vector3(0f, 10f, 0f)));
        host.RunFrames(5);
        box.Sleep();
        // Neither this nor setting a zero velocity may wake the body, as the next assert checks.
        box.useGravity = false;
        box.velocity = Vector3.Zero;
        Assert.True(box.IsSleeping());
        float y = box.transform.position.Y;
        host.RunFrames(20);
        Assert.True(box.IsSleeping());
        // Compared without tolerance: a sleeping body must not move at all.
        Assert.Equal(y, box.transform.position.Y);

        box.useGravity = true;
        box.WakeUp();
        host.RunFrames(20);
        Assert.False(box.IsSleeping());
        // Falling from rest for 0.4 s covers about 0.8 m, so 0.1 m is a loose bound.
        Assert.True(box.transform.position.Y < y - 0.1f);
    }

    [Fact]
    public void The_angular_velocity_is_capped_at_its_maximum()
    {
        Rigidbody box = null!;
        using var host = PhysicsScene.Run(() =>
        {
            box = PhysicsScene.Box("Box", new Vector3(0f, 10f, 0f));
            box.useGravity = false;
            box.angularDrag = 0f;
            box.maxAngularVelocity = 5f;
        });
        host.RunFrames(1);
        // Asks for 100 rad/s at once, twenty times the cap.
        box.AddTorque(new Vector3(0f, 100f, 0f), ForceMode.VelocityChange);
        host.RunFrames(2);
        Assert.Equal(5f, box.angularVelocity.Length(), 2);
    }

    [Fact]
    public void An_interpolating_body_is_drawn_between_its_last_two_step_poses()
    {
        Rigidbody box = null!;
        // Frames of 0.03 s against steps of 0.02 s: frames land between steps.
        using var host = TestWorld.Run(() =>
        {
            box = PhysicsScene.Box("Box", new Vector3(0f, 10f, 0f));
            box.useGravity = false;
            box.interpolation = RigidbodyInterpolation.Interpolate;
            box.velocity = new Vector3(1f, 0f, 0f);
        }, frameSeconds: 0.03f);
        host.RunFrames(9);   // 0.27 s: 13 steps and half of the next
        var clock = host.World.Clock;
        // The share of a step left in the accumulator, about 0.5 here. The drawn pose is the
        // previous step's pose plus alpha of the last move, and a step at 1 m/s moves 0.02 m, so
        // it trails box.position by (1 - 0.5) × 0.02 = 0.01 m.
        float alpha = clock.fixedAccumulator / clock.fixedDeltaTime;
        float expected = box.position.X - (1f - alpha) * 0.02f;
        // At 0 or 1 the drawn pose would coincide with a step pose, and the test would say nothing
        // about blending.
        Assert.InRange(alpha, 0.01f, 0.99f);
        Assert.Equal(expected, box.transform.position.X, 4);
        Assert.True(box.transform.position.X < box.position.X);
    }

    [Fact]
    public void A_kinematic_body_pushes_a_dynamic_one_and_is_not_pushed_back()
    {
        Rigidbody pusher = null!, box = null!;
        using var host = PhysicsScene.Run(() =>
        {
            PhysicsScene.Ground();
            pusher = PhysicsScene.Box("Pusher", new Vector3(-2f, 0.5f, 0f));
            pusher.isKinematic = true;
            box = PhysicsScene.Box("Box", new Vector3(0f, 0.5f, 0f));
        });
        for (int i = 0; i < 100; i++)
        {
            // One target per step, each taken from the current position: 0.04 m in 0.02 s is 2
            // m/s, and 100 steps lead from x = -2 to 2. The faces start 1 m apart, so they meet
            // after about 25 steps.
            pusher.MovePosition(pusher.position + new Vector3(0.04f, 0f, 0f));
            host.RunFrames(1);
        }
        Assert.Equal(2f, pusher.transform.position.X, 2);
        Assert.Equal(0.5f, pusher.transform.position.Y, 3);
        // The pusher's front face ends at x = 2.5, so a box that was pushed ahead has its centre
        // beyond that.
        Assert.True(box.transform.position.X > 2.5f, $"box at {box.transform.position}");
    }

    [Fact]
    public void A_body_whose_pose_stops_being_a_number_sleeps_at_its_last_good_pose_with_a_warning()
    {
        Rigidbody box = null!;
        using var log = Log.Capture();
        using var host = PhysicsScene.Run(() =>
        {
            box = PhysicsScene.Box("Runaway", new Vector3(0f, 10f, 0f));
            box.useGravity = false;
        });
        host.RunFrames(2);
        box.velocity = new Vector3(float.MaxValue, 0f, 0f);
        host.RunFrames(60);   // the position overflows after about fifty steps

        var p = box.transform.position;
        Assert.True(JitterFinite(p), $"pose {p}");
        Assert.True(box.IsSleeping());
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("\"Runaway\"") && e.Message.Contains("last good pose"));
        // More steps must leave the body where it was put to sleep, with the huge velocity gone.
        host.RunFrames(10);
        Assert.Equal(p, box.transform.position);
        Assert.Equal(Vector3.Zero, box.velocity);
    }

    [Fact]
    public void A_body_that_misses_the_ground_sleeps_far_below_it_with_one_warning_and_the_rest_carry_on()
    {
        Rigidbody kept = null!, lost = null!, later = null!;
        using var log = Log.Capture();
        using var host = PhysicsScene.Run(() =>
        {
            PhysicsScene.Ground(4f);   // its lowest point is at y = -1
            kept = PhysicsScene.Box("Kept", new Vector3(0f, 1f, 0f));
            // The 4 m slab ends at x = 2 and x = -2, so this body and the next fall past it.
            lost = PhysicsScene.Box("Lost", new Vector3(10f, 1f, 0f));
            later = PhysicsScene.Box("Later", new Vector3(-10f, 30f, 0f));
        });
        host.RunFrames(300);   // about 230 steps to fall 100 m below the ground, at 45 m/s

        Assert.True(lost.IsSleeping());
        Assert.Equal(Vector3.Zero, lost.velocity);
        // The limit lies 100 m below the ground's lowest point, at y = -101. At 45 m/s one step
        // covers 0.9 m, so the body can overshoot by about that much before it is stopped.
        Assert.InRange(lost.position.Y, -103f, -101f);
        Assert.InRange(kept.transform.position.Y, 0.48f, 0.51f);
        // Later starts 29 m higher than Lost and crosses the limit after it, so the single warning
        // names Lost.
        var warning = Assert.Single(log.Warnings);
        Assert.Contains("\"Lost\"", warning);

        // Woken down there, it is put back to sleep without another warning.
        lost.WakeUp();
        lost.AddForce(Vector3.UnitX, ForceMode.VelocityChange);
        host.RunFrames(5);
        Assert.True(lost.IsSleeping());
        Assert.InRange(lost.position.Y, -104f, -101f);
        Assert.Single(log.Warnings);

        // Another body that falls as far sleeps too, without a line of its own.
        host.RunFrames(120);
        // It has 131 m to fall, about 5.2 s without drag, and the 425 frames run by now make 8.5
        // s.
        Assert.True(later.IsSleeping());
        Assert.InRange(later.position.Y, -104f, -101f);
        Assert.Single(log.Warnings);
    }

    /// <summary>
    /// False when any component is NaN or an infinity.
    /// </summary>
    private static bool JitterFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Positions are compared exactly, box by box, so any difference in the order of the solver's
    /// work that changes a result shows up here.
    /// </summary>
    [Fact]
    public void The_same_scene_runs_the_same_way_twice()
    {
        static Vector3[] Run()
        {
            var boxes = new List<Rigidbody>();
            using var host = PhysicsScene.Run(() =>
            {
                PhysicsScene.Ground();
                for (int i = 0; i < 20; i++)
                {
                    // The 0.8 m cubes start 1.1 m apart in height with small sideways offsets and
                    // differing turns, so they land on one another and contacts are compared, not
                    // just free fall. The integer division i / 4 moves z on after every fourth
                    // box.
                    var b = PhysicsScene.Box($"Box{i}", new Vector3((i % 4) * 0.3f, 1f + i * 1.1f, (i / 4) * 0.2f), 0.8f);
                    b.transform.rotation = Quaternion.CreateFromYawPitchRoll(i * 0.3f, i * 0.2f, 0f);
                    boxes.Add(b);
                }
            });
            host.RunFrames(150);
            // ToArray reads the positions before the host is disposed on return, and the first
            // world is gone before the second is built.
            return boxes.Select(b => b.transform.position).ToArray();
        }
        Assert.Equal(Run(), Run());
    }
}
