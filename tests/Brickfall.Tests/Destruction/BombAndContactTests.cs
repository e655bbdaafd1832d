/*
 * Runs bombs and moving voxel colliders in small scenes and checks what reaches the rigid bodies
 * and the destructible building around them. Each test creates its objects in the scene's start
 * callback, then lets frames run; where requests to the building matter, a Breakable.Reports
 * recorder listens to its events. The tests of the push place bomb and crate 20 units off to the
 * side, so that the building has no part in them.
 */
using Brickfall;
using Engine;

namespace Brickfall.Tests;

public class BombAndContactTests
{
    /// <summary>
    /// With no gravity and a mass of 1, the crate's velocity after a push equals the impulse it was
    /// given.
    /// </summary>
    private static Rigidbody Crate(string name, Vec3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<BoxCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        rb.mass = 1f;
        return rb;
    }

    [Fact]
    public void A_bomb_pushes_bodies_away_by_force_over_distance_and_leaves_its_own_body_alone()
    {
        using var scene = new VoxelScene();
        Rigidbody crate = null!, own = null!;
        Demo_Bomb bomb = null!;
        scene.Start(scene.Write("t.vox", (4, 4, 4, VoxelScene.Box(4, 4, 4))), Breakable.Setup(DestructionType.PassiveVoxelRemoval), () =>
        {
            var b = new GameObject("Bomb");
            b.transform.position = new Vec3(-20, 0, 0);
            b.AddComponent<SphereCollider>();
            own = b.AddComponent<Rigidbody>();
            own.useGravity = false;
            bomb = b.AddComponent<Demo_Bomb>();
            (bomb.radius, bomb.force, bomb.overrideMax, bomb.triggerDelay) = (3f, 10f, -1f, 0f);
            crate = Crate("Crate", new Vec3(-20, 2, 0));
        });
        var reports = new Breakable.Reports(scene.Voxel);
        scene.Host!.RunFrames(2);
        // A destroyed engine object converts to false, so this checks that the bomb is gone after
        // its blast.
        Assert.False(bomb);
        // The crate is 2 units above the bomb, so the push is 10 / 2 = 5, straight up.
        Assert.Equal(new Vec3(0, 5, 0), crate.velocity, new Vec3Comparer(1e-3f));
        Assert.Equal(Vec3.Zero, own.velocity);
        Assert.Empty(reports.Plain);   // the building is out of reach
    }

    [Theory]
    [InlineData(1f, 5f)]        // impulse 10 / 2 = 5 over mass 1: the push as it is
    [InlineData(0.01f, VoxelObject.MaxLaunchSpeed)]   // 500 m/s asked: a light piece would tunnel through the world
    public void A_bomb_push_changes_speed_by_impulse_over_mass_but_never_beyond_the_launch_limit(float mass, float speed)
    {
        using var scene = new VoxelScene();
        Rigidbody crate = null!;
        scene.Start(scene.Write("t.vox", (4, 4, 4, VoxelScene.Box(4, 4, 4))), Breakable.Setup(DestructionType.PassiveVoxelRemoval), () =>
        {
            var b = new GameObject("Bomb");
            b.transform.position = new Vec3(-20, 0, 0);
            var bomb = b.AddComponent<Demo_Bomb>();
            (bomb.radius, bomb.force, bomb.overrideMax, bomb.triggerDelay) = (3f, 10f, -1f, 0f);
            crate = Crate("Crate", new Vec3(-20, 2, 0));
            crate.mass = mass;
        });
        scene.Host!.RunFrames(2);
        Assert.Equal(new Vec3(0, speed, 0), crate.velocity, new Vec3Comparer(1e-3f));
    }

    [Theory]
    [InlineData(10f, 1)]
    [InlineData(0.35f, 0)]   // not above the building's minimum: no damage
    public void A_bomb_sends_each_destructible_building_in_reach_a_request_from_its_position(float force, int reports)
    {
        using var scene = new VoxelScene();
        scene.Start(scene.Write("t.vox", (4, 4, 4, VoxelScene.Box(4, 4, 4))), Breakable.Setup(DestructionType.PassiveVoxelRemoval), () =>
        {
            var b = new GameObject("Bomb");
            b.transform.position = new Vec3(12, 2, 2);
            var bomb = b.AddComponent<Demo_Bomb>();
            (bomb.radius, bomb.force, bomb.overrideMax, bomb.triggerDelay) = (3f, force, 2f, 0.5f);
        });
        var seen = new Breakable.Reports(scene.Voxel);
        // The delay is 0.5 seconds: nothing may have arrived after 0.4, and the blast must have
        // happened after 0.6.
        scene.Host!.RunSeconds(0.4f);
        Assert.Empty(seen.Plain);
        scene.Host.RunSeconds(0.2f);
        Assert.Equal(reports, seen.Plain.Count);
        if (reports > 0) Assert.Equal(new Vec3(12, 2, 2), seen.Plain[0].point);
    }

    [Theory]
    [InlineData(1f, false, false, 1)]
    [InlineData(0f, false, false, 0)]    // scale 0: no strength
    [InlineData(1f, true, false, 0)]     // only bodies count, and the building has none
    [InlineData(1f, true, true, 1)]
    public void A_moving_voxel_collider_turns_its_contact_into_a_request(float scale, bool onlyRb, bool buildingBody, int reports)
    {
        using var scene = new VoxelScene();
        Rigidbody ball = null!;
        scene.Start(scene.Write("t.vox", (4, 4, 4, VoxelScene.Box(4, 4, 4))), Breakable.Setup(DestructionType.PassiveVoxelRemoval, v =>
        {
            if (!buildingBody) return;
            // Gives the building the body that a collider with onlyDetectRb looks for; freezing it
            // keeps it in place until the ball arrives.
            v.startWithPhysics = true;
            v.constraints = RigidbodyConstraints.FreezeAll;
        }), () =>
        {
            ball = Crate("Ball", new Vec3(-50, 0, 0));
            var vc = ball.gameObject.AddComponent<VoxelCollider>();
            (vc.collisionScale, vc.onlyDetectRb) = (scale, onlyRb);
        });
        scene.Host!.RunFrames(2);
        // Recording starts while the ball is still far away, so the requests seen come from the
        // flight below.
        var seen = new Breakable.Reports(scene.Voxel);
        ball.transform.position = scene.Voxel.World(2, 2, 9);
        // The points are 7 cells apart, and twice that difference is covered in half a second, so
        // the ball hits well within the second that runs next.
        ball.velocity = (scene.Voxel.World(2, 2, 2) - scene.Voxel.World(2, 2, 9)) * 2f;   // 14 units a second
        scene.Host.RunSeconds(1f);
        // One touch may send several requests; the test asks only whether any came, so the count
        // is capped at 1.
        Assert.Equal(reports, Math.Min(1, seen.Plain.Count));
        // At scale 1 the strength should lie near the ball's speed of 14.
        if (reports > 0) Assert.InRange(seen.Plain[0].strength, 10f, 16f);
    }

    /// <summary>
    /// Lets velocities differ by rounding. Two vectors within the tolerance may differ in their
    /// components, so the hash is a constant to agree with Equals.
    /// </summary>
    private sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vec3>
    {
        public bool Equals(Vec3 a, Vec3 b) => Vec3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vec3 v) => 0;
    }
}
