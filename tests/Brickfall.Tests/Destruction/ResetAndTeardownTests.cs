/*
 * Breaks small voxel buildings, then checks what ResetModel restores and that teardown gives back
 * their native memory. The tests get their scene from Building, damage it with AddDestruction, and
 * reset or destroy it. A reset brings cells and fragments back when the setup callback has set
 * isResetable; without that it logs a warning and changes nothing. The scene is disposed at the
 * end of each test, so checks on the building have to come before that.
 */
using Brickfall;
using Engine;

namespace Brickfall.Tests;

public class ResetAndTeardownTests
{
    /// <summary>
    /// The model and the optional fragment text are written before Start is called with the model's
    /// path. One frame is run so that the tests begin with a building that has been through an
    /// update.
    /// </summary>
    private static VoxelScene Building(DestructionType type, Action<VoxelObject>? more = null, string? fragments = null)
    {
        var scene = new VoxelScene();
        var path = scene.Write("tower.vox", (4, 4, 4, VoxelScene.Box(4, 4, 4)));
        if (fragments is not null) scene.WriteText("tower_0.txt", fragments);
        scene.Start(path, Breakable.Setup(type, more));
        scene.Host!.RunFrames(1);
        return scene;
    }

    [Fact]
    public void Resetting_twice_gives_the_pristine_grid_both_times()
    {
        using var scene = Building(DestructionType.PassiveVoxelRemoval, v => v.isResetable = true);
        var v = scene.Voxel;
        // ToArray makes a separate array, so later writes into the slots of Blocks do not change
        // what the test compares with.
        var pristine = v.data.Blocks.ToArray();
        v.AddDestruction(1f, v.World(0, 0, 0), Vec3.UnitY);
        v.ResetModel(false);
        Assert.Equal(pristine, v.data.Blocks);
        v.AddDestruction(1f, v.World(3, 3, 3), Vec3.UnitY);
        v.ResetModel(false);
        Assert.Equal(pristine, v.data.Blocks);
        // The live cells must not be the same array as the copy: the next pass would then damage
        // the copy too, and a later reset would have nothing intact to restore.
        Assert.NotSame(v.data.Blocks, v.dataCopy.Blocks);
        Assert.True(v.destructible);
        Assert.Equal(0, v.destructionCount);
    }

    [Fact]
    public void A_building_that_is_not_resettable_warns_and_stays_as_it_is()
    {
        using var scene = Building(DestructionType.PassiveVoxelRemoval);
        scene.Voxel.AddDestruction(1f, scene.Voxel.World(0, 0, 0), Vec3.UnitY);
        scene.Voxel.ResetModel(true);
        Assert.Contains("You can not reset a Voxel Object that is not set to be resetable. Make sure to check the resetable bool!", scene.Mine(LogLevel.Warning));
        // The pass took 30 of the 64 cells; a reset that went ahead would show 64 here.
        Assert.Equal(34, scene.Voxel.Active());
    }

    [Fact]
    public void A_reset_recalls_released_prepared_fragments_to_where_they_were_built()
    {
        using var scene = Building(DestructionType.PreCalculatedFragments, v =>
        {
            v.isResetable = true;
            v.destructionPFS.useJobFragmentation = false;
        }, "0,1,2,3;4,5,6,7");
        var v = scene.Voxel;
        // Read before the pass, since the released fragment may move during the second that
        // follows.
        var start = v.fragmentsT![0].position;
        v.AddDestruction(1f, v.World(0, 0, 0), Vec3.UnitY);
        scene.Host!.RunSeconds(1f);
        Assert.Null(v.fragmentsT[0].parent);
        v.ResetModel(true);
        Assert.Equal(64, v.Active());
        Assert.All(v.fragmentsT, t => Assert.Same(v.fragmentParent, t.parent));
        Assert.All(v.fragmentsT, t => Assert.False(t.gameObject.activeSelf));
        Assert.True(Vec3.Distance(start, v.fragmentsT[0].position) < 1e-4f);
    }

    [Fact]
    public void A_reset_removes_the_run_time_fragments_of_its_building()
    {
        using var scene = Building(DestructionType.FragmentationRemoval, v => v.isResetable = true);
        scene.Voxel.AddDestruction(1f, scene.Voxel.World(0, 0, 0), Vec3.UnitY);
        // Proves that the pass made fragments, without which the empty searches after the reset
        // would show nothing.
        Assert.NotEmpty(EngineObject.FindObjectsOfType<VoxelStruct>(true));
        scene.Voxel.ResetModel(true);
        scene.Host!.RunFrames(1);
        Assert.Empty(EngineObject.FindObjectsOfType<VoxelStruct>(true));
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Rigidbody>(true), b => b.name == "Tower Fragment");
    }

    [Theory]
    [InlineData(DestructionType.PreCalculatedFragments, false)]
    [InlineData(DestructionType.FragmentationRemoval, false)]
    [InlineData(DestructionType.PreCalculatedFragments, true)]
    [InlineData(DestructionType.FragmentationRemoval, true)]
    public void No_native_buffer_outlives_its_buildings_even_with_work_in_flight(DestructionType type, bool quit)
    {
        // The baseline is taken before the building exists, so buffers already live elsewhere do
        // not count against it.
        long before = NativeMemoryTracker.LiveAllocations;
        using (var scene = Building(type, v =>
        {
            v.delayRecalculation = true;
            v.generationType = VoxelObject.GenerationType.Fast;
            v.loadingTime = 5;
        }, "0,1;2,3;4,5;6,7;8,9;10,11;12,13"))
        {
            var v = scene.Voxel;
            v.AddDestruction(2f, v.World(0, 0, 0), Vec3.UnitY);
            v.AddDestruction(2f, v.World(3, 3, 3), Vec3.UnitY);
            scene.Host!.RunFrames(2);
            // No frame runs between this pass and the teardown, so its work is still fresh when
            // the objects go.
            v.AddDestruction(2f, v.World(0, 3, 0), Vec3.UnitY);
            Assert.True(NativeMemoryTracker.LiveAllocations > before);
            if (quit) scene.Host.Quit();
            else
            {
                foreach (var building in EngineObject.FindObjectsOfType<VoxelObject>(true)) EngineObject.DestroyImmediate(building.gameObject);
                foreach (var fragment in EngineObject.FindObjectsOfType<VoxelStruct>(true)) EngineObject.DestroyImmediate(fragment.gameObject);
            }
            // Checked inside the using block: the buffers must be freed by Quit or by destroying
            // the objects, not by the scene's own disposal.
            Assert.Equal(before, NativeMemoryTracker.LiveAllocations);
        }
    }
}
