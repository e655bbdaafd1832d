using Brickfall;
using Engine;

namespace Brickfall.Tests;

/// Destruction with the mesh jobs on worker threads, as the window game runs them: however the
/// passes and the jobs interleave, once the passes are over the building shows its grid and its
/// collider holds what it shows.
public class RebuildOnWorkersTests
{
    private const int Side = 16;

    private static VoxelScene Block(DestructionType type)
    {
        var scene = new VoxelScene();
        var path = scene.Write("block.vox", (Side, Side, Side, VoxelScene.Box(Side, Side, Side)));
        scene.Start(path, Breakable.Setup(type, v =>
        {
            // As a level's building: a delayed rebuild by the normal builder, its job spread over workers.
            v.delayRecalculation = true;
            v.generationType = VoxelObject.GenerationType.Normal;
            v.scheduleParallel = true;
            v.loadingTime = 4;
            v.destructionGS.collisionStrength = 4f;
            v.destructionGS.maxVoxelDistance = 6f;
            v.destructionPFS.fragSphereRadiusMin = 1f;
            v.destructionPFS.fragSphereRadiusMax = 2f;
        }));
        scene.Host!.RunFrames(1);
        return scene;
    }

    /// Runs frames until no pass or rebuild is under way and the collider holds the mesh.
    private static void Settle(VoxelScene scene)
    {
        var v = scene.Voxel;
        var collider = v.meshFiler!.GetComponent<MeshCollider>()!;
        for (int i = 0; i < 600 && (v.Rebuilding || !collider.HoldsMesh); i++) scene.Host!.RunFrames(1);
        Assert.False(v.Rebuilding);
    }

    [Theory]
    [InlineData(DestructionType.PassiveVoxelRemoval)]
    [InlineData(DestructionType.FragmentationRemoval)]
    [InlineData(DestructionType.PreCalculatedFragments)]
    public void After_many_passes_the_mesh_and_the_collider_are_those_of_the_grid(DestructionType type)
    {
        using var scene = Block(type);
        var v = scene.Voxel;
        var random = new Random(5);
        int before = v.Active();
        // Up to three passes a frame, some starting while the last one's rebuild is on a worker.
        for (int frame = 0; frame < 90; frame++)
        {
            for (int k = random.Next(4); k > 0; k--)
                v.AddDestruction(random.Next(1, 4), v.World(random.Next(Side), random.Next(Side), random.Next(Side)), Vec3.UnitY);
            scene.Host!.RunFrames(1);
            if (frame % 30 == 29)
            {
                Settle(scene);
                Assert.Null(v.MeshMismatch());
            }
        }
        Assert.True(v.Active() < before * 0.9f, $"{v.Active()} of {before} cells left");
    }

    [Fact]
    public void The_check_finds_a_grid_written_without_a_rebuild_and_a_collider_on_another_mesh()
    {
        using var scene = Block(DestructionType.PassiveVoxelRemoval);
        var v = scene.Voxel;
        Settle(scene);
        Assert.Null(v.MeshMismatch());

        var cell = v.data.Blocks[0];
        v.data.Blocks[0] = new Voxel { color = cell.color, active = false };
        Assert.Equal("the mesh of \"Tower\" (" + v.meshFiler!.sharedMesh!.vertexCount + " vertices) is not a build of its grid (4095 cells)", v.MeshMismatch());
        v.data.Blocks[0] = cell;
        Assert.Null(v.MeshMismatch());

        var collider = v.meshFiler.GetComponent<MeshCollider>()!;
        var shown = collider.sharedMesh;
        collider.sharedMesh = VoxelMesher.BuildMesh(Grids.Solid(2, 2, 2, Grids.Red));
        Assert.Equal("the collider of \"Tower\" is given another mesh than the one shown", v.MeshMismatch());
        collider.sharedMesh = shown;
        Assert.Equal("the collider of \"Tower\" does not hold its mesh yet", v.MeshMismatch());
        Settle(scene);
        Assert.Null(v.MeshMismatch());
    }
}
