/*
 * Runs voxel objects in a headless scene, from the file to the shown mesh, and checks building,
 * rebuilding, failing and destruction. VoxelScene writes a .vox file, and its Start creates the
 * object "Tower", applies the test's settings and runs one frame; further RunFrames calls let
 * pending work finish. Rebuild tests then start CreateVoxelMesh as a task, often after changing
 * v.data.Blocks, and run frames again before looking at the mesh. Each test disposes its scene,
 * because the scene redirects the static PackagedData.Root and captures the log.
 */
using Brickfall;
using Engine;

namespace Brickfall.Tests;

public class VoxelObjectTests
{
    /// <summary>
    /// Size 1 × 1 × 1, with one voxel at 0/0/0 of colour index 1.
    /// </summary>
    private static readonly (int, int, int, (int, int, int, int)[]) OneCell = (1, 1, 1, [(0, 0, 0, 1)]);

    [Fact]
    public void Every_model_of_a_file_gets_a_mesh_object_the_later_ones_on_named_siblings_at_the_same_place()
    {
        using var scene = new VoxelScene();
        var path = scene.Write("two.vox", (2, 1, 1, VoxelScene.Box(2, 1, 1)), (1, 1, 3, VoxelScene.Box(1, 1, 3)));
        var settingsShared = new DestructionGeneralSettings();
        scene.Start(path, v =>
        {
            // The first four values differ from those the sibling is expected to have, so a
            // setting carried over by mistake shows up. The scale and destructionGS are the ones
            // that should carry over.
            v.createCollider = false;
            v.scheduleParallel = true;
            v.allocator = Allocator.TempJob;
            v.destructionPercentage = 0.5f;
            v.objectScale = 2f;
            v.destructionGS = settingsShared;
        });
        scene.Host!.RunFrames(3);

        var tower = scene.Voxel;
        var sibling = GameObject.Find("Tower 2")!.GetComponent<VoxelObject>()!;
        Assert.Equal("VoxelModel 0", tower.meshFiler!.gameObject.name);
        Assert.Equal("VoxelModel 1", sibling.meshFiler!.gameObject.name);
        Assert.Same(tower.transform, tower.meshFiler.transform.parent);
        Assert.Same(tower.transform.parent, sibling.transform.parent);
        Assert.Equal(tower.transform.position, sibling.transform.position);
        Assert.Equal(new Vec3(2f), sibling.transform.localScale);
        Assert.Equal(new Vec3(-0.5f, 0.5f, 0.5f), sibling.meshFiler.transform.localPosition);
        Assert.Equal(40, scene.ShownMesh(tower)!.vertexCount);   // a two-colour bar: ten quads
        Assert.Equal(new Int3(1, 1, 3), sibling.length);

        // Copied settings are shared; the rest are the sibling's own defaults.
        Assert.Same(settingsShared, sibling.destructionGS);
        Assert.Same(tower.onDestruction, sibling.onDestruction);
        Assert.True(sibling.notBuildOnStart);
        Assert.True(sibling.createCollider);
        Assert.NotNull(sibling.meshFiler.GetComponent<MeshCollider>());
        Assert.Null(tower.meshFiler.GetComponent<MeshCollider>());
        Assert.False(sibling.scheduleParallel);
        Assert.Equal(Allocator.Persistent, sibling.allocator);
        Assert.Equal(0f, sibling.destructionPercentage);
        Assert.Null(sibling.fragmentParent);
        Assert.Empty(scene.Log.Warnings);
    }

    [Fact]
    public void A_model_index_outside_the_file_builds_nothing_and_says_nothing()
    {
        using var scene = new VoxelScene();
        // The file holds just model 0. Debug is on so that the log shows how far the object got:
        // it reads the file and does not come to drawing.
        scene.Start(scene.Write("one.vox", OneCell), v => { v.buildEntire = false; v.buildModel = 1; v.debug = true; });
        Assert.Null(scene.Voxel.meshFiler);
        Assert.Equal(0, scene.Voxel.transform.childCount);
        Assert.Equal(["Reading Model..."], scene.Mine(LogLevel.Info));
    }

    [Fact]
    public void A_missing_file_is_one_warning_naming_the_path_twice()
    {
        using var scene = new VoxelScene();
        scene.Start("levels/none.vox");
        // Comparing the whole list also rules out a second warning.
        Assert.Equal(["File with path levels/none.vox not found! \n Checked path: levels/none.vox"], scene.Log.Warnings);
        Assert.Null(scene.Voxel.meshFiler);
    }

    [Fact]
    public void A_voxel_outside_its_model_is_warned_about_and_leaves_the_object_without_mesh()
    {
        using var scene = new VoxelScene();
        // The model is 3 wide, so x = 3 lies one past its last column.
        scene.Start(scene.Write("bad.vox", (3, 1, 1, [(3, 0, 0, 1)])));
        scene.Host!.RunFrames(2);
        Assert.StartsWith("Error sorting Voxel Array!", Assert.Single(scene.Log.Warnings));
        // The warning tells which voxel was wrong; the error adds which file and which object it
        // concerned.
        var error = Assert.Single(scene.Log.Errors);
        Assert.Contains("bad.vox", error);
        Assert.Contains("\"Tower\"", error);
        Assert.Null(scene.ShownMesh(scene.Voxel));
    }

    [Fact]
    public void An_unreadable_file_is_an_error_naming_the_file_and_the_game_goes_on()
    {
        using var scene = new VoxelScene();
        File.WriteAllBytes(Path.Combine(PackagedData.Root, "broken.vox"), [1, 2, 3, 4, 5, 6, 7, 8, 9]);
        scene.Start("broken.vox");
        scene.Host!.RunFrames(2);
        // Reaching this line already shows that the failure did not escape from the frame loop.
        var error = Assert.Single(scene.Log.Errors);
        Assert.StartsWith("broken.vox: voxel object \"Tower\" cannot read its model file", error);
    }

    [Fact]
    public void Building_a_model_sizes_the_buffers_and_logs_its_steps_when_debugging()
    {
        using var scene = new VoxelScene();
        // With loadingTime 0 the build completes in the frame that Start runs, so the log is whole
        // without further frames.
        scene.Start(scene.Write("box.vox", (10, 12, 4, [(0, 0, 0, 1)])), v => { v.debug = true; v.loadingTime = 0; });
        // The grid has 10 × 12 × 4 = 480 cells; 5760 is 12 times that and 2880 is 6 times.
        Assert.Equal(new Int4(5760, 2880, 5760, 5760), scene.Voxel.arrayLength);
        Assert.Equal(new Int3(10, 12, 4), scene.Voxel.length);
        // The single voxel gives 6 quads, so 6 × 4 = 24 vertices and 6 × 6 = 36 indices. The order
        // of the messages is checked too.
        Assert.Equal(
            ["Reading Model...", "Drawing Model 0...", "Read Model Dimensions: 10/12/4", "Creating Mesh...",
             "Finished Building Mesh: verts 24, triangles 36, uvs 24, color 24"],
            scene.Mine(LogLevel.Info));
    }

    [Fact]
    public void Without_debug_nothing_but_warnings_and_errors_is_logged()
    {
        using var scene = new VoxelScene();
        scene.Start(scene.Write("box.vox", OneCell));
        // Two more frames give a late message the chance to appear.
        scene.Host!.RunFrames(2);
        Assert.Empty(scene.Mine(LogLevel.Info));
        Assert.Empty(scene.Log.Warnings);
        Assert.Empty(scene.Log.Errors);
    }

    [Theory]
    [InlineData(VoxelObject.PivotType.Standard)]
    [InlineData(VoxelObject.PivotType.Center)]
    [InlineData(VoxelObject.PivotType.Min)]
    public void The_pivot_is_placed_once_after_the_first_build(VoxelObject.PivotType pivot)
    {
        using var scene = new VoxelScene();
        // Three different edge lengths keep the axes apart, so a pivot that mixed them up would
        // not pass.
        scene.Start(scene.Write("bar.vox", (4, 2, 6, VoxelScene.Box(4, 2, 6))), v => { v.pivotType = pivot; v.loadingTime = 0; });
        var v = scene.Voxel;
        var meshObject = v.meshFiler!.transform;
        var bounds = v.meshFiler.sharedMesh!.bounds;
        switch (pivot)
        {
            case VoxelObject.PivotType.Standard:
                Assert.Equal(new Vec3(-0.5f, 0.5f, 0.5f), meshObject.localPosition);
                break;
            case VoxelObject.PivotType.Center:
                // The centre is taken through the mesh object's transform, so this compares world
                // positions, as does the Min case.
                AssertNear(v.transform.position, meshObject.TransformPoint(bounds.center));
                break;
            default:
                AssertNear(v.transform.position, meshObject.TransformPoint(bounds.min));
                break;
        }
        var placed = meshObject.localPosition;

        // A rebuild of a smaller grid does not move it again.
        for (int i = 0; i < v.data.Blocks.Length / 2; i++) v.data.Blocks[i].active = false;
        // The first half of the 48 blocks is z layers 0 to 2, because x and y run faster than z.
        // The bounds shrink, so placing the centre or minimum again would move the mesh object.
        v.StartTask(v.CreateVoxelMesh(v.meshFiler, false));
        scene.Host!.RunFrames(3);
        Assert.Equal(placed, meshObject.localPosition);
    }

    /// <summary>
    /// Going through the transforms can round, so exact equality would be too strict.
    /// </summary>
    private static void AssertNear(Vec3 expected, Vec3 actual) => Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"{actual} is not {expected}");

    [Fact]
    public void With_loadingTime_0_the_mesh_is_in_place_in_the_frame_the_build_starts()
    {
        using var scene = new VoxelScene();
        // Start runs one frame and none follow, so all 8000 cells must be meshed within it.
        scene.Start(scene.Write("box.vox", (20, 20, 20, VoxelScene.Box(20, 20, 20))), v => v.loadingTime = 0);
        Assert.NotNull(scene.ShownMesh(scene.Voxel));
        // The field must be empty again once the mesh is shown: a finished builder is not kept.
        Assert.Null(scene.Voxel.safeBuilder);
    }

    [Fact]
    public void With_loadingTime_1_the_build_waits_at_most_one_frame()
    {
        using var scene = new VoxelScene();
        // Bit 0 of x ^ y ^ z is the parity of x + y + z, so this is a checkerboard: 32,000 solid
        // cells whose faces cannot merge, which makes the build a heavy one. loadingTime keeps its
        // default here.
        scene.Start(scene.Write("box.vox", (40, 40, 40, VoxelScene.Box(40, 40, 40, (x, y, z) => ((x ^ y ^ z) & 1) == 0))));
        scene.Host!.RunFrames(1);
        Assert.NotNull(scene.ShownMesh(scene.Voxel));
        Assert.Null(scene.Voxel.safeBuilder);
    }

    [Fact]
    public void The_first_build_always_uses_the_safe_builder()
    {
        using var scene = new VoxelScene();
        // No builder stands for this generation type: only a forced safe build can mesh it.
        scene.Start(scene.Write("box.vox", OneCell), v => { v.generationType = (VoxelObject.GenerationType)7; v.loadingTime = 0; });
        var first = scene.ShownMesh(scene.Voxel);
        Assert.Equal(24, first!.vertexCount);

        // Not forced to be safe, the rebuild finds no builder for type 7, so the first mesh must
        // stay in place.
        scene.Voxel.StartTask(scene.Voxel.CreateVoxelMesh(scene.Voxel.meshFiler!, forceSafe: false));
        scene.Host!.RunFrames(2);
        Assert.Same(first, scene.ShownMesh(scene.Voxel));
    }

    [Theory]
    [InlineData(VoxelObject.GenerationType.Normal, false)]
    [InlineData(VoxelObject.GenerationType.Fast, true)]
    [InlineData(VoxelObject.GenerationType.Safe, true)]
    public void Rebuilds_with_every_builder_show_the_oracle_mesh(VoxelObject.GenerationType generation, bool parallel)
    {
        using var scene = new VoxelScene();
        // Keeps the cells with at most one coordinate equal to 1 modulo 3. That is 20 of every 27,
        // or 540 of 729, and the tunnels give the builders inner faces to mesh.
        scene.Start(scene.Write("menger.vox", (9, 9, 9, VoxelScene.Box(9, 9, 9, (x, y, z) => (x % 3 == 1 ? 1 : 0) + (y % 3 == 1 ? 1 : 0) + (z % 3 == 1 ? 1 : 0) < 2))),
            v => { v.generationType = generation; v.scheduleParallel = parallel; });
        var v = scene.Voxel;
        // Removing a corner cell makes the expected mesh differ from the first build's, so a
        // rebuild that left the old mesh in place would fail.
        v.data.Blocks[0].active = false;
        v.StartTask(v.CreateVoxelMesh(v.meshFiler!, false));
        scene.Host!.RunFrames(2);
        // Computed from the object's data after the change, so it describes the rebuilt grid and
        // not the file.
        var expected = MeshingOracle.Geometry(MeshingOracle.Quads(v.data));
        Geometry.AssertSame(expected, Geometry.Of(scene.ShownMesh(v)!));
        Assert.Same(scene.ShownMesh(v), v.meshFiler!.GetComponent<MeshCollider>()!.sharedMesh);
        // Whichever builder ran, neither field may still hold one after the mesh is in place.
        Assert.Null(v.builder);
        Assert.Null(v.parallelBuilder);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_object_whose_last_voxel_is_gone_reports_it_once_then_is_destroyed_or_cleared(bool destroy)
    {
        using var scene = new VoxelScene();
        int reports = 0;
        scene.Start(scene.Write("box.vox", (2, 2, 2, VoxelScene.Box(2, 2, 2))), v =>
        {
            v.destroyWhenFullyDestroyed = destroy;
            v.destructible = true;
            v.destructionType = DestructionType.PassiveVoxelRemoval;
            // Counts the calls, so a report repeated in a later frame is noticed.
            v.onFullyDestructed.AddListener(() => reports++);
        });
        scene.Host!.RunFrames(2);
        var v = scene.Voxel;
        Assert.NotNull(scene.ShownMesh(v));
        // The blocks are switched off directly in the data, so the rebuild started next is what
        // has to find the object empty.
        for (int i = 0; i < v.data.Blocks.Length; i++) v.data.Blocks[i].active = false;
        v.recalculationI = v.StartTask(v.CreateVoxelMesh(v.meshFiler!, false));
        scene.Host.RunFrames(4);

        Assert.Equal(1, reports);
        if (destroy)
        {
            // The C# reference is still set; a destroyed engine object converts to false.
            Assert.False(v);
        }
        else
        {
            Assert.True(v);
            // An object that is kept stops being destructible, and both its filter and its
            // collider lose the old mesh, so nothing invisible is left to collide with.
            Assert.False(v.destructible);
            Assert.Null(scene.ShownMesh(v));
            Assert.Null(v.meshFiler!.GetComponent<MeshCollider>()!.sharedMesh);
        }
    }

    /// <summary>
    /// Records which mesh the watched object shows at the moment this component is enabled. Looking
    /// after the frame could not tell whether the mesh or the activation came first.
    /// </summary>
    private sealed class ActivationProbe : Component
    {
        /// <summary>
        /// Has to be set before the root is activated, since OnEnable reads through it.
        /// </summary>
        public VoxelObject watched = null!;
        public Mesh? seen;
        public int enables;

        protected override void OnEnable()
        {
            enables++;
            seen = watched.meshFiler?.sharedMesh;
        }
    }

    [Fact]
    public void Objects_waiting_for_the_rebuild_are_activated_through_their_root_once_the_mesh_is_in_place()
    {
        using var scene = new VoxelScene();
        GameObject root = null!, child = null!;
        ActivationProbe probe = null!;
        scene.Start(scene.Write("box.vox", (3, 3, 3, VoxelScene.Box(3, 3, 3))), build: () =>
        {
            root = new GameObject("Fragment");
            child = new GameObject("Piece");
            child.transform.SetParent(root.transform, false);
            probe = root.AddComponent<ActivationProbe>();
            // Switches off the root only. The child's own flag stays on, so activating the child
            // alone would not make it appear.
            root.SetActive(false);
        });
        scene.Host!.RunFrames(2);
        var v = scene.Voxel;
        probe.watched = v;
        var before = scene.ShownMesh(v);
        // Only the child is queued, so the object has to go up to the root to activate it.
        v.activateOnRecalculation.Add(child);
        v.data.Blocks[0].active = false;
        v.StartTask(v.CreateVoxelMesh(v.meshFiler!, false));
        scene.Host.RunFrames(3);

        Assert.True(root.activeSelf);
        Assert.Equal(1, probe.enables);
        Assert.NotNull(probe.seen);
        // Seeing the old mesh here would mean that the root was activated before the rebuild had
        // delivered the new one.
        Assert.NotSame(before, probe.seen);
        Assert.Same(scene.ShownMesh(v), probe.seen);
        // The queue is emptied, so a later rebuild does not activate the same objects again.
        Assert.Empty(v.activateOnRecalculation);
    }

    [Fact]
    public void A_mesh_too_large_for_16_bit_indices_is_built_with_32_bit_ones_and_warned_about_once()
    {
        using var scene = new VoxelScene();
        // Half of 24 × 24 × 24 is 6912 cells; with 6 × 4 vertices each they make 165,888, more
        // than 16 bits can index.
        scene.Start(scene.Write("checker.vox", (24, 24, 24, VoxelScene.Box(24, 24, 24, (x, y, z) => ((x + y + z) & 1) == 0))));
        scene.Host!.RunFrames(2);
        var v = scene.Voxel;
        // Builds the same oversized mesh a second time, which must not repeat the warning.
        v.StartTask(v.CreateVoxelMesh(v.meshFiler!, false));
        scene.Host.RunFrames(3);
        Assert.Equal(IndexFormat.UInt32, scene.ShownMesh(v)!.indexFormat);
        var warning = Assert.Single(scene.Log.Warnings);
        Assert.StartsWith("checker.vox: voxel object \"Tower\" has a mesh of 165888 vertices", warning);
    }

    [Fact]
    public void Destroying_objects_mid_build_releases_every_native_buffer()
    {
        long before = NativeMemoryTracker.LiveAllocations;
        using (var scene = new VoxelScene())
        {
            // A loadingTime of 1000 lets the tower's build stay pending after the frame that Start
            // runs, so the object can be destroyed in the middle of it.
            scene.Start(scene.Write("two.vox", (30, 30, 30, VoxelScene.Box(30, 30, 30)), OneCell), v => v.loadingTime = 1000);
            var v = scene.Voxel;
            // The first build uses the safe builder; this starts a fast one as well, so the
            // release is checked for both kinds.
            v.generationType = VoxelObject.GenerationType.Fast;
            v.StartTask(v.CreateVoxelMesh(v.meshFiler!, false));
            Assert.True(NativeMemoryTracker.LiveAllocations > before);
            EngineObject.Destroy(v.gameObject);
            EngineObject.Destroy(GameObject.Find("Tower 2"));
            // Gives the destruction a frame to take effect before the scene itself is disposed.
            scene.Host!.RunFrames(1);
        }
        // Read after the scene is disposed, so buffers given back at that point count as released
        // too.
        Assert.Equal(before, NativeMemoryTracker.LiveAllocations);
    }
}
