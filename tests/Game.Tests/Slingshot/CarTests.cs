/*
 * Plays short scenes in a SlingshotLevel to check when a car's shot ends and how its body looks.
 * The shot tests place colliders in the setup callback, launch the car, let simulated time pass
 * and then read the game state. A counted hit on the building shows up as one heavy haptic, one
 * explosion and a camera change, and ends the shot four seconds later; a finish contact schedules
 * a stop after one second. The body tests drive mesh choice and upgrade events directly, without
 * launching.
 */
using Engine;
using Game.Flow;
using Game.Presentation;
using Game.Slingshot;

namespace Game.Tests.Slingshot;

public class CarTests
{
    private static GameObject Block(string name, Vector3 centre, Vector3 size, string tag = "Untagged")
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = centre;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    private static int Count(SlingshotLevel s, HapticKind kind) => s.Level.Host.World.Haptics.Played.Count(p => p.kind == kind);

    /// <summary>
    /// Counts the effects parented under the particle controller, so the figure is only meaningful
    /// while a spawned effect is still a child there.
    /// </summary>
    private static int Explosions => ParticlesController.instance.transform.childCount;

    /// Starts a shot and pulls <paramref name="share"/> of the way (76 %: a launch of about 14).
    private static void Launch(SlingshotLevel s, float share = 0.76f)
    {
        // The shot has to be running before the pull, because a drag made while the game is Idle
        // does nothing.
        s.StartShot();
        // A full pull is 0.3 of the screen's height, so the default share drags 0.3 × 0.76 = 0.228
        // of it.
        s.Pull(new Vector2(500f, 1500f), 0.3f * share, frames: 1);
    }

    [Fact]
    public void A_hit_on_the_building_ends_the_shot_once_four_seconds_later_whatever_the_car_touches_after()
    {
        // The building stands 6 m ahead; the floor under everything is a "Finish" collider.
        using var s = new SlingshotLevel(setup: _ =>
        {
            Block("VoxelModel 0", new Vector3(0f, 1f, 6.5f), new Vector3(6f, 6f, 1f));
            Block("Floor", new Vector3(0f, -6f, 0f), new Vector3(60f, 1f, 60f), Car.FinishTag);
        });
        Launch(s);
        // At about 14 m/s the 6 m take roughly 0.43 s, so the hit falls early in this second. Its
        // end is then due near 4.4 s, after the check at 3.5 s and before the one at 4.5 s.
        s.Level.Seconds(1f);
        Assert.Equal(1, Count(s, HapticKind.HeavyImpact));
        Assert.Equal(1, Explosions);
        Assert.Equal(nameof(CamStates.endPoint), CameraManager.instance.animator.currentState);
        Assert.False(s.Car.isShooted);

        // The car bounces off, touches the building again and lands on the finish floor: neither
        // asks anything more, and the shot ends when the hit said.
        s.Level.Seconds(2.5f);
        Assert.Equal(1, Count(s, HapticKind.HeavyImpact));
        Assert.NotEqual(GameState.Idle, s.Game.currentGameState);
        // A finish contact would normally schedule CarStopped; once the hit has been counted, the
        // floor must not add a second, competing end.
        Assert.False(s.Car.IsInvoking(nameof(Car.CarStopped)));
        s.Level.Seconds(1f);
        Assert.Equal(GameState.Idle, s.Game.currentGameState);
        Assert.Same(s.Seat, s.Car.transform.parent);

        // The next shot is not cut short by anything left of this one.
        s.StartShot();
        // Six seconds outlast both the four-second end after a hit and the one-second finish stop,
        // so a leftover timer from either would show as a change to Idle.
        s.Level.Seconds(6f);
        Assert.Equal(GameState.Running, s.Game.currentGameState);
        Assert.Equal(s.Car.startPosition, s.Car.transform.position);
    }

    [Fact]
    public void A_reset_drops_the_stop_the_car_had_scheduled()
    {
        using var s = new SlingshotLevel(setup: _ => Block("Floor", new Vector3(0f, -6f, 0f), new Vector3(60f, 1f, 60f), Car.FinishTag));
        Launch(s);
        // Steps frame by frame and leaves the loop as soon as the stop is pending, so the reset
        // below comes before it fires. The limit of 180 frames turns a missed floor into a failed
        // assertion instead of an endless loop.
        for (int i = 0; i < 180 && !s.Car.IsInvoking(nameof(Car.CarStopped)); i++) s.Frames(1);
        Assert.True(s.Car.IsInvoking(nameof(Car.CarStopped)), "fallen onto the finish floor, a stop is due in 1 s");
        s.Game.ChangeGameState(GameState.Idle);          // the shot ends by other means first
        s.StartShot();
        // Longer than the one second the old stop had left, so a surviving call would have ended
        // the new shot by now.
        s.Level.Seconds(4f);
        Assert.Equal(GameState.Running, s.Game.currentGameState);
        Assert.True(s.Slingshot.idle);
    }

    [Fact]
    public void A_contact_with_the_building_before_watching_begins_is_not_a_hit()
    {
        using var s = new SlingshotLevel(setup: parts =>
        {
            // Right against the car's nose: touched within the first frames after the launch.
            var car = parts.slingshot.car;
            // Half the collider's length is the distance from the car's centre to its nose. The
            // block is 0.4 deep and centred 0.3 beyond that, which leaves a gap of 0.1.
            var nose = car.GetComponent<BoxCollider>()!.size.Z * 0.5f;
            Block("VoxelModel 0", new Vector3(0f, SlingshotParts.SeatHeight, nose + 0.3f), new Vector3(4f, 4f, 0.4f));
        });
        s.Car.carStopCheckDelay = 0.3f;                  // a launch takes a pull, from a seat pulled back 1.5 m
        Launch(s);
        s.Frames(12);
        // Proves the contact really took place; without it, the zero counts below could simply
        // mean that the car missed.
        Assert.True(s.Car._rigidbody.velocity.Z < 2f, "the car was stopped by the building");
        Assert.False(s.Car.isShooted);
        // Runs well past the 0.3 s delay, so the early contact must not be counted late, once
        // watching has begun.
        s.Level.Seconds(1f);
        Assert.Equal(0, Count(s, HapticKind.HeavyImpact));
        Assert.Equal(0, Explosions);
        Assert.Equal(nameof(CamStates.gameplay), CameraManager.instance.animator.currentState);
    }

    /// <summary>
    /// The road's top is at height 0 and reaches far ahead, so the car rolls to a halt without
    /// touching a building or finish collider. The ramp case puts it on a two-point path by hand,
    /// and the onEndReached listener is what releases it again at the path's end.
    /// </summary>
    [Theory]
    [InlineData(false, GameState.Idle)]
    [InlineData(true, GameState.Running)]   // after a ramp path only a hit or a finish contact ends the shot
    public void A_car_at_rest_ends_its_shot_unless_it_took_a_ramp(bool ramp, GameState after)
    {
        SplinePath? path = null;
        using var s = new SlingshotLevel(setup: parts =>
        {
            Block("Road", new Vector3(0f, -0.5f, 40f), new Vector3(20f, 1f, 120f));
            if (!ramp) return;
            path = new GameObject("Path").AddComponent<SplinePath>();
            path.points = [new Vector3(0f, 1.3f, 1f), new Vector3(0f, 1.3f, 3f)];
            parts.slingshot.car._splineFollower.onEndReached.AddListener(parts.slingshot.car.ContinueAfterSpline);
        });
        Launch(s);
        s.Frames(3);
        if (ramp) s.Car.FollowSpline(path!);
        s.Level.Seconds(12f);
        Assert.True(s.Car._rigidbody.velocity.Length() < 0.5f, "the car came to rest");
        // Without a ramp both conditions must be false; with one, either is enough, and the next
        // assertion then settles the exact state.
        Assert.Equal(ramp, s.Car.goneForRamp || s.Game.currentGameState == GameState.Running);
        Assert.Equal(after, s.Game.currentGameState);
    }

    /// <summary>
    /// There are four bodies, indices 0 to 3, so 4 and 9 both fall back to 3. The trails must
    /// follow the choice: trailsContainer has to be the last child of the body now shown.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 3)]
    [InlineData(9, 3)]
    public void A_body_index_past_the_last_shows_the_last(int index, int shown)
    {
        using var s = new SlingshotLevel();
        var car = s.Car;
        Assert.Equal(4, car.carMeshes.Length);
        car.AssignCarMesh(index);
        for (int j = 0; j < car.carMeshes.Length; j++) Assert.Equal(j == shown, car.carMeshes[j].activeSelf);
        var body = car.carMeshes[shown].transform;
        Assert.Same(body.GetChild(body.childCount - 1).gameObject, car.trailsContainer);
    }

    [Fact]
    public void Two_quick_purchases_pop_the_car_once_and_switch_its_body_twice()
    {
        using var s = new SlingshotLevel();
        s.Frames(40);                                               // the first frame's pop is over
        var car = s.Car;
        var track = Game.Upgrades.UpgradesManager.instance.upgrades[1];
        track.NextUpgrade = 1;
        track.onUpgradeEvent.Invoke();
        Assert.True(car.carMeshes[1].activeSelf);
        // Three frames are too few for the first pop to finish, so the second purchase arrives
        // while it is still playing.
        s.Frames(3);
        track.NextUpgrade = 2;
        track.onUpgradeEvent.Invoke();
        Assert.True(car.carMeshes[2].activeSelf);
        Assert.False(car.carMeshes[1].activeSelf);
        float largest = 0f;
        for (int f = 0; f < 40; f++)
        {
            s.Frames(1);
            largest = MathF.Max(largest, car.transform.localScale.X);
        }
        // Popping again from an already enlarged car would overshoot 1.5. The lower bound leaves
        // room for a peak that falls between two sampled frames.
        Assert.InRange(largest, 1.4f, 1.5001f);
        Assert.Equal(Vector3.One, car.transform.localScale);
        Assert.False(car.playingScaleAnim);
        // The collider has to follow the second purchase too, although that one started no pop of
        // its own.
        Assert.Equal(track.GetCurrentActualValue, car._voxelCollider!.collisionScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_body_shows_the_look_the_car_asks_for(bool toon)
    {
        using var s = new SlingshotLevel(setup: parts => parts.slingshot.car.toonLevel = toon);
        foreach (var body in s.Car.carMeshes)
        {
            Assert.Equal(toon, body.GetComponent<MeshRenderer>()!.enabled);
            // activeSelf is read rather than activeInHierarchy because the bodies not currently
            // shown are inactive, which would hide the state of their children.
            Assert.Equal(toon, body.transform.GetChild(0).gameObject.activeSelf);
            Assert.Equal(!toon, body.transform.GetChild(1).gameObject.activeSelf);
        }
    }
}
