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
    public void A_falling_piece_broken_in_two_goes_on_as_two_bodies_each_with_the_boxes_of_its_cells()
    {
        using var scene = Column(14, DestructionType.PassiveVoxelRemoval, more: v => v.destructionFNRS.minFragmentSize = v.destructionFNRS.maxFragmentSize = 2);
        Cut(scene, 3);
        var piece = Assert.Single(Falling());
        // Two cells from its middle: what is left is two runs of four cells, and a piece holds
        // together by its faces alone.
        piece.AddDestruction(1.5f, piece.World(0, 0, 5), Vec3.UnitY, 0.5f);
        scene.Host!.RunFrames(4);
        Assert.Contains(EngineObject.FindObjectsOfType<Transform>(), t => t.name == "Tower Falling Fragment");
        Assert.Equal(4, piece.Active());
        Assert.Equal(4f, Assert.Single(piece.meshFiler!.GetComponents<BoxCollider>()).size.Z);
        // The other run, a small one, is a fragment of its own where its cells were.
        var other = Assert.Single(EngineObject.FindObjectsOfType<Transform>(), t => t.name == "Tower Falling Fragment" && t.GetComponentInChildren<MeshRenderer>() is { } r && r.bounds.size.Y > 3.5f);
        Assert.True(other.gameObject.activeInHierarchy);
        var ours = piece.meshFiler!.GetComponent<MeshRenderer>()!.bounds;
        var theirs = other.GetComponentInChildren<MeshRenderer>()!.bounds;
        Assert.True(ours.max.Y <= theirs.min.Y + 1e-3f || theirs.max.Y <= ours.min.Y + 1e-3f, $"the two runs overlap: {ours.min}..{ours.max} and {theirs.min}..{theirs.max}");

        // A reset of the building takes the piece's parts away with it.
        scene.Voxel.ResetModel(true);
        scene.Host.RunFrames(2);
        Assert.False(other);
        Assert.DoesNotContain(Falling(), f => f);
        Assert.Equal(14, scene.Voxel.Active());
    }

    [Fact]
    public void Two_pieces_broken_in_one_frame_beyond_the_building_s_share_split_one_frame_apart_into_the_same_parts()
    {
        // Every piece after the first in a frame waits for the next.
        using var scene = Column(24, DestructionType.PassiveVoxelRemoval, more: v => v.splitCellsPerFrame = 1);
        var v = scene.Voxel;
        v.SetVoxel(3, new Voxel { active = false });
        v.SetVoxel(13, new Voxel { active = false });
        v.AddDestruction(1.5f, v.World(0, 0, 0), Vec3.UnitY, 0.01f);
        scene.Host!.RunFrames(4);
        var pieces = Falling().OrderBy(p => p.Active()).ToArray();
        Assert.Equal([9, 10], pieces.Select(p => p.Active()));
        // A cell out of each piece's middle, in one frame: each is left as two runs.
        foreach (var piece in pieces) piece.AddDestruction(1.5f, piece.World(0, 0, 4), Vec3.UnitY, 0.5f);
        // The frame in which each has lost its smaller run.
        var splitAt = new[] { -1, -1 };
        for (int frame = 0; frame <= 8; frame++)
        {
            for (int k = 0; k < 2; k++)
                if (splitAt[k] < 0 && pieces[k].Active() <= 5) splitAt[k] = frame;
            scene.Host.RunFrames(1);
        }
        Assert.True(Math.Abs(splitAt[0] - splitAt[1]) == 1, $"split in frames {splitAt[0]} and {splitAt[1]}");
        Assert.Equal([4, 5], pieces.Select(p => p.Active()));
    }

    // A bar of 20 × 2 × 2 cells on a post under its middle: cut under the bar, it falls on the post
    // from the given height above it, lands on its middle and breaks there.
    private static (VoxelObject[] pieces, int cells) DropBar(float height)
    {
        using var scene = new VoxelScene();
        var path = scene.Write("bar.vox", (20, 2, 12, VoxelScene.Box(20, 2, 12, (x, _, z) => z >= 10 || x is 9 or 10)));
        scene.Start(path, Breakable.Setup(DestructionType.PassiveVoxelRemoval, v =>
        {
            v.structuralCollapse = true;
            v.destructionGS.collisionStrength = 0.25f;
            v.destructionGS.maxVoxelDistance = 3f;
            v.destructionGS.breakAwayTime = 0f;
            v.destructionFNRS.minFragmentSize = v.destructionFNRS.maxFragmentSize = 3;
        }), build: () =>
        {
            var ground = new GameObject("Ground");
            ground.transform.position = new Vec3(0f, -30f, 0f);
            ground.AddComponent<BoxCollider>().size = new Vec3(400f, 2f, 400f);
        });
        scene.Host!.RunFrames(1);
        var v = scene.Voxel;
        for (int x = 9; x <= 10; x++)
            for (int y = 0; y < 2; y++) v.SetVoxel(x + 20 * (y + 2 * 9), new Voxel { active = false });
        v.AddDestruction(1.5f, v.World(0, 0, 0), Vec3.UnitY, 0.01f);
        scene.Host.RunFrames(3);
        var bar = Assert.Single(Falling());
        Assert.Equal(80, bar.Active());
        bar.transform.position += new Vec3(0f, height, 0f);
        scene.Host.RunSeconds(MathF.Sqrt(2f * height / 9.81f) + 1.5f);
        var pieces = Falling().Where(p => p).ToArray();
        AssertApart(pieces);
        return (pieces, pieces.Sum(p => p.Active()));
    }

    // No cell of one body lies within half a cell of a cell of another.
    private static void AssertApart(VoxelObject[] pieces)
    {
        var cells = pieces.Select(p => Enumerable.Range(0, p.data.Blocks.Length).Where(i => p.data.Blocks[i].active)
            .Select(i => p.World(i % p.data.Size.x, i / p.data.Size.x % p.data.Size.y, i / (p.data.Size.x * p.data.Size.y))).ToArray()).ToArray();
        for (int a = 0; a < cells.Length; a++)
            for (int b = a + 1; b < cells.Length; b++)
                foreach (var p in cells[a])
                    foreach (var q in cells[b])
                        Assert.True(Vec3.Distance(p, q) > 0.5f, $"bodies {a} and {b} overlap at {p}");
    }

    [Fact]
    public void A_large_piece_that_lands_hard_on_its_middle_ends_as_several_bodies_none_in_another_and_a_higher_drop_breaks_more()
    {
        var (low, lowCells) = DropBar(2f);
        var (high, highCells) = DropBar(12f);
        Assert.True(high.Length >= 2, $"{high.Length} bodies after the landing");
        Assert.True(highCells < lowCells, $"{highCells} cells left after the higher drop, {lowCells} after the lower");
        Assert.True(low.Length >= 1);
    }
}
