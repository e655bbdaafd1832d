/*
 * Runs small physics scenes for a number of frames and checks which contact and trigger events the
 * objects received and where the bodies ended up. PhysicsScene.Run builds the scene before it
 * returns, so bodies and logs are kept in variables that the build callback fills. ContactLog,
 * attached to an object, records the events that object hears. The ground's surface lies at y = 0
 * and a box is one unit high, so a resting box has its centre near 0.5 and one that passes through
 * the ground sinks below that.
 */
using Engine;

namespace Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void A_box_resting_on_the_ground_touches_it_at_its_four_bottom_corners_with_an_upward_normal()
    {
        // Filled in by the callback, which runs inside Run; null! merely quiets the compiler until
        // then.
        ContactLog boxLog = null!, groundLog = null!;
        using var host = PhysicsScene.Run(() =>
        {
            groundLog = PhysicsScene.Ground().AddComponent<ContactLog>();
            // The box starts 0.1 above the ground, so the contact begins during the run and gives
            // an enter event.
            boxLog = PhysicsScene.Box("Box", new Vector3(2f, 0.6f, 3f)).gameObject.AddComponent<ContactLog>();
        });
        host.RunFrames(30);

        var hit = Assert.Single(boxLog.enters);
        Assert.Equal("Ground", hit.collider.name);
        // The ground is a collider without a body.
        Assert.Null(hit.rigidbody);
        Assert.Equal(4, hit.contactCount);
        // Taking away the box's own position leaves offsets from its centre. Rounding absorbs
        // small solver errors, and sorting makes the order of the contact points irrelevant.
        var corners = hit.contacts.Select(c => (MathF.Round(c.point.X - 2f, 1), MathF.Round(c.point.Z - 3f, 1))).OrderBy(c => c).ToArray();
        Assert.Equal(new[] { (-0.5f, -0.5f), (-0.5f, 0.5f), (0.5f, -0.5f), (0.5f, 0.5f) }, corners);
        foreach (var c in hit.contacts)
        {
            Assert.InRange(c.point.Y, -0.02f, 0.02f);
            Assert.True(Vector3.Dot(c.normal, Vector3.UnitY) > 0.999f, $"normal {c.normal}");
            Assert.Equal("Box", c.thisCollider.name);
            // A slight overlap or gap is accepted, as a solver does not bring bodies to rest at
            // exactly zero distance.
            Assert.InRange(c.separation, -0.03f, 0.02f);
        }
        // The ground hears of the same contact, seen from its side.
        var seen = Assert.Single(groundLog.enters);
        Assert.Equal("Box", seen.collider.name);
        // The normal points towards the object that gets the report: up for the box, down for the
        // ground.
        Assert.All(seen.contacts, c => Assert.True(c.normal.Y < -0.999f));
    }

    [Fact]
    public void The_relative_velocity_of_a_new_contact_is_the_speed_of_impact_not_what_is_left_after_it()
    {
        ContactLog log = null!;
        using var host = PhysicsScene.Run(() =>
        {
            PhysicsScene.Ground();
            var ball = PhysicsScene.Ball("Ball", new Vector3(0f, 5.5f, 0f));
            // Without gravity the ball does not speed up on its way, so it strikes at about the 8
            // units per second set below.
            ball.useGravity = false;
            ball.velocity = new Vector3(0f, -8f, 0f);
            log = ball.gameObject.AddComponent<ContactLog>();
        });
        host.RunFrames(60);
        var hit = Assert.Single(log.enters);
        // It is the other side's velocity minus one's own: 0 - (-8) = 8. A value taken after the
        // solver had stopped the ball would be near 0.
        Assert.InRange(hit.relativeVelocity.Y, 7.5f, 8.5f);   // the ground rises towards the ball, seen from it
        Assert.InRange(hit.GetContact(0).point.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void A_body_crossing_a_trigger_is_told_of_it_once_in_and_once_out_and_keeps_its_course()
    {
        ContactLog ballLog = null!, zoneLog = null!;
        Rigidbody ball = null!;
        using var host = PhysicsScene.Run(() =>
        {
            var zone = new GameObject("Zone");
            zone.transform.position = new Vector3(5f, 0f, 0f);
            var box = zone.AddComponent<BoxCollider>();
            // Centred at x = 5, the zone reaches from 4 to 6, across the ball's path along the X
            // axis.
            box.size = new Vector3(2f, 2f, 2f);
            box.isTrigger = true;
            zoneLog = zone.AddComponent<ContactLog>();

            ball = PhysicsScene.Ball("Ball", Vector3.Zero, 0.25f);
            ball.useGravity = false;
            ball.angularDrag = 0f;
            ball.velocity = new Vector3(5f, 0f, 0f);
            ballLog = ball.gameObject.AddComponent<ContactLog>();
        });
        host.RunFrames(120);

        // The full lists are compared, so a repeated enter or an ordinary collision event would
        // fail the test.
        Assert.Equal(["trigger enter Zone", "trigger exit Zone"], ballLog.events);
        Assert.Equal(["trigger enter Ball", "trigger exit Ball"], zoneLog.events);
        // Compared exactly: a trigger must not change the velocity in the slightest.
        Assert.Equal(new Vector3(5f, 0f, 0f), ball.velocity);
        Assert.Equal(0f, ball.transform.position.Y, 5);
        Assert.Equal(0f, ball.transform.position.Z, 5);
    }

    [Fact]
    public void A_body_asleep_inside_a_trigger_stays_inside_it()
    {
        ContactLog log = null!;
        Rigidbody box = null!;
        using var host = PhysicsScene.Run(() =>
        {
            PhysicsScene.Ground();
            var zone = new GameObject("Zone");
            var trigger = zone.AddComponent<SphereCollider>();
            // The zone sits at the origin. The box's farthest corner, near (0.5, 1.1, 0.5), is
            // about 1.3 away, so the box is inside from the start.
            trigger.radius = 2f;
            trigger.isTrigger = true;
            box = PhysicsScene.Box("Box", new Vector3(0f, 0.6f, 0f));
            log = box.gameObject.AddComponent<ContactLog>();
        });
        host.RunFrames(200);
        // Makes sure that the body did fall asleep; otherwise the events below would say nothing
        // about sleeping bodies.
        Assert.True(box.IsSleeping());
        // Sorted, because the order in which the two enters arrive is not part of what is tested.
        // An exit would show up as an extra entry.
        Assert.Equal(["enter Ground", "trigger enter Zone"], log.events.OrderBy(e => e).ToArray());
    }

    [Fact]
    public void A_child_collider_collides_as_part_of_its_parent_body()
    {
        Rigidbody body = null!;
        ContactLog log = null!;
        using var host = PhysicsScene.Run(() =>
        {
            PhysicsScene.Ground();
            var root = new GameObject("Car");
            root.transform.position = new Vector3(0f, 3f, 0f);
            body = root.AddComponent<Rigidbody>();
            log = root.AddComponent<ContactLog>();
            // The only collider hangs one unit below the body's origin.
            var wheel = new GameObject("Wheel");
            // With false the child keeps its local values and does not hold on to its place in the
            // world; the local position is then set from the body's origin.
            wheel.transform.SetParent(root.transform, false);
            wheel.transform.localPosition = new Vector3(0f, -1f, 0f);
            wheel.AddComponent<SphereCollider>().radius = 0.5f;
        });
        host.RunFrames(150);

        // The sphere rests with its centre at 0.5, and the body's origin is one unit above that,
        // at 1.5.
        Assert.InRange(body.transform.position.Y, 1.47f, 1.51f);
        // The centre of mass is in the body's own space and follows from the child collider,
        // though the body's object has no collider itself.
        Assert.Equal(new Vector3(0f, -1f, 0f), body.centerOfMass);
        var hit = Assert.Single(log.enters);
        // The log sits on the root, yet the contact names the child collider that really touched.
        Assert.Equal("Wheel", hit.GetContact(0).thisCollider.name);
        Assert.Same(body, hit.GetContact(0).thisCollider.attachedRigidbody);
    }

    [Fact]
    public void Colliders_removed_inside_a_contact_callback_leave_the_world_at_once()
    {
        var logs = new List<ContactLog>();
        Rigidbody late = null!;
        using var host = PhysicsScene.Run(() =>
        {
            var ground = PhysicsScene.Ground();
            var groundLog = ground.AddComponent<ContactLog>();
            // The ground removes whatever lands on it: one collider destroyed, one object switched off.
            groundLog.onEnter = c =>
            {
                if (c.collider.name == "A") EngineObject.DestroyImmediate(c.collider);
                else c.gameObject.SetActive(false);
            };
            for (int i = 0; i < 3; i++)
            {
                var box = PhysicsScene.Box(i == 0 ? "A" : $"B{i}", new Vector3(i * 2f, 0.6f, 0f));
                logs.Add(box.gameObject.AddComponent<ContactLog>());
            }
            // Starts above the place where "A" lands, so it reaches the ground after the first
            // removals are over.
            late = PhysicsScene.Box("Late", new Vector3(0f, 3f, 0f));
        });
        host.RunFrames(120);

        // "A" lost its collider and fell through; the others were switched off where they landed.
        Assert.True(logs[0].transform.position.Y < -5f);
        Assert.False(logs[1].gameObject.activeSelf);
        // The sphere reaches down to y = 0.2, clear of the ground, so a hit could only be the
        // collider of the box just switched off.
        Assert.Empty(Engine.Physics.OverlapSphere(new Vector3(2f, 0.5f, 0f), 0.3f));
        // Contacts keep coming after the removals: a box landing later is handled too.
        Assert.False(late.gameObject.activeSelf);
        // Skips "A", whose object stayed active and could still hear of its contact.
        Assert.All(logs.Skip(1), l => Assert.Empty(l.events));   // switched off before their own turn came
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // kept apart while already resting on the ground: the pair is dropped
    public void Layers_that_the_matrix_keeps_apart_pass_through_each_other(bool afterTouching)
    {
        Rigidbody ghost = null!, solid = null!;
        using var host = PhysicsScene.Run(() =>
        {
            var ground = PhysicsScene.Ground();
            ground.layer = 8;
            // At 0.5 the box already rests on the ground; at 2 it has to fall there first, with
            // the layers kept apart beforehand.
            ghost = PhysicsScene.Box("Ghost", new Vector3(0f, afterTouching ? 0.5f : 2f, 0f));
            ghost.gameObject.layer = 9;
            solid = PhysicsScene.Box("Solid", new Vector3(3f, 2f, 0f));
            if (!afterTouching) Engine.Physics.IgnoreLayerCollision(8, 9);
        });
        if (afterTouching)
        {
            host.RunFrames(10);   // resting on the ground, not yet asleep
            Assert.InRange(ghost.transform.position.Y, 0.48f, 0.51f);
            Engine.Physics.IgnoreLayerCollision(8, 9);
        }
        host.RunFrames(100);
        Assert.True(ghost.transform.position.Y < -2f);
        // The second box stays on its default layer and shows that the ground still holds others
        // up.
        Assert.InRange(solid.transform.position.Y, 0.48f, 0.51f);
        // Asked with the layers the other way round, as the setting belongs to the pair and not to
        // an order.
        Assert.True(Engine.Physics.GetIgnoreLayerCollision(9, 8));
    }

    [Fact]
    public void Layers_kept_apart_hold_for_bodies_of_several_colliders_and_for_a_mesh_floor()
    {
        Rigidbody ghost = null!, solid = null!;
        using var host = PhysicsScene.Run(() =>
        {
            var floor = new GameObject("Floor") { layer = 8 };
            floor.AddComponent<MeshCollider>().sharedMesh = PhysicsScene.Floor(20f);
            // The two bodies stand four units apart and each is two wide, so they do not touch one
            // another.
            ghost = Pair("Ghost", new Vector3(0f, 1f, 0f), layer: 9);
            solid = Pair("Solid", new Vector3(4f, 1f, 0f), layer: 0);
            Engine.Physics.IgnoreLayerCollision(8, 9);
        });
        host.RunFrames(100);
        Assert.True(ghost.transform.position.Y < -2f);
        Assert.InRange(solid.transform.position.Y, 0.45f, 0.55f);

        // A body of two boxes side by side, each on a child of the given layer.
        static Rigidbody Pair(string name, Vector3 at, int layer)
        {
            var go = new GameObject(name) { layer = layer };
            go.transform.position = at;
            foreach (float x in (ReadOnlySpan<float>)[-0.5f, 0.5f])
            {
                // The colliders sit on the children, so these need the layer as well as the root.
                var part = new GameObject(name + " part") { layer = layer };
                part.transform.SetParent(go.transform, false);
                part.transform.localPosition = new Vector3(x, 0f, 0f);
                part.AddComponent<BoxCollider>();
            }
            // Added last, when both child colliders are already in place beneath it.
            return go.AddComponent<Rigidbody>();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // kept apart while already resting on the ground
    public void Two_colliders_kept_apart_pass_through_each_other_until_let_together_again(bool afterTouching)
    {
        Rigidbody ghost = null!, solid = null!;
        Collider ground = null!;
        using var host = PhysicsScene.Run(() =>
        {
            ground = PhysicsScene.Ground().GetComponent<Collider>()!;
            ghost = PhysicsScene.Box("Ghost", new Vector3(0f, afterTouching ? 0.5f : 0.6f, 0f));
            solid = PhysicsScene.Box("Solid", new Vector3(3f, 0.6f, 0f));
        });
        host.RunFrames(1);   // the colliders are enabled once the scene starts
        // The two branches pass the colliders in opposite order, so the call is tested both ways
        // round.
        if (!afterTouching) Engine.Physics.IgnoreCollision(ground, ghost.GetComponent<Collider>()!);
        else
        {
            host.RunFrames(10);
            Assert.InRange(ghost.transform.position.Y, 0.48f, 0.51f);
            Engine.Physics.IgnoreCollision(ghost.GetComponent<Collider>()!, ground);
        }
        // Few enough frames that the box is still inside the ground afterwards, which the last
        // part of the test needs.
        host.RunFrames(20);
        // Sunk well into the ground, which the other box still stands on.
        Assert.InRange(ghost.transform.position.Y, -0.5f, 0.3f);
        Assert.True(Engine.Physics.GetIgnoreCollision(ground, ghost.GetComponent<Collider>()!));
        // Ignoring one pair must not touch the ground's pairs with other colliders.
        Assert.False(Engine.Physics.GetIgnoreCollision(ground, solid.GetComponent<Collider>()!));

        // Let together again while deep inside: the ground pushes it back out, though the pair
        // had been dropped and the box is still inside the bounds it was turned away in.
        Engine.Physics.IgnoreCollision(ground, ghost.GetComponent<Collider>()!, false);
        host.RunFrames(120);
        Assert.InRange(ghost.transform.position.Y, 0.46f, 0.52f);
        Assert.InRange(solid.transform.position.Y, 0.48f, 0.51f);
        Assert.False(Engine.Physics.GetIgnoreCollision(ground, ghost.GetComponent<Collider>()!));
    }

    [Fact]
    public void Pairs_kept_apart_stay_so_one_by_one_as_others_leave_or_are_let_together()
    {
        // The ground is kept apart from more boxes than it looks through one by one; each box also
        // from the rider on top of it.
        const int boxes = 10;
        var box = new Rigidbody[boxes];
        var rider = new Rigidbody[boxes];
        Collider ground = null!;
        using var host = PhysicsScene.Run(() =>
        {
            ground = PhysicsScene.Ground().GetComponent<Collider>()!;
            for (int i = 0; i < boxes; i++)
            {
                // The boxes stand at x = -14, -11 and so on up to 13; three units between centres
                // keep neighbours from touching.
                box[i] = PhysicsScene.Box($"Box {i}", new Vector3(3f * i - 14f, 0.6f, 0f));
                // A box at 0.6 has its top at 1.1 and the rider's underside is at 1.11, so a gap
                // of 0.01 keeps them from starting in overlap.
                rider[i] = PhysicsScene.Box($"Rider {i}", new Vector3(3f * i - 14f, 1.61f, 0f));
            }
        });
        // One frame enables the colliders, so the pairs are set for colliders the world already
        // knows.
        host.RunFrames(1);
        for (int i = 0; i < boxes; i++)
        {
            Engine.Physics.IgnoreCollision(ground, box[i].GetComponent<Collider>()!);
            Engine.Physics.IgnoreCollision(box[i].GetComponent<Collider>()!, rider[i].GetComponent<Collider>()!);
        }
        // A collider that leaves the world takes its pairs along: enabled again, it is new to it.
        box[0].GetComponent<Collider>()!.enabled = false;
        // A frame has to pass between switching off and on, so that the world really sees the
        // collider leave.
        host.RunFrames(1);
        box[0].GetComponent<Collider>()!.enabled = true;
        // Box 1 loses its exception with the ground by an explicit call, but keeps the one with
        // its rider.
        Engine.Physics.IgnoreCollision(ground, box[1].GetComponent<Collider>()!, false);
        host.RunFrames(60);

        Assert.InRange(box[0].transform.position.Y, 0.48f, 0.52f);
        Assert.InRange(box[1].transform.position.Y, 0.48f, 0.52f);
        // The remaining eight pairs must have outlived the changes to boxes 0 and 1, so these
        // boxes sink.
        for (int i = 2; i < boxes; i++) Assert.True(box[i].transform.position.Y < 0.3f, $"box {i} stands at {box[i].transform.position.Y}");
        // Box 0 carries its rider again; box 1 stands, and its rider fell through it to the ground.
        Assert.InRange(rider[0].transform.position.Y, 1.47f, 1.52f);
        // The rider ends at the same height as box 1, inside it, which is possible because that
        // pair is still kept apart.
        Assert.InRange(rider[1].transform.position.Y, 0.48f, 0.52f);
        // Switching box 0 off cleared both of its pairs, with the ground and with its rider;
        // neither was lifted by a call.
        Assert.False(Engine.Physics.GetIgnoreCollision(ground, box[0].GetComponent<Collider>()!));
        Assert.False(Engine.Physics.GetIgnoreCollision(box[0].GetComponent<Collider>()!, rider[0].GetComponent<Collider>()!));
        Assert.True(Engine.Physics.GetIgnoreCollision(rider[1].GetComponent<Collider>()!, box[1].GetComponent<Collider>()!));
    }

    /// A box just above the ground, with a log of its contacts.
    private static GameHost LoggedBoxOnGround(out Rigidbody box, out ContactLog log)
    {
        // A lambda cannot capture out parameters, so the callback fills locals that are copied
        // once Run has returned. The caller owns the host and must dispose of it.
        Rigidbody b = null!;
        ContactLog l = null!;
        var host = PhysicsScene.Run(() =>
        {
            PhysicsScene.Ground();
            b = PhysicsScene.Box("Box", new Vector3(0f, 0.52f, 0f));
            l = b.gameObject.AddComponent<ContactLog>();
        });
        (box, log) = (b, l);
        return host;
    }

    [Fact]
    public void A_contact_that_ends_is_reported_once_to_both_sides()
    {
        using var host = LoggedBoxOnGround(out var box, out var log);
        host.RunFrames(20);
        // VelocityChange sets the box moving upwards at 8 units per second whatever its mass.
        box.AddForce(new Vector3(0f, 8f, 0f), ForceMode.VelocityChange);
        // The run ends while the box is still in the air; landing again would add a second enter
        // to the log.
        host.RunFrames(20);
        Assert.Equal(["enter Ground", "exit Ground"], log.events);
    }

    /// <summary>
    /// These labels choose the case in the switch below. The last one has no case of its own and is
    /// handled by default, as a misspelt label would be.
    /// </summary>
    public static TheoryData<string> WaysToLeaveTheGround => new() { "lifted by hand", "body removed", "woken and pushed up" };

    [Theory]
    [MemberData(nameof(WaysToLeaveTheGround))]
    public void A_resting_contact_lasts_while_the_body_sleeps_and_ends_once_it_leaves(string how)
    {
        using var host = LoggedBoxOnGround(out var box, out var log);
        host.RunFrames(200);
        Assert.True(box.IsSleeping());
        // Falling asleep must not look like the end of the contact: after 200 frames there is one
        // enter and no exit.
        Assert.Equal(["enter Ground"], log.events);

        switch (how)
        {
            // Moves the box through its transform, without a force, so the contact has to end
            // although the solver did not part the two.
            case "lifted by hand": box.transform.position = new Vector3(0f, 5f, 0f); break;
            // Switches off the body alone; the box's collider is not touched.
            case "body removed": box.enabled = false; break;
            default:
                // The body is woken first, so the push acts on one that is awake.
                box.WakeUp();
                box.AddForce(new Vector3(0f, 8f, 0f), ForceMode.VelocityChange);
                break;
        }
        host.RunFrames(10);
        // The three ways must leave the same trace: one exit, and no second enter within the ten
        // frames.
        Assert.Equal(["enter Ground", "exit Ground"], log.events);
    }
}
