/*
 * Tests the hand-held weapon: its strike cycle, what a strike asks of a building, its sway while
 * the player walks, and throwing it. `Weapon` hangs a configured weapon under the player's head
 * and `Building` puts a voxel object in front of it, both inside the world's build callback.
 * Results are read from the animator's trigger count, from objects in the world, and from log
 * lines that `Requests` filters. Timings assume 60 frames a second, so frame numbers in the
 * scripts convert directly to seconds.
 */
using Engine;

namespace Brickfall.Demo.Tests;

public class DemoWeaponTests : IDisposable
{
    private readonly TempAssets _assets = new();
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case starts with an
    /// empty log, and `Dispose` ends the capture.
    /// </summary>
    private readonly MemoryLogSink _log = Log.Capture();

    public void Dispose()
    {
        _log.Dispose();
        _assets.Dispose();
    }

    /// <summary>
    /// References to the parts the tests inspect. `Animator` stays null when the weapon is built
    /// without one, so such a test must not read it.
    /// </summary>
    private sealed class Rig
    {
        public Demo_Weapon Weapon = null!;
        public TriggerAnimator Animator = null!;
        public MeshRenderer Shown = null!, Hidden = null!;
        public GameObject Thrown = null!;
    }

    // The player at the origin looking along +Z with a weapon under the head: a visible model, a
    // model on an inactive child, a swing clip, and a template with a rigid body to throw.
    private static Rig Weapon(PlayerWorld w, Action<Demo_Weapon>? setup = null, bool animator = true)
    {
        var rig = new Rig();
        var go = new GameObject("Hammer");
        go.transform.SetParent(w.Player.head, false);
        go.transform.localPosition = new Vec3(0.4f, -0.3f, 0.6f);
        var model = new GameObject("Model");
        model.transform.SetParent(go.transform, false);
        model.AddComponent<MeshFilter>();
        rig.Shown = model.AddComponent<MeshRenderer>();
        var spare = new GameObject("Spare");
        spare.transform.SetParent(go.transform, false);
        rig.Hidden = spare.AddComponent<MeshRenderer>();
        // The child is switched off, but its renderer's own `enabled` flag is separate and stays
        // true. The throw test reads that flag.
        spare.SetActive(false);
        if (animator)
        {
            rig.Animator = go.AddComponent<TriggerAnimator>();
            rig.Animator.target = model.transform;
            // The clip lasts 0.2 s, shorter than the default strike cycle of 0.25 s.
            rig.Animator.AddClip("Hit", new TransformClip(new PoseKey(0f, Vec3.Zero, Vec3.Zero), new PoseKey(0.2f, Vec3.Zero, new Vec3(60f, 0f, 0f))));
        }

        rig.Thrown = GameObject.CreatePrefab("Thrown");
        rig.Thrown.AddComponent<Rigidbody>();
        rig.Thrown.AddComponent<BoxCollider>().size = new Vec3(0.2f);
        // The thrown copy is on the player's layer, which the strike mask below leaves out, so a
        // strike does not pick it up.
        rig.Thrown.layer = PlayerRig.PlayerLayer;

        var weapon = go.AddComponent<Demo_Weapon>();
        weapon.mainCamera = w.Camera;
        weapon.posOffset = 0.01f;
        weapon.posSmooth = 0.1f;
        weapon.isHitable = true;
        weapon.fireCycle = 0.25f;
        weapon.hitStrength = 2f;
        weapon.hitOffset = 1.5f;
        weapon.hitRadius = 0.6f;
        weapon.hitLayer = Physics.DefaultRaycastLayers & ~(1 << PlayerRig.PlayerLayer);
        weapon.isThrowable = true;
        weapon.throwingPrefab = rig.Thrown;
        weapon.throwingForce = 12f;
        weapon.throwingTorque = 5f;
        // Runs after the defaults, so a test can override any of them, as several do with
        // `fireCycle`. The rig's `Weapon` field is assigned only afterwards, so the callback must
        // use its argument.
        setup?.Invoke(weapon);
        rig.Weapon = weapon;
        return rig;
    }

    // A top-level building of 6 × 6 × 6 voxels whose front face is 1.3 units ahead of the player,
    // across the line of sight, logging every request that reaches its gate. (Model y runs along
    // scene −z, so the object sits at the far side.)
    private VoxelObject Building(string name = "Building", bool destructible = true, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.position = new Vec3(-3f, 0f, 6.8f);
        var v = go.AddComponent<VoxelObject>();
        v.path = _assets.Box("box.vox", 6, 6, 6);
        v.destructible = destructible;
        v.destructionType = DestructionType.PassiveVoxelRemoval;
        // `Requests` depends on the log lines this switch produces; without it the tests would see
        // no requests at all.
        v.debug = true;
        return v;
    }

    /// <summary>
    /// The query is lazy and reads the log anew at each enumeration, so it must be evaluated after
    /// the frames of interest have run.
    /// </summary>
    private IEnumerable<string> Requests() =>
        _log.Entries.Where(e => e.Message.StartsWith("Destruction entering", StringComparison.Ordinal)).Select(e => e.Message);

    [Fact]
    public void Holding_the_primary_button_strikes_once_per_cycle_and_not_before_the_first_cycle()
    {
        var input = new InputScript().At(1).PointerDown(0f, 0f).At(91).PointerUp();
        Rig rig = null!;
        using var w = new PlayerWorld(input, build: w => rig = Weapon(w));
        var strikes = new List<float>();
        float firstFrame = 0f;
        for (int frame = 1; frame <= 150; frame++)
        {
            // The count is taken before the frame, so a rise afterwards dates the strike to that
            // very frame.
            int before = rig.Animator.TriggerCount("Hit");
            w.Host.Frame();
            if (frame == 1) firstFrame = Time.time;
            if (rig.Animator.TriggerCount("Hit") > before) strikes.Add(Time.time);
        }

        const float cycle = 0.25f, frameTime = 1f / 60f;
        // A strike can only fall on a frame, so it comes up to one frame after the cycle has run
        // out. The gap therefore lies between 0.25 s and about 0.267 s, with a little added for
        // float rounding.
        Assert.InRange(strikes[0] - firstFrame, cycle, cycle + frameTime + 1e-4f);
        for (int i = 1; i < strikes.Count; i++)
            Assert.InRange(strikes[i] - strikes[i - 1], cycle, cycle + frameTime + 1e-4f);
        // Held for 1.5 s: strikes at about 0.27, 0.53, 0.8, 1.07 and 1.33 s, none after the release.
        Assert.Equal(5, strikes.Count);
    }

    [Fact]
    public void A_strike_asks_the_building_for_destruction_once_per_collider_at_the_point_ahead_of_the_camera()
    {
        Rig rig = null!;
        VoxelObject building = null!;
        var input = new InputScript().At(20).PointerDown(0f, 0f).At(21).PointerUp();
        using var w = new PlayerWorld(input, build: w =>
        {
            // With a cycle of 0.1 s the first wait is over well before the press at frame 20 (0.33
            // s). The button is down for one frame only, which leaves time for a single strike.
            rig = Weapon(w, wp => wp.fireCycle = 0.1f);
            building = Building();
            // A second collider of the same building, in the strike sphere too.
            var extra = building.gameObject.AddComponent<BoxCollider>();
            // Added to the object's position (−3, 0, 6.8), this centre lands at (0, 1.6, 1.3), so
            // the box spans z from 0.8 to 1.8 and covers the strike point's depth of about 1.5.
            extra.center = new Vec3(3f, 1.6f, -5.5f);
            extra.size = new Vec3(1f);
        });
        w.Host.RunFrames(30);

        var cam = w.Camera.transform;
        // The camera is read after the strike, which works because the script neither moves nor
        // turns the player. The 1.5 repeats the `hitOffset` set in `Weapon`, and the strength of 2
        // below repeats `hitStrength`.
        var point = cam.position + cam.forward * 1.5f;
        string expected = string.Format(null, "Destruction entering with strength: {0}, point: {1}, normal: {2}, overrideMax: {3}",
            2f, point, -cam.forward, -1f);
        // Both colliders belong to one building, so two identical requests come from one strike.
        // The point and normal derive from the camera, not from the collider that was met, hence
        // the equal text.
        Assert.Equal([expected, expected], Requests());
        Assert.Equal(1, rig.Animator.TriggerCount("Hit"));
    }

    /// <summary>
    /// Each value breaks one condition for a request: a voxel object at all, no parent, the
    /// destructible flag, and a layer within the mask.
    /// </summary>
    public enum Target { PlainBox, BuildingUnderAGroup, IndestructibleBuilding, BuildingOffTheLayers }

    [Theory]
    [InlineData(Target.PlainBox)]
    [InlineData(Target.BuildingUnderAGroup)]
    [InlineData(Target.IndestructibleBuilding)]
    [InlineData(Target.BuildingOffTheLayers)]
    public void A_strike_on_anything_but_a_destructible_building_at_the_top_level_only_swings(Target target)
    {
        Rig rig = null!;
        var input = new InputScript().At(20).PointerDown(0f, 0f).At(21).PointerUp();
        using var w = new PlayerWorld(input, build: w =>
        {
            rig = Weapon(w, wp => wp.fireCycle = 0.1f);
            switch (target)
            {
                case Target.PlainBox:
                    var box = new GameObject("Crate");
                    // The crate is centred at the strike depth, so the strike does meet a collider
                    // and the empty request list is not due to a miss.
                    box.transform.position = new Vec3(0f, 1.6f, 1.5f);
                    box.AddComponent<BoxCollider>();
                    break;
                case Target.BuildingUnderAGroup:
                    Building(parent: new GameObject("Street").transform);
                    break;
                case Target.IndestructibleBuilding:
                    Building(destructible: false);
                    break;
                case Target.BuildingOffTheLayers:
                    Building();
                    // The mask now holds layer 5 alone, and the building was never put on that
                    // layer.
                    rig.Weapon.hitLayer = 1 << 5;
                    break;
            }
        });
        w.Host.RunFrames(30);

        // The swing shows that the strike took place; without this check, an empty request list
        // could also mean that the weapon never fired.
        Assert.Equal(1, rig.Animator.TriggerCount("Hit"));
        Assert.Empty(Requests());
    }

    [Fact]
    public void A_weapon_without_an_animator_still_strikes_and_says_once_that_it_cannot_swing()
    {
        var input = new InputScript().At(1).PointerDown(0f, 0f);
        using var w = new PlayerWorld(input, build: w =>
        {
            Weapon(w, wp => wp.fireCycle = 0.1f, animator: false);
            Building();
        });
        w.Host.RunFrames(40);

        // Six strikes in 0.67 s; the first one reached the building (later ones may meet its hole).
        Assert.NotEmpty(Requests());
        // `Single` fails on a second warning as well as on none, so the repeated strikes prove
        // that the message is not logged again.
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("has no animator"));
    }

    [Fact]
    public void The_weapon_lags_behind_the_players_movement_and_settles_back_when_they_stop()
    {
        var input = new InputScript().At(1).KeyDown(KeyCode.W).At(61).KeyUp(KeyCode.W);
        Rig rig = null!;
        using var w = new PlayerWorld(input, build: w => rig = Weapon(w));
        // Must match the local position given in `Weapon`, which the weapon treats as its resting
        // place.
        var rest = new Vec3(0.4f, -0.3f, 0.6f);
        w.Host.RunFrames(60);

        float forward = w.Player.relativeVelocity.Y;
        Assert.True(forward > 4f);
        // The offset is the player's speed times `posOffset` (0.01), against the movement. At a
        // forward speed of 5 the weapon would sit at 0.6 − 0.05 = 0.55. Sideways speed is zero
        // here, so X stays at rest.
        Assert.Equal(rest.Z - forward * 0.01f, rig.Weapon.transform.localPosition.Z, 0.003f);
        Assert.Equal(rest.X, rig.Weapon.transform.localPosition.X, 0.003f);

        // The way back is gradual, so 1.5 s pass before the position is held to the much tighter
        // tolerance.
        w.Host.RunFrames(90);
        Assert.Equal(rest, rig.Weapon.transform.localPosition, new Vec3Near(1e-4f));
    }

    [Fact]
    public void A_throw_launches_a_copy_along_the_view_and_leaves_the_hand_empty_and_inert_for_three_seconds()
    {
        // Throw at frame 10 (0.17 s); then walk, hold the strike button and try a second throw while
        // the hand is empty; the weapon is back at 3.17 s and throws again at 3.58 s.
        var input = new InputScript()
            .At(10).PointerDown(0f, 0f, 1).At(11).PointerUp(1)
            .At(12).KeyDown(KeyCode.D).PointerDown(0f, 0f, 0)
            .At(90).PointerDown(0f, 0f, 1).At(91).PointerUp(1)
            .At(185).KeyUp(KeyCode.D).PointerUp(0)
            .At(215).PointerDown(0f, 0f, 1).At(216).PointerUp(1);
        Rig rig = null!;
        using var w = new PlayerWorld(input, build: w => rig = Weapon(w, wp => wp.fireCycle = 0.1f));
        // Thrown copies keep the template's name. The template has that name and a rigid body too,
        // so the expected count of 1 after the first throw also shows that the search leaves it
        // out.
        int Copies() => EngineObject.FindObjectsOfType<Rigidbody>().Count(b => b.name == "Thrown");

        w.Host.RunFrames(10);
        Assert.Equal(1, Copies());
        var copy = EngineObject.FindObjectsOfType<Rigidbody>().Single(b => b.name == "Thrown");
        Assert.Equal(rig.Weapon.transform.position, copy.transform.position, new Vec3Near(0.05f));
        Assert.Equal(12f, Vec3.Dot(copy.velocity, Vec3.UnitZ), 0.5f);
        Assert.False(rig.Weapon.inHand);
        Assert.False(rig.Shown.enabled);
        // Kept for an exact comparison later: the player sidesteps while the hand is empty, so any
        // sway still being applied would change this position.
        var heldAt = rig.Weapon.transform.localPosition;

        w.Host.RunFrames(175);   // to 3.08 s, sidestepping with the strike button held
        // Still one copy: the second throw, tried at frame 90 (1.5 s), fell within the three
        // seconds and did nothing.
        Assert.Equal(1, Copies());
        Assert.Equal(0, rig.Animator.TriggerCount("Hit"));
        Assert.Equal(heldAt, rig.Weapon.transform.localPosition);
        Assert.False(rig.Shown.enabled);

        w.Host.RunFrames(25);
        Assert.True(rig.Weapon.inHand);
        Assert.True(rig.Shown.enabled);
        Assert.True(rig.Hidden.enabled, "renderers on inactive children come back too");
        w.Host.RunFrames(5);
        // The first copy is still in the world, so the second throw brings the count to two.
        Assert.Equal(2, Copies());
        Assert.False(rig.Weapon.inHand);
    }

    /// <summary>
    /// Compares positions by distance, the limit included. Closeness gives no usable hash, and
    /// values that count as equal must share one, so the hash is a constant.
    /// </summary>
    private sealed class Vec3Near(float tolerance) : IEqualityComparer<Vec3>
    {
        public bool Equals(Vec3 a, Vec3 b) => Vec3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vec3 v) => 0;
    }
}
