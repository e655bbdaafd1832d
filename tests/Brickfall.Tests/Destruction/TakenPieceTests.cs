/*
 * Breaks a tower one voxel wide near its foot, lets the loosened part fall as a piece of its own,
 * then switches off the object that carries the piece's mesh and checks that its rigidbody has
 * left the physics registry.
 */
using Brickfall;
using Engine;

namespace Brickfall.Tests;

/// A falling piece whose mesh object is switched off (as the water takes what falls in) can leave
/// nothing of itself in the physics.
public class TakenPieceTests
{
    [Fact]
    public void A_piece_whose_mesh_object_is_switched_off_leaves_no_body_behind()
    {
        using var scene = new VoxelScene();
        var path = scene.Write("tower.vox", (1, 1, 14, VoxelScene.Box(1, 1, 14)));
        // Fourteen numbers, 0 to 13, as many as the tower has voxels.
        scene.WriteText("tower_0.txt", string.Join(";", Enumerable.Range(0, 14)));
        scene.Start(path, Breakable.Setup(DestructionType.PassiveVoxelRemoval, v =>
        {
            v.structuralCollapse = true;
            v.destructionGS.collisionStrength = 1f;
            v.destructionFNRS.minFragmentSize = v.destructionFNRS.maxFragmentSize = 1;
            v.destructionPFS.fragSphereRadiusMin = v.destructionPFS.fragSphereRadiusMax = 1f;
        }));
        scene.Host!.RunFrames(1);
        var building = scene.Voxel;
        building.AddDestruction(1.5f, building.World(0, 0, 3), Vec3.UnitY, 0.5f);
        scene.Host.RunFrames(4);
        var piece = Assert.Single(EngineObject.FindObjectsOfType<VoxelObject>(true), v => v.name.EndsWith(" Falling"));
        var body = piece.GetComponent<Rigidbody>()!;
        // Without this check the last one could pass for a body that was never registered.
        Assert.Contains(body, World.Current.Registry<Rigidbody>().Items);

        piece.meshFiler!.gameObject.SetActive(false);
        // The body is looked up only after further frames, so the scene has had time to react to
        // the switch.
        scene.Host.RunFrames(2);

        Assert.False(body.isActiveAndEnabled);
        Assert.DoesNotContain(body, World.Current.Registry<Rigidbody>().Items);
        Assert.Empty(scene.Log.Errors);
    }
}
