/*
 * Cuts one cell out of a standing column and checks what becomes of the cells above it. Column
 * builds the scene with settings that keep a pass down to a single cell, Cut sends the request and
 * runs the frames in which the building reacts, and Falling finds the pieces that came loose as
 * voxel objects. The tests then look at the piece, at the building's prepared fragments and at
 * what a reset restores.
 */
using Brickfall;
using Engine;

namespace Brickfall.Tests;

/// A column on the ground, cut by a pass at a given height: what stood on the cut falls.
public class CollapseTests
{
    /// <summary>
    /// The fragments text lists prepared fragments parted by semicolons, with commas between the
    /// cells of one: "0;1,10" is cell 0 alone, then cells 1 and 10 together.
    /// </summary>
    private static VoxelScene Column(int height, DestructionType type, bool collapse = true, Action<VoxelObject>? more = null, string? fragments = null)
    {
        var scene = new VoxelScene();
        var path = scene.Write("tower.vox", (1, 1, height, VoxelScene.Box(1, 1, height)));
        // Each cell its own prepared fragment, unless said otherwise.
        scene.WriteText("tower_0.txt", fragments ?? string.Join(";", Enumerable.Range(0, height)));
        scene.Start(path, Breakable.Setup(type, v =>
        {
            v.structuralCollapse = collapse;
            v.isResetable = true;
            // A pass may take strength times this many cells, rounded down, so the 1.5 in Cut
            // gives one. The smallest fragment size and sphere radius below do the same for the
            // fragment types.
            v.destructionGS.collisionStrength = 1f;
            v.destructionFNRS.minFragmentSize = v.destructionFNRS.maxFragmentSize = 1;
            v.destructionPFS.fragSphereRadiusMin = v.destructionPFS.fragSphereRadiusMax = 1f;
            more?.Invoke(v);
        }));
        scene.Host!.RunFrames(1);
        return scene;
    }

    // A pass that takes the one cell at height z.
    private static void Cut(VoxelScene scene, int z)
    {
        var v = scene.Voxel;
        // The search radius of 0.5 around the cell's centre leaves out its neighbours, which are 1
        // away, so a hit on an empty place takes nothing.
        v.AddDestruction(1.5f, v.World(0, 0, z), Vec3.UnitY, 0.5f);
        scene.Host!.RunFrames(4);
    }

    /// <summary>
    /// Inactive pieces count too. The match is on the end of the name, which leaves out what breaks
    /// off a piece, such as "Tower Falling Fragment".
    /// </summary>
    private static VoxelObject[] Falling() =>
        [.. EngineObject.FindObjectsOfType<VoxelObject>(true).Where(v => v.name.EndsWith(" Falling"))];

    [Theory]
    [InlineData(DestructionType.PassiveVoxelRemoval)]
    [InlineData(DestructionType.ActiveVoxelRemoval)]
    [InlineData(DestructionType.FragmentationRemoval)]
    [InlineData(DestructionType.PreCalculatedFragments)]
    public void After_a_pass_of_each_kind_the_part_above_the_cut_falls_as_a_voxel_object_of_its_cells(DestructionType type)
    {
        using var scene = Column(14, type);
        var v = scene.Voxel;
        var reports = new Breakable.Reports(v);
        // Taken before the cut: cell 4 is the lowest one to fall and becomes cell 0 of the piece.
        var top = v.World(0, 0, 4);
        Cut(scene, 3);
        // Of the 14 cells, 0 to 2 stand, 3 is taken, and 4 to 13 fall as a piece of 10.
        Assert.Equal(3, v.Active());
        var piece = Assert.Single(Falling());
        Assert.True(piece.gameObject.activeInHierarchy);
        Assert.Equal(10, piece.Active());
        Assert.Equal(DestructionType.FragmentationRemoval, piece.destructionType);
        // One box, the column's, where its cells were when it was let go.
        var box = Assert.Single(piece.meshFiler!.GetComponents<BoxCollider>());
        Assert.Equal(new Vec3(1, 1, 10), box.size);
        Assert.Equal(v.totalMass / 14f * 10f, piece.GetComponent<Rigidbody>()!.mass, 4);
        Assert.Single(reports.Plain);
        Assert.Empty(scene.Log.Errors);
        scene.Host!.RunFrames(10);
        Assert.True(piece.World(0, 0, 0).Y < top.Y - 0.01f, "the piece falls");
    }

    [Fact]
    public void Without_collapse_the_part_above_the_cut_stays()
    {
        using var scene = Column(14, DestructionType.PassiveVoxelRemoval, collapse: false);
        Cut(scene, 3);
        Assert.Equal(13, scene.Voxel.Active());
        Assert.Empty(Falling());
    }

    [Fact]
    public void A_small_cluster_falls_as_a_run_time_fragment()
    {
        using var scene = Column(8, DestructionType.PassiveVoxelRemoval);
        Cut(scene, 3);
        Assert.Equal(3, scene.Voxel.Active());
        Assert.Empty(Falling());
        // Cells 4 to 7 are too few for a voxel object; clusters of 9 and 10 cells in the other
        // tests do become one.
        var fragment = Assert.Single(EngineObject.FindObjectsOfType<VoxelStruct>());
        Assert.True(fragment.gameObject.activeInHierarchy);
        Assert.Equal(4f, fragment.GetComponentInChildren<MeshRenderer>()!.bounds.size.Y, 3);
        Assert.True(Vec3.Distance(scene.Voxel.World(0, 0, 4), fragment.transform.position) < 0.05f);
    }

    [Fact]
    public void Prepared_fragments_of_the_fallen_cells_go_with_them_and_a_reset_brings_all_back()
    {
        using var scene = Column(14, DestructionType.PreCalculatedFragments);
        var v = scene.Voxel;
        // A copy, because the cut changes the building's own list and the reset is compared with
        // this state.
        var prepared = v.fragmentsT!.ToArray();
        Cut(scene, 3);
        Assert.Equal(prepared.Where((_, i) => i <= 3), v.fragmentsT!.Where(t => t));
        // A hit where the top stood sets nothing loose out of the air.
        Cut(scene, 8);
        // That one is the fragment of cell 3, set loose by the first cut; those of the fallen
        // cells stay switched off.
        Assert.Single(prepared, t => t.gameObject.activeSelf);
        Assert.Equal(3, v.Active());

        v.ResetModel(true);
        scene.Host!.RunFrames(2);
        Assert.DoesNotContain(Falling(), f => f);
        Assert.Equal(prepared, v.fragmentsT);
        Assert.Equal(14, v.Active());
        Assert.All(prepared, t => Assert.False(t.gameObject.activeSelf));
        // The reset building falls again when cut again.
        Cut(scene, 4);
        Assert.Equal(9, Assert.Single(Falling()).Active());
    }

    [Fact]
    public void Of_a_fragment_on_both_sides_of_the_cut_the_standing_cells_can_still_be_broken_out()
    {
        // Cells 1 and 10 make one fragment; the cut at 3 frees 4 to 13.
        using var scene = Column(14, DestructionType.PreCalculatedFragments,
            fragments: "0;1,10;2;3;" + string.Join(";", Enumerable.Range(4, 10).Where(i => i != 10)));
        var v = scene.Voxel;
        var prepared = v.fragmentsT!.ToArray();
        Cut(scene, 3);
        Assert.Equal(10, Assert.Single(Falling()).Active());
        // Cell 10 fell with the piece, so the shared fragment is replaced by a new one at the end
        // of the list that holds cell 1 alone.
        var rest = v.fragmentsT!.Last();
        Assert.Equal([1], rest.GetComponent<VoxelFragment>()!.fragment);
        Assert.False(rest.gameObject.activeSelf);
        Cut(scene, 1);
        Assert.True(rest.gameObject.activeSelf);
        // The cell above the one broken out lost its hold and fell too.
        Assert.Equal(1, v.Active());

        v.ResetModel(true);
        scene.Host!.RunFrames(2);
        Assert.Equal(prepared, v.fragmentsT);
        // The fragment made for cell 1 alone is destroyed by the reset, since the shared one is
        // back.
        Assert.False(rest);
        Assert.Equal(14, v.Active());
    }

    [Fact]
    public void A_falling_piece_breaks_with_its_own_pass_and_its_boxes_follow_what_is_left()
    {
        // The column's own passive pass takes cells by budget, so the fragment size of 2 shows
        // only in the piece, which breaks by fragmentation.
        using var scene = Column(14, DestructionType.PassiveVoxelRemoval, more: v => v.destructionFNRS.minFragmentSize = v.destructionFNRS.maxFragmentSize = 2);
        Cut(scene, 3);
        var piece = Assert.Single(Falling());
        // Two cells from its middle: what is left is two runs of cells, each its own box.
        piece.AddDestruction(1.5f, piece.World(0, 0, 5), Vec3.UnitY, 0.5f);
        scene.Host!.RunFrames(4);
        // The pass takes cell 5 and a neighbour out of 10, which leaves runs of 4 and 4 or of 5
        // and 3, so 8 cells either way.
        Assert.Equal(8, piece.Active());
        Assert.Contains(EngineObject.FindObjectsOfType<Transform>(), t => t.name == "Tower Falling Fragment");
        var boxes = piece.meshFiler!.GetComponents<BoxCollider>();
        Assert.Equal(2, boxes.Length);
        Assert.Equal(8f, boxes.Sum(b => b.size.Z));
    }
}
