/*
 * Checks what a hit on a voxel building under DestructionType.FragmentationRemoval leaves behind:
 * how many fragments come loose, their size and mass, and the frame in which they show. The hit
 * tests get a started scene from Building, call AddDestruction on its voxel object and then look
 * for the results with engine-wide searches, running further frames first where recalculation is
 * delayed. FragmentBuilder, which picks the nearest transforms, and FragmentGrid, which packs
 * voxel records into a grid, are called directly, without a building.
 */
using Brickfall;
using Engine;

namespace Brickfall.Tests;

public class FragmentTests
{
    /// <summary>
    /// Writes the model to a file, starts a scene with the given destruction type and runs one
    /// frame, so the caller gets a building that can be hit at once. The optional callback adjusts
    /// settings as part of the setup, before that frame. The caller owns the scene and must dispose
    /// it.
    /// </summary>
    private static VoxelScene Building(DestructionType type, (int, int, int, (int, int, int, int)[]) model, Action<VoxelObject>? more = null)
    {
        var scene = new VoxelScene();
        scene.Start(scene.Write("b.vox", model), Breakable.Setup(type, more));
        scene.Host!.RunFrames(1);
        return scene;
    }

    private static (int, int, int, (int, int, int, int)[]) Full(int n) => (n, n, n, VoxelScene.Box(n, n, n));

    /// <summary>
    /// Passing true also returns inactive objects, which the delayed tests rely on, as their
    /// fragments start hidden. The search takes no scene, so the count is right only while one test
    /// scene is alive.
    /// </summary>
    private static VoxelStruct[] RunTimeFragments() => EngineObject.FindObjectsOfType<VoxelStruct>(true);

    /// <summary>
    /// The budget is the hit strength times collisionStrength, and a fragment costs its size plus
    /// one. A fragment may start while some budget is left: with 5, the first leaves 2 and the
    /// second overdraws to -1, so two are made.
    /// </summary>
    [Theory]
    [InlineData(5f, 2, 2)]   // 2.5 rounds to 2; budget 5: 2 + 1, 2 + 1
    [InlineData(7f, 4, 2)]   // 3.5 rounds to 4; budget 7: 4 + 1, then 4 more
    public void Relative_fragment_sizes_round_halves_to_even(float strength, int size, int fragments)
    {
        using var scene = Building(DestructionType.FragmentationRemoval, Full(6), v =>
        {
            v.relativeSize = true;
            v.isResetable = true;   // keeps the fragment component, so the fragments can be counted
            v.destructionGS.collisionStrength = 1f;
        });
        scene.Voxel.AddDestruction(strength, scene.Voxel.World(3, 3, 5), Vec3.UnitY);
        var made = RunTimeFragments();
        Assert.Equal(fragments, made.Length);
        // The grid loses just the cells that went into fragments: 216 is 6 * 6 * 6, so the first
        // case leaves 212 and the second 208.
        Assert.Equal(216 - size * fragments, scene.Voxel.Active());
        Assert.All(made, f => Assert.Equal("Tower Fragment", f.name));
    }

    [Fact]
    public void Equal_size_bounds_of_one_make_every_fragment_one_voxel_with_its_share_of_the_mass()
    {
        using var scene = Building(DestructionType.FragmentationRemoval, Full(6), v =>
        {
            v.destructionFNRS.minFragmentSize = 1;
            v.destructionFNRS.maxFragmentSize = 1;
            v.destructionGS.collisionStrength = 6f;
        });
        scene.Voxel.AddDestruction(1f, scene.Voxel.World(3, 3, 5), Vec3.UnitY);
        // Counted by body rather than by VoxelStruct, because this building isn't resettable and
        // its fragments lose that component.
        var bodies = EngineObject.FindObjectsOfType<Rigidbody>().Where(b => b.name == "Tower Fragment").ToArray();
        Assert.Equal(3, bodies.Length);   // budget 6: 1 + 1 per fragment
        Assert.All(bodies, b => Assert.Equal(10f / 216f, b.mass, 5));
        // Without a resettable origin the component is gone, the mesh and collider stay.
        Assert.Empty(RunTimeFragments());
        var child = bodies[0].transform.GetChild(0);
        Assert.Equal("VoxelModel 1", child.name);
        // A lone cube has 6 faces with 4 vertices each, not shared between faces.
        Assert.Equal(24, child.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount);
        Assert.True(child.GetComponent<MeshCollider>()!.convex);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_walk_at_the_grid_corner_skips_outside_and_empty_directions_until_it_finds_the_one_neighbour(int seed)
    {
        // Seeded here for the setup and again just before the hit, so that the walk starts from
        // the same random state however many numbers the setup drew.
        Rng.InitState(seed);
        // Cells (0, 0, 0) and (0, 0, 1) only: five of the six directions fail from the corner.
        using var scene = Building(DestructionType.FragmentationRemoval, (3, 3, 3, [(0, 0, 0, 1), (0, 0, 1, 2)]), v =>
        {
            v.destructionFNRS.minFragmentSize = 3;
            v.destructionFNRS.maxFragmentSize = 3;
            v.destructionGS.collisionStrength = 3f;
        });
        Rng.InitState(seed);
        scene.Voxel.AddDestruction(1f, scene.Voxel.World(0, 0, 0), Vec3.UnitY);
        Assert.Equal(0, scene.Voxel.Active());
        // The walk is boxed in after two voxels: the fragment is cut short, and the grid behind it is gone.
        var fragment = Assert.Single(EngineObject.FindObjectsOfType<Rigidbody>());
        // The share of mass is taken over the 27 cells of the 3 * 3 * 3 grid, not over the two
        // solid ones: 2 * 10 / 27 is about 0.74, where a share of solid cells would give the full
        // 10.
        Assert.Equal(2 * 10f / 27f, fragment.mass, 5);
    }

    /// <summary>
    /// Each distance becomes a position on the Y axis, measured from the origin. In 5, 1, 3, 1 the
    /// indices 1 and 3 tie and come out in index order, then 2. Asking for five of four fills the
    /// last place with -1.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 5, 1, 3, 1 }, 3, new[] { 1, 3, 2 })]
    [InlineData(new float[] { 5, 1, 3, 1 }, 5, new[] { 1, 3, 2, 0, -1 })]
    [InlineData(new float[] { 2, 2, 2 }, 2, new[] { 0, 1 })]
    [InlineData(new float[] { 4 }, 1, new[] { 0 })]
    public void The_selection_keeps_the_nearest_fragments_nearest_first_lower_index_first(float[] distances, int wanted, int[] chosen)
    {
        // The host is declared first, so it is disposed after the selection, and the transforms
        // stay valid for as long as the selection holds them.
        using var host = GameHost.Headless([new SceneBuilder("Test", _ => { })]).Start();
        var transforms = distances.Select(d => new GameObject("F") { transform = { position = new Vec3(0, d, 0) } }.transform).ToArray();
        using var selection = new FragmentBuilder(transforms, wanted, Vec3.Zero);
        Assert.Equal(chosen, selection.GetFragments());
    }

    [Fact]
    public void The_selection_agrees_with_sorting_by_distance_then_index()
    {
        using var host = GameHost.Headless([new SceneBuilder("Test", _ => { })]).Start();
        var random = new Random(3);
        // Whole coordinates from 0 to 7 make equal distances common, for instance x = 3 and x = 4
        // around the target's 3.5, so the tie rule is really exercised. The squared distances are
        // exact in a float.
        var transforms = Enumerable.Range(0, 300)
            .Select(_ => new GameObject("F") { transform = { position = new Vec3(random.Next(8), random.Next(8), random.Next(8)) } }.transform).ToArray();
        var target = new Vec3(3.5f, 2, 4);
        // The counts cover one, a few, all but one, and more than exist: 400 must give the 300
        // indices followed by 100 times -1.
        foreach (int wanted in new[] { 1, 7, 50, 299, 400 })
        {
            using var selection = new FragmentBuilder(transforms, wanted, target);
            var expected = transforms.Select((t, i) => (d: Vec3.DistanceSquared(t.position, target), i)).OrderBy(p => p.d).ThenBy(p => p.i)
                .Take(wanted).Select(p => p.i).Concat(Enumerable.Repeat(-1, Math.Max(0, wanted - 300)));
            Assert.Equal(expected, selection.GetFragments());
        }
    }

    /// <summary>
    /// The smallest corner becomes cell 0 and a cell's index is x + y * sizeX + z * sizeX * sizeY.
    /// In the last case the second voxel lies at z = 3 in a grid of 2 * 2 * 4, which gives index 3
    /// * 4 = 12. The single voxel still gets a grid of two cells each way.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3f, 4f, 5f }, new[] { 2, 2, 2 }, new[] { 0 })]
    [InlineData(new[] { 5f, 7f, 2f, 6f, 7f, 2f }, new[] { 2, 2, 2 }, new[] { 0, 1 })]
    [InlineData(new[] { 0f, 0f, 0f, 0f, 0f, 3f }, new[] { 2, 2, 4 }, new[] { 0, 3 * 4 })]
    public void A_fragment_grid_starts_at_its_smallest_corner_and_is_at_least_two_cells_wide(float[] positions, int[] size, int[] solid)
    {
        var records = positions.Chunk(3).Select(p => new Cubeload.Voxel(new Vec3(p[0], p[1], p[2]), new Cubeload.ColorRGBA(255, 128, 0, 10))).ToList();
        var grid = FragmentGrid.Build(records);
        Assert.Equal(new Int3(size[0], size[1], size[2]), grid.Size);
        Assert.Equal(solid, grid.Blocks.Select((c, i) => (c, i)).Where(p => p.c.active).Select(p => p.i));
        // The record's alpha of 10 isn't carried over: the cell comes out opaque.
        Assert.Equal(new ColorRGBA(1f, 128f / 255f, 0f, 1f), grid.Blocks[solid[0]].color);
    }

    [Fact]
    public void Many_delayed_fragments_show_with_the_rebuild_a_share_a_frame()
    {
        using var scene = Building(DestructionType.FragmentationRemoval, Full(7), v =>
        {
            v.delayRecalculation = true;
            v.isResetable = true;   // so that the fragments keep their VoxelStruct to be found by
            v.destructionFNRS.minFragmentSize = 1;
            v.destructionFNRS.maxFragmentSize = 1;
            v.destructionGS.collisionStrength = 400f;   // 400 / (1 + 1): two hundred one-cell fragments
            v.destructionGS.maxVoxelDistance = 20f;
        });
        var v = scene.Voxel;
        var old = scene.ShownMesh(v);
        v.AddDestruction(1f, v.World(3, 3, 3), Vec3.UnitY);
        var seen = new List<(int shown, bool oldMesh)>();
        // Stops as soon as all two hundred are out; the limit of 400 frames only keeps a failing
        // run from looping forever.
        for (int frame = 0; frame < 400 && (seen.Count == 0 || seen[^1].shown < 200); frame++)
        {
            scene.Host!.RunFrames(1);
            // A fragment counts as shown when it is active and its model child has a mesh.
            int shown = RunTimeFragments().Count(f => f.gameObject.activeInHierarchy && f.transform.GetChild(0).GetComponent<MeshFilter>()!.sharedMesh is not null);
            if (shown > 0) seen.Add((shown, ReferenceEquals(old, scene.ShownMesh(v))));
        }
        // They wait hidden for the rebuild, which shows the first share with the new mesh.
        Assert.Equal([(VoxelObject.ShowsPerFrame, false), (2 * VoxelObject.ShowsPerFrame, false), (200, false)], seen);
    }

    [Fact]
    public void Delayed_fragments_stay_hidden_until_the_rebuild_shows_them()
    {
        using var scene = Building(DestructionType.FragmentationRemoval, Full(6), v =>
        {
            v.delayRecalculation = true;
            v.isResetable = true;
            v.destructionGS.collisionStrength = 30f;
        });
        scene.Voxel.AddDestruction(1f, scene.Voxel.World(3, 3, 5), Vec3.UnitY);
        // destructionCount stays above zero while the pass is under way; the three extra frames
        // leave time for the fragments to be shown.
        for (int frame = 0; frame < 60 && scene.Voxel.destructionCount > 0; frame++) scene.Host!.RunFrames(1);
        scene.Host!.RunFrames(3);
        var made = RunTimeFragments();
        Assert.NotEmpty(made);
        Assert.All(made, f => Assert.True(f.gameObject.activeInHierarchy));
        Assert.All(made, f => Assert.NotNull(f.transform.GetChild(0).GetComponent<MeshFilter>()!.sharedMesh));
        // Kept apart from the building once shown, not while hidden (which would not take).
        var building = scene.Voxel.meshFiler!.GetComponent<MeshCollider>()!;
        Assert.All(made, f => Assert.True(Physics.GetIgnoreCollision(f.GetComponentInChildren<MeshCollider>()!, building)));
        Assert.Empty(scene.Log.Warnings);
        // Like prepared fragments, they shrink away after a while, once at rest on the ground,
        // instead of piling up for good.
        var v = scene.Voxel;
        var ground = new GameObject("Ground");
        ground.transform.localScale = new Vec3(40f);
        // Half the 40 m side plus half a cell puts the top of the ground half a cell below the
        // position of the bottom layer, so the fragments don't have far to fall.
        ground.transform.position = v.World(3, 3, 0) - new Vec3(0f, 20f + Vec3.Distance(v.World(0, 0, 0), v.World(0, 0, 1)) * 0.5f, 0f);
        ground.AddComponent<BoxCollider>();
        scene.Host.RunSeconds(6f);
        // Shrinking ends at a scale of 0.001, not at zero, and the objects still exist to be
        // asked.
        Assert.All(made, f => Assert.Equal(0.001f, f.transform.GetChild(0).localScale.X, 4));
    }
}
