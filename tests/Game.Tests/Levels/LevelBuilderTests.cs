/*
 * Opens shipped levels in a headless GameHost and checks the scene built from each file: its
 * contents, the two warm-ups, the ramp's hand-over and the camera's framing. Most tests go through
 * Open, which starts a level and runs five frames, and then reach the building and the other parts
 * through LevelBuilder.Current. The framing test starts its own host, because it needs to keep the
 * InputScript to change the window size. Hosts are closed inside the test, before Dispose removes
 * the data folder they use.
 */
using Brickfall;
using Engine;
using Game.Flow;
using Game.Levels;
using Game.Slingshot;
using Persistence;

namespace Game.Tests.Levels;

/// A level scene as the game builds it from a shipped level file.
public sealed class LevelBuilderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees preferences or
    /// saves left by another.
    /// </summary>
    private readonly FreshGameData _data = new("levels");

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// The level is an index into the build list, where 0 is the start scene, so 1 is the first
    /// level file. The caller owns the host and must dispose it.
    /// </summary>
    private GameHost Open(int level)
    {
        var host = GameHost.Headless(GameScenes.BuildList(), new InputScript(), dataFolder: _data.Path).Start(level);
        host.RunFrames(5);
        return host;
    }

    [Fact]
    public void The_build_list_is_the_start_scene_then_one_scene_per_level_file()
    {
        var list = GameScenes.BuildList();
        // The start scene and twelve level files. A new level changes this number and needs its
        // own row in the framing test below.
        Assert.Equal(13, list.Count);
        Assert.Equal("Splash", list[0].Name);
        Assert.Equal(LevelFiles.Load("levels/lighthouse.json").name, list[1].Name);
    }

    [Fact]
    public void A_level_holds_its_building_zones_bombs_and_tables_as_the_file_says()
    {
        using var host = Open(4);
        var scene = LevelBuilder.Current!;
        // Scene 4 is the fourth file, index 3 in a list that has no start scene.
        var file = LevelFiles.Load(LevelFiles.List()[3]);
        var b = scene.building;

        Assert.Equal(file.building.model, b.path);
        Assert.True(b.destructible);
        Assert.True(b.destroyDestructionPercentage);
        Assert.Equal(file.requiredShare, scene.parts.destruction.destructionPercentageRequired);
        // Inactive children have to be included, as the bombs' parent is switched off until they
        // are needed.
        Assert.Equal(file.bombs.Count, scene.parts.finalBombs.GetComponentsInChildren<Demo_Bomb>(true).Length);
        Assert.False(scene.parts.finalBombs.activeSelf);
        Assert.Equal(file.upgrades[0].prices, scene.parts.upgrades.upgrades[0].upgradePrices);
        Assert.Equal(file.upgrades[2].actual, scene.parts.upgrades.upgrades[2].actualUpgradeValue);

        // The building stands where the file puts it, on its island.
        var bounds = b.meshFiler!.GetComponent<MeshRenderer>()!.bounds;
        Assert.InRange(bounds.center.X, file.building.position[0] - 2f, file.building.position[0] + 2f);
        // The underside may sit at most 0.05 below the file's height or 0.3 above it.
        Assert.InRange(bounds.min.Y, file.building.position[1] - 0.05f, file.building.position[1] + 0.3f);

        // A reward zone must never touch the standing building, or it eats it.
        foreach (var zone in EngineObject.FindObjectsOfType<RewardTrigger>())
            Assert.False(zone.GetComponent<Collider>()!.bounds.Intersects(bounds), $"{zone.name} touches the building");
    }

    [Fact]
    public void The_physics_warm_up_touches_down_unseen_while_the_start_panel_shows_and_leaves_nothing_behind()
    {
        using var host = Open(1);
        // Searches afresh at each call, so the second call shows what is left after the warm-up.
        static Collider[] Props() => [.. EngineObject.FindObjectsOfType<Collider>().Where(c => c.name.StartsWith("Warm-up"))];

        var box = Props().Single(c => c.name == "Warm-up box");
        // Five frames in, the box's centre is already within 0.05 of half a unit above the
        // warm-up's place.
        Assert.InRange(box.transform.position.Y, PhysicsWarmUp.Place.Y + 0.45f, PhysicsWarmUp.Place.Y + 0.55f);
        Assert.Equal(4, EngineObject.FindObjectsOfType<Rigidbody>().Count(b => b.name.StartsWith("Warm-up")));

        // Twice as many frames as the warm-up has steps leaves a margin for its clean-up.
        host.RunFrames(PhysicsWarmUp.Steps * 2);
        Assert.Empty(Props());
        Assert.Null(GameObject.Find("Physics warm-up"));
    }

    [Theory]
    [InlineData(1)]   // prepared fragments
    [InlineData(2)]   // fragments grown by the pass
    public void The_destruction_warm_up_breaks_a_block_like_the_building_unseen_and_leaves_nothing_behind(int level)
    {
        // Captured before the level opens, so warnings raised while it is built count as well.
        using var log = Log.Capture();
        using var host = Open(level);
        var building = LevelBuilder.Current!.building;
        var block = EngineObject.FindObjectsOfType<VoxelObject>().Single(v => v.name == "Destruction warm-up block");
        // The block must break in the building's own way, or the warm-up would run different code
        // from the first real hit.
        Assert.Equal(building.destructionType, block.destructionType);
        Assert.True(Vector3.Distance(block.transform.position, DestructionWarmUp.Place) < 20f);
        Assert.True(block.data.Blocks.Count(c => c.active) < block.initialVoxelCount, "the block is broken");

        host.RunFrames(DestructionWarmUp.EndFrame);
        Assert.Null(GameObject.Find("Destruction warm-up"));
        // Inactive objects are searched too, and by prefix, so hidden pieces named after the block
        // are found. Testing t first skips destroyed objects.
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Transform>(true), t => t && t.name.StartsWith("Destruction warm-up block"));
        // Breaking the block must not count towards the share of the building the player has to
        // destroy.
        Assert.Equal(0f, building.destructionPercentage);
        Assert.Empty(log.Warnings);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_ramp_path_ends_in_the_cars_relaunch_and_its_zones_wait_for_a_shot()
    {
        using var host = Open(1);
        var scene = LevelBuilder.Current!;
        var car = scene.parts.slingshot.car;
        Assert.Equal(1, car._splineFollower.onEndReached.Count);
        var handOver = EngineObject.FindObjectOfType<SplineTrigger>()!;
        Assert.Same(scene.rampPath, handOver._splineComputer);

        // Outside a shot the hand-over zone is off and the finish colliders are not "Finish", so the
        // car going back into the seat cannot trip them.
        Assert.False(handOver.GetComponent<Collider>()!.enabled);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<ShotOnlyFinish>(), f => f.gameObject.tag == Car.FinishTag);
        GameManager.instance.ChangeGameState(GameState.Running);
        // The zone and the tags are checked one frame after the state changes, which gives their
        // components an update to follow it.
        host.RunFrames(1);
        Assert.True(handOver.GetComponent<Collider>()!.enabled);
        Assert.All(EngineObject.FindObjectsOfType<ShotOnlyFinish>(), f => Assert.Equal(Car.FinishTag, f.gameObject.tag));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(12)]
    public void Each_aim_view_shows_its_building_whole_between_the_hud_and_the_cards_on_every_window_shape(int level)
    {
        var input = new InputScript().WithScreen(540, 960);
        using var host = GameHost.Headless(GameScenes.BuildList(), input, dataFolder: _data.Path).Start(level);
        host.RunFrames(2);
        var scene = LevelBuilder.Current!;
        // Upright, square, twice as wide as high, and extra tall: the view has to adapt to both
        // narrow and flat windows.
        foreach (var (w, h) in new[] { (540, 960), (700, 700), (1200, 600), (540, 1170) })
        {
            input.WithScreen(w, h);
            // The layout gets two frames to follow the new size before its plan and the canvas
            // height are read.
            host.RunFrames(2);
            var layout = scene.parts.layout;
            float canvasH = scene.parts.canvas.CanvasSize.Y;
            // The shot with "Tap to start" over the cards, and the one the player pulls in.
            foreach (var (state, bottom) in new[] { ("start", layout.plan.viewBottom), ("gameplay", layout.playViewBottom) })
            {
                scene.parts.rig.Play(state);
                var cam = Camera.main!;
                foreach (var corner in layout.viewPoints)
                {
                    // Viewport coordinates run from 0 to 1 across the screen, and Z is positive
                    // only in front of the camera.
                    var v = cam.WorldToViewportPoint(corner);
                    Assert.True(v.Z > 0f && v.X >= 0f && v.X <= 1f, $"level {level} at {w}x{h}, {state}: the building's corner {corner} is off the screen at {v}");
                    // The plan is in canvas units, so dividing by the canvas height gives a
                    // viewport height: a limit of 1500 on a canvas 2000 high would be 0.75. The
                    // 0.001 allows for rounding.
                    Assert.True(v.Y <= layout.plan.viewTop / canvasH + 1e-3f, $"level {level} at {w}x{h}, {state}: the building's corner {corner} reaches up into the HUD ({v.Y:F3} > {layout.plan.viewTop / canvasH:F3})");
                    Assert.True(v.Y >= bottom / canvasH - 1e-3f, $"level {level} at {w}x{h}, {state}: the building's corner {corner} is down behind the cards or the hint ({v.Y:F3} < {bottom / canvasH:F3})");
                }
                // The ramp's end only has to be on the screen; it may lie behind the HUD or the
                // cards.
                var lip = cam.WorldToViewportPoint(layout.screenPoints[0]);
                Assert.True(lip.Z > 0f && lip.Y is >= 0f and <= 1f && lip.X is >= 0f and <= 1f, $"level {level} at {w}x{h}, {state}: the ramp's end is off the screen at {lip}");
            }
            // Goes back to the start shot, so each window size is laid out from the same state.
            scene.parts.rig.Play("start");
        }
    }
}
