/*
 * Follows single destruction requests through a cube-shaped building: whether a pass starts, which
 * cells it takes, and which events, effects, cubes and rebuilds come of it. Building makes the
 * scene and runs one frame, then a test calls AddDestruction at a cell's place in the world and
 * reads the cells and the recorded reports. The number of cells a pass may take, its budget, is
 * the request's strength times the building's collisionStrength, rounded down, and several
 * expected counts rest on it.
 */
using Brickfall;
using Engine;

namespace Brickfall.Tests;

public class DestructionPassTests
{
    /// <summary>
    /// Breakable.Setup switches the rebuild delay off and runs more last, so a test that needs the
    /// delay can switch it on again.
    /// </summary>
    private static VoxelScene Building(DestructionType type, int n = 5, Action<VoxelObject>? more = null)
    {
        var scene = new VoxelScene();
        scene.Start(scene.Write("cube.vox", (n, n, n, VoxelScene.Box(n, n, n))), Breakable.Setup(type, more));
        scene.Host!.RunFrames(1);
        return scene;
    }

    [Theory]
    [InlineData(0.35f, 0)]   // exactly the minimum is not enough
    [InlineData(0.36f, 1)]
    public void A_request_starts_a_pass_only_above_the_minimum_strength(float strength, int passes)
    {
        using var scene = Building(DestructionType.PassiveVoxelRemoval);
        var reports = new Breakable.Reports(scene.Voxel);
        scene.Voxel.AddDestruction(strength, scene.Voxel.World(2, 2, 4), Vec3.UnitY);
        Assert.Equal(passes, reports.Plain.Count);
        Assert.Equal(125 - 10 * passes, scene.Voxel.Active());   // 0.36 × 30 gives a budget of 10
    }

    [Fact]
    public void A_request_on_a_building_that_is_not_destructible_is_dropped_without_a_trace()
    {
        using var scene = Building(DestructionType.PassiveVoxelRemoval, more: v => { v.destructible = false; v.debug = true; });
        var reports = new Breakable.Reports(scene.Voxel);
        // With debug on, the first build has already written to the log; once that is cleared, an
        // entry can only come from the request.
        scene.Log.Clear();
        scene.Voxel.AddDestruction(5f, scene.Voxel.World(2, 2, 4), Vec3.UnitY);
        Assert.Empty(reports.Plain);
        Assert.Empty(scene.Log.Entries);
    }

    [Fact]
    public void A_passive_pass_removes_its_budget_nearest_first_and_the_lower_index_first_on_a_tie()
    {
        using var scene = Building(DestructionType.PassiveVoxelRemoval);
        var v = scene.Voxel;
        var before = v.Solid();
        // Halfway between two cells, so ties come up at every distance.
        var hit = (v.World(2, 2, 4) + v.World(3, 2, 4)) / 2;
        v.AddDestruction(0.5f, hit, Vec3.UnitY);   // budget 15

        var expected = (bool[])before.Clone();
        var cells = v.data.Blocks.Select((c, i) => new Voxel(default, before[i])).ToArray();
        var local = v.meshFiler!.transform.InverseTransformPoint(hit);
        // Repeats the pass with the plain scan: each step takes the nearest cell still there, and
        // the scan's strict comparison leaves a tie to the lower index. The limit of 10 has no
        // effect, as the centres of opposite corners in a 5-cell cube are only about 6.9 apart.
        for (int n = 0; n < 15; n++)
        {
            int g = Breakable.NearestOracle(cells, v.data.Size, local, 10f);
            cells[g].active = false;
            expected[g] = false;
        }
        Assert.Equal(expected, v.Solid());
        Assert.Equal(110, v.Active());
    }

    [Theory]
    [InlineData(0f, 0)]      // radius 0 reaches no cell centre
    [InlineData(-1f, 15)]    // the settings' radius
    [InlineData(1.01f, 7)]   // the cell and its six face neighbours
    public void The_search_radius_is_the_override_unless_it_is_minus_one(float overrideMax, int removed)
    {
        using var scene = Building(DestructionType.PassiveVoxelRemoval);
        var reports = new Breakable.Reports(scene.Voxel);
        // Slightly off the centre, so that radius 0 misses even the nearest cell, 0.001 away.
        // Radius 1.01 reaches the face neighbours at about 1 but not the diagonal ones at about
        // 1.41, so 7 cells go although the budget is 15.
        var nearCentre = scene.Voxel.World(2, 2, 2) + new Vec3(0.001f, 0, 0);
        scene.Voxel.AddDestruction(0.5f, nearCentre, Vec3.UnitY, overrideMax);
        Assert.Single(reports.Plain);
        Assert.Equal(125 - removed, scene.Voxel.Active());
    }

    [Fact]
    public void A_hit_far_from_the_building_removes_nothing_and_still_reports_once_with_a_magenta_effect()
    {
        var dust = GameObject.CreatePrefab("Dust");
        dust.AddComponent<ParticleSystem>();
        using var scene = Building(DestructionType.PassiveVoxelRemoval, more: v => v.particle = dust);
        var reports = new Breakable.Reports(scene.Voxel);
        // The top layer is z = 4, so this point is 56 cells above it and the search finds no voxel
        // whose colour the effect could take.
        var far = scene.Voxel.World(2, 2, 60);
        scene.Voxel.AddDestruction(1f, far, Vec3.UnitY);
        Assert.Equal(125, scene.Voxel.Active());
        Assert.Equal([(far, 1f)], reports.Plain);
        var effect = Assert.Single(EngineObject.FindObjectsOfType<ParticleSystem>());
        Assert.Equal(new ColorRGBA(1, 0, 1, 1), effect.startColor);
    }

    [Theory]
    [InlineData(DestructionType.PassiveVoxelRemoval, true)]
    [InlineData(DestructionType.ActiveVoxelRemoval, true)]
    [InlineData(DestructionType.FragmentationRemoval, false)]
    [InlineData(DestructionType.PreCalculatedFragments, false)]
    public void Only_the_voxel_removal_types_show_the_effect_in_the_colour_of_the_last_voxel(DestructionType type, bool shown)
    {
        var dust = GameObject.CreatePrefab("Dust");
        dust.AddComponent<ParticleSystem>();
        using var scene = Building(type, more: v => v.particle = dust);
        scene.Voxel.AddDestruction(1f, scene.Voxel.World(2, 2, 4), Vec3.UnitY);
        var effects = EngineObject.FindObjectsOfType<ParticleSystem>();
        Assert.Equal(shown ? 1 : 0, effects.Length);
        // Magenta is the colour of a pass that found no voxel, so another colour shows that a
        // removed one gave it.
        if (shown) Assert.NotEqual(new ColorRGBA(1, 0, 1, 1), effects[0].startColor);
        scene.Host!.RunSeconds(1.1f);
        Assert.Empty(EngineObject.FindObjectsOfType<ParticleSystem>());
    }

    [Fact]
    public void The_destroyed_share_is_reported_instead_of_the_plain_event()
    {
        using var scene = Building(DestructionType.PassiveVoxelRemoval, 4, v =>
        {
            v.destroyDestructionPercentage = true;
            v.destructionGS.collisionStrength = 16f;
        });
        var reports = new Breakable.Reports(scene.Voxel);
        // The cube has 64 cells and each pass takes 1 × 16 of them: 16 / 64 = 0.25, then 32 / 64 =
        // 0.5. The hits are at opposite corners, and the second share includes what the first pass
        // took.
        scene.Voxel.AddDestruction(1f, scene.Voxel.World(0, 0, 0), Vec3.UnitY);
        scene.Voxel.AddDestruction(1f, scene.Voxel.World(3, 3, 3), Vec3.UnitY);
        Assert.Empty(reports.Plain);
        Assert.Equal([0.25f, 0.5f], reports.Shares);
    }

    [Fact]
    public void An_active_pass_turns_each_removed_voxel_into_a_cube_that_waits_for_the_rebuild()
    {
        using var scene = Building(DestructionType.ActiveVoxelRemoval, more: v => v.delayRecalculation = true);
        var v = scene.Voxel;
        var colour = v.data.Blocks[v.data.Index(2, 2, 4)].color;
        // 0.033 + 0.34 is about 0.373, and 30 times that is 11.2, rounded down to 11.
        v.AddDestruction(0.1f * 1f / 3f + 0.34f, v.World(2, 2, 4), Vec3.UnitY);   // budget 11
        // The search includes inactive objects, because the cubes stay switched off until the
        // rebuild; shown earlier, they would overlap the old mesh that still contains their
        // voxels.
        var cubes = EngineObject.FindObjectsOfType<Rigidbody>(true).Where(b => b.name == "Tower Voxel").ToArray();
        Assert.Equal(11, cubes.Length);
        Assert.All(cubes, c => Assert.False(c.gameObject.activeSelf));
        // The building's mass of 10 is shared evenly among its 125 cells.
        Assert.Equal(10f / 125f, cubes[0].mass, 5);
        Assert.Equal(colour, cubes[0].GetComponent<MeshFilter>()!.sharedMesh!.colors[0]);
        Assert.Equal(v.World(2, 2, 4), cubes[0].transform.position);

        scene.Host!.RunFrames(4);
        Assert.All(cubes, c => Assert.True(c.gameObject.activeSelf));
        Assert.Empty(v.activateOnRecalculation);
    }

    [Fact]
    public void Two_passes_in_one_frame_lead_to_one_rebuild_after_the_second()
    {
        using var scene = Building(DestructionType.PassiveVoxelRemoval, more: v => { v.delayRecalculation = true; v.debug = true; });
        // Counts rebuilds by their log lines; the build at the start of the scene is the first of
        // them.
        int Builds() => scene.Mine(LogLevel.Info).Count(m => m.StartsWith("Finished Building Mesh", StringComparison.Ordinal));
        Assert.Equal(1, Builds());
        scene.Voxel.AddDestruction(1f, scene.Voxel.World(0, 0, 4), Vec3.UnitY);
        scene.Voxel.AddDestruction(1f, scene.Voxel.World(4, 4, 4), Vec3.UnitY);
        // Both passes are still waiting here; the frames that follow do one rebuild for the two
        // and bring the count back to 0.
        Assert.Equal(2, scene.Voxel.destructionCount);
        scene.Host!.RunFrames(6);
        Assert.Equal(2, Builds());
        Assert.Equal(0, scene.Voxel.destructionCount);
    }

    [Fact]
    public void Physics_on_collision_gives_the_building_one_body_on_its_first_hit()
    {
        using var scene = Building(DestructionType.PassiveVoxelRemoval, more: v =>
        {
            v.destructionGS.physicsOnCollision = true;
            v.constraints = RigidbodyConstraints.FreezeAll;
        });
        var meshObject = scene.Voxel.meshFiler!.gameObject;
        scene.Voxel.AddDestruction(1f, scene.Voxel.World(2, 2, 4), Vec3.UnitY);
        // No frame runs between the two hits, so the second pass has to find the body that the
        // first one added instead of adding another.
        scene.Voxel.AddDestruction(1f, scene.Voxel.World(2, 2, 0), Vec3.UnitY);
        var body = Assert.Single(meshObject.GetComponents<Rigidbody>());
        Assert.Equal(10f, body.mass);
        Assert.True(meshObject.GetComponent<MeshCollider>()!.convex);
        Assert.True(scene.Voxel.activeRb);
    }

    [Fact]
    public void Removing_the_last_voxel_fires_the_fully_destroyed_event_and_removes_the_building()
    {
        using var scene = Building(DestructionType.PassiveVoxelRemoval, 2);
        int fired = 0;
        scene.Voxel.onFullyDestructed.AddListener(() => fired++);
        // The budget of 30 is more than the 8 cells of this cube, so a single pass empties it.
        scene.Voxel.AddDestruction(1f, scene.Voxel.World(0, 0, 0), Vec3.UnitY);
        // The building is removed within these frames, and the event must still have fired only
        // once.
        scene.Host!.RunFrames(3);
        Assert.Equal(1, fired);
        Assert.False(scene.Voxel);
    }
}
