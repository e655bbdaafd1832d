using Engine;
using Game.Flow;
using Game.Presentation;
using Game.Slingshot;

namespace Game.Tests.Slingshot;

/// One whole shot in a small level: a road out of the slingshot, a ramp path that starts at a
/// trigger zone, a "Ramp" trigger after its end, a building and "Finish" colliders round it all.
public class ShotTests
{
    private static GameObject Block(string name, Vector3 centre, Vector3 size, string tag = "Untagged", bool trigger = false)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = centre;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return go;
    }

    private static void BuildCourse(Car car)
    {
        Block("Road", new Vector3(0f, -0.5f, 5f), new Vector3(8f, 1f, 30f));
        var path = new GameObject("RampPath").AddComponent<SplinePath>();
        path.points = [new Vector3(0f, 1.2f, 10f), new Vector3(0f, 1.8f, 14f), new Vector3(0f, 3.2f, 18f), new Vector3(0f, 5f, 21f)];
        var zone = Block("RampStart", new Vector3(0f, 1f, 10f), new Vector3(6f, 4f, 0.5f), trigger: true);
        zone.AddComponent<SplineTrigger>()._splineComputer = path;
        car._splineFollower.onEndReached.AddListener(car.ContinueAfterSpline);
        Block("FinalMomentum", new Vector3(0f, 6f, 24f), new Vector3(12f, 8f, 0.5f), Car.RampTag, trigger: true);
        Block("VoxelModel 0", new Vector3(0f, 6f, 42f), new Vector3(10f, 12f, 4f));
        Block("Yard", new Vector3(0f, -0.5f, 38f), new Vector3(14f, 1f, 14f));
        // Wherever else a car off the ramp can come down.
        Block("SeaLeft", new Vector3(-30f, -4f, 30f), new Vector3(40f, 1f, 120f), Car.FinishTag);
        Block("SeaRight", new Vector3(30f, -4f, 30f), new Vector3(40f, 1f, 120f), Car.FinishTag);
        Block("SeaBehind", new Vector3(0f, -4f, 70f), new Vector3(20f, 1f, 40f), Car.FinishTag);
    }

    [Fact]
    public void A_pulled_shot_rides_the_ramp_flies_its_final_leg_under_steering_hits_the_building_once_and_resets()
    {
        using var s = new SlingshotLevel(setup: parts => BuildCourse(parts.slingshot.car));
        var car = s.Car;
        var played = s.Level.Host.World.Haptics.Played;
        var startPanel = s.Parts.ui.startPanel;

        // Tap the start panel, then drag down to the full pull of the first level and let go.
        s.Next(i => i.Tap(540f, 1200f));
        s.SettleScreen();
        Assert.Equal(GameState.Running, s.Game.currentGameState);
        s.Next(i => i.PointerDown(540f, 1400f));
        for (int y = 1300; y >= 400; y -= 100) s.Next(i => i.PointerMove(540f, y));
        Assert.Equal(-2f, s.Seat.localPosition.Z);
        Assert.Equal("100%", s.Slingshot.powerPercentageText.text);
        s.Next(i => i.PointerUp());
        s.Frames(2);
        var force = s.Slingshot.carShootForce;
        Assert.Equal(force.X + (force.Y - force.X) * 0.5f, car._rigidbody.velocity.Length(), 0.2f);

        // On to the ramp path, and off its end.
        Assert.True(s.Level.Host.RunUntil(() => car.followingSpline, 120), "the trigger zone hands the car to the path");
        float entry = car.velocityBeforeSpline;
        Assert.InRange(entry, 12f, 19f);                              // launched at 18.5, a little slower up the road
        Assert.True(s.Level.Host.RunUntil(() => car.goneForRamp, 120), "the path's end relaunches the car");
        s.Frames(2);
        Assert.Equal(entry, car._rigidbody.velocity.Length(), 0);
        Assert.True(car._rigidbody.velocity.Y > 3f, "it leaves the ramp climbing");

        // Through the "Ramp" trigger into the final leg, steered right by a sideways drag.
        Assert.True(s.Level.Host.RunUntil(() => s.Game.currentGameState == GameState.FinalMomentum, 60));
        Assert.Contains(played, p => p.kind == HapticKind.MediumImpact);
        Assert.False(car.trailsContainer!.activeSelf);
        s.Next(i => i.PointerDown(400f, 900f));
        for (int x = 440; x <= 800; x += 40) s.Next(i => i.PointerMove(x, 900f));
        Assert.True(car._rigidbody.velocity.X > 0.5f, $"steered right ({car._rigidbody.velocity.X})");
        Assert.False(s.Slingshot.aiming);                               // the spent slingshot ignores the finger
        s.Next(i => i.PointerUp());

        // The hit, once; four seconds later the next shot is ready.
        Assert.True(s.Level.Host.RunUntil(() => played.Any(p => p.kind == HapticKind.HeavyImpact), 120), "the car reaches the building");
        Assert.Equal(nameof(CamStates.endPoint), CameraManager.instance.animator.currentState);
        s.Level.Seconds(3.9f);
        Assert.Equal(GameState.FinalMomentum, s.Game.currentGameState);
        s.Level.Seconds(0.2f);
        Assert.Equal(1, played.Count(p => p.kind == HapticKind.HeavyImpact));
        Assert.Equal(GameState.Idle, s.Game.currentGameState);
        Assert.True(startPanel.activeSelf);
        Assert.Same(s.Seat, car.transform.parent);
        Assert.Equal(car.startPosition, car.transform.position);
        Assert.True(s.Slingshot.idle);
        Assert.False(car.goneForRamp);
        s.Level.Seconds(1f);
        Assert.Equal(car.startPosition, car.transform.position);      // it stays in the seat
    }
    [Fact]
    public void The_next_aim_shows_the_last_shots_path_as_dots_and_its_pull_but_nothing_before_the_first_shot()
    {
        using var s = new SlingshotLevel(setup: parts => BuildCourse(parts.slingshot.car));
        var car = s.Car;
        var trail = s.Slingshot.shotTrail!;

        // The first shot: nothing to show while it is aimed. The car's place is noted every frame.
        s.Next(i => i.Tap(540f, 1200f));
        s.SettleScreen();
        s.Next(i => i.PointerDown(540f, 1400f));
        for (int y = 1300; y >= 700; y -= 100) s.Next(i => i.PointerMove(540f, y));
        Assert.True(s.Slingshot.aiming);
        Assert.False(trail.shown);
        float seatZ = s.Seat.localPosition.Z;
        string pull = s.Slingshot.powerPercentageText.text;
        var released = car.transform.position;
        s.Next(i => i.PointerUp());
        Assert.Equal(1, s.Slingshot.launches);
        var seen = new List<Vector3> { released };
        bool hit = false;
        Vector3 hitAt = default;
        var played = s.Level.Host.World.Haptics.Played;
        for (int frame = 0; frame < 60 * 12 && s.Game.currentGameState != GameState.Idle; frame++)
        {
            s.Frames(1);
            seen.Add(car.transform.position);
            if (!hit && played.Any(p => p.kind == HapticKind.HeavyImpact)) (hit, hitAt) = (true, car.transform.position);
            Assert.False(trail.shown);                                   // not while the shot flies
        }
        Assert.True(hit, "the first shot reaches the building");
        Assert.Equal(GameState.Idle, s.Game.currentGameState);

        // What was kept is that shot: points the car passed, in order, from the seat to the hit.
        var path = trail.lastPath;
        Assert.True(path.Count > 10, $"{path.Count} points");
        Assert.Equal(released, path[0]);
        Assert.All(path, p => Assert.Contains(p, seen));
        for (int k = 1; k < path.Count; k++)
        {
            Assert.True(seen.IndexOf(path[k]) > seen.IndexOf(path[k - 1]), "in the order flown");
            Assert.True(Vector3.Distance(path[k], path[k - 1]) >= trail.dotSpacing - 1e-4f);
        }
        Assert.True(Vector3.Distance(path[^1], hitAt) < 2f, $"it ends at the hit ({path[^1]} against {hitAt})");
        Assert.Equal(seatZ, trail.lastSeatZ);

        // The second shot: while it is aimed the dots and the last pull show; the release hides them.
        s.SettleScreen();
        s.Next(i => i.Tap(540f, 1200f));
        s.SettleScreen();
        Assert.False(trail.shown);                                       // not before the finger is down
        s.Next(i => i.PointerDown(540f, 1400f));
        s.Next(i => i.PointerMove(540f, 1300f));
        Assert.True(trail.shown);
        Assert.Equal(6 * (path.Count - 1), trail.dots.sharedMesh!.vertexCount);
        Assert.Equal(path[1], trail.dots.sharedMesh.vertices[0] - Vector3.UnitX * trail.dotRadius);
        Assert.Equal("last " + pull, trail.lastPullText!.text);
        Assert.True(trail.lastPullText.gameObject.activeInHierarchy);
        s.Next(i => i.PointerUp());
        Assert.False(trail.shown);
        Assert.False(trail.lastPullText.gameObject.activeInHierarchy);
    }
}
