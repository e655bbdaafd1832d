/*
 * Checks buildings whose fragments are prepared up front, either read from a text file beside the
 * model or cut by growing spheres, and set loose later by hits. Building writes the files and
 * starts the scene, AddDestruction chooses and releases fragments, and RunFrames or RunSeconds
 * then moves the scene to the moment a test looks at. A fragment keeps its index in fragmentsT
 * after its release, so tests fetch a piece by number before or after the hit. The later tests
 * follow released pieces as they pass through the building, come to rest or sink, shrink, and
 * return on a reset.
 */
using Brickfall;
using Engine;

namespace Brickfall.Tests;

public class PreparedFragmentTests
{
    /// <summary>
    /// In a bar one cell wide and high, a cell's index is its x, so cell 5 is the one at World(5,
    /// 0, 0).
    /// </summary>
    private static readonly (int, int, int, (int, int, int, int)[]) Bar = (6, 1, 1, VoxelScene.Box(6, 1, 1));

    /// <summary>
    /// A null fragmentFile means that no file is written and the building has to cut its own
    /// fragments.
    /// </summary>
    private static VoxelScene Building(string? fragmentFile, (int, int, int, (int, int, int, int)[]) model, Action<VoxelObject>? more = null)
    {
        var scene = new VoxelScene();
        var path = scene.Write("tower.vox", model);
        // The name is the model's name with _0 added, and the file must exist before Start, as the
        // fragments are prepared while the scene starts up.
        if (fragmentFile is not null) scene.WriteText("tower_0.txt", fragmentFile);
        scene.Start(path, Breakable.Setup(DestructionType.PreCalculatedFragments, more));
        scene.Host!.RunFrames(1);
        return scene;
    }

    [Fact]
    public void A_fragment_file_names_each_fragment_by_its_cells_and_skips_empty_and_single_space_parts()
    {
        // Splitting at the semicolons gives the parts 0 to 5, of which 1, 3 and 5 are a space or
        // empty. The names keep the part numbers, hence 0, 2 and 4 rather than 0, 1 and 2. Spaces
        // around a number and a plus sign are accepted.
        using var scene = Building("0,1,2; ;3, 4 ;;+5;", Bar);
        var v = scene.Voxel;
        Assert.Equal(3, v.fragmentsT!.Length);
        Assert.Equal(["Tower Fragment 0", "Tower Fragment 2", "Tower Fragment 4"], v.fragmentsT.Select(t => t.name));
        Assert.Equal([3, 4], v.fragmentsT[1].GetComponent<VoxelFragment>()!.fragment);
        Assert.All(v.fragmentsT, t => Assert.False(t.gameObject.activeSelf));
        Assert.All(v.fragmentsT, t => Assert.Same(v.fragmentParent, t.parent));
        // A fragment's transform sits at its first cell, here cell 3.
        Assert.True(Vec3.Distance(v.World(3, 0, 0), v.fragmentsT[1].position) < 1e-5f);
        // Each of the 6 cells weighs 10 / 6, so the fragment of two cells weighs about 3.33.
        Assert.Equal(10f / 6f * 2f, v.fragmentsT[1].GetComponent<Rigidbody>()!.mass, 5);
        Assert.Empty(scene.Log.Warnings);
        Assert.Equal(6, v.Active());   // cutting takes nothing out of the building
    }

    /// <summary>
    /// Parts are counted from 0. An empty part is skipped, but an empty piece between two commas is
    /// an error, and so is a part that holds just a line break. The grid has cells 0 to 5, which
    /// makes 6 the first index outside it.
    /// </summary>
    [Theory]
    [InlineData("0,1;2,x", "part 1 (\"2,x\") has a piece \"x\" that is not a whole number")]
    [InlineData("0,,1", "part 0 (\"0,,1\") has a piece \"\" that is not a whole number")]
    [InlineData("0;\n", "part 1 (\"\\n\") has a piece \"\\n\" that is not a whole number")]
    [InlineData("0,6", "part 0 (\"0,6\") names cell 6, outside the model's grid of 6 cells")]
    [InlineData("-1", "part 0 (\"-1\") names cell -1, outside the model's grid of 6 cells")]
    public void A_broken_fragment_file_is_reported_once_and_the_building_stands_without_prepared_fragments(string text, string problem)
    {
        using var scene = Building(text, Bar);
        var v = scene.Voxel;
        var error = Assert.Single(scene.Log.Errors);
        Assert.Equal("tower_0.txt: the fragment file of voxel object \"Tower\" cannot be read: " + problem +
                     "; the building is built without prepared fragments", error);
        Assert.Empty(v.fragmentsT!);
        Assert.NotNull(scene.ShownMesh(v));
        // A hit on a building left without fragments must still end with one report and take no
        // cell out.
        var reports = new Breakable.Reports(v);
        v.AddDestruction(5f, v.World(0, 0, 0), Vec3.UnitY);
        scene.Host!.RunFrames(3);
        Assert.Single(reports.Plain);
        Assert.Equal(6, v.Active());
    }

    [Fact]
    public void Without_a_file_the_cut_grows_spheres_that_take_every_active_cell_once()
    {
        var solid = VoxelScene.Box(7, 6, 5, (x, y, z) => (x * 3 + y * 5 + z * 7) % 4 != 0);
        using var scene = Building(null, (7, 6, 5, solid));
        var v = scene.Voxel;
        Assert.Contains("No Fragment File found, consider precaulculating Fragments in the Editor", scene.Mine(LogLevel.Warning));
        var cells = v.fragmentsT!.SelectMany(t => t.GetComponent<VoxelFragment>()!.fragment).ToList();
        // No cell appears twice, and the next check adds that the cells together are just the
        // active ones, so the cut is a true partition.
        Assert.Equal(cells.Count, cells.Distinct().Count());
        Assert.Equal(v.data.Blocks.Select((c, i) => (c, i)).Where(p => p.c.active).Select(p => p.i).Order(), cells.Order());
    }

    [Fact]
    public void A_written_cut_is_read_back_as_the_same_fragments()
    {
        var model = (9, 8, 7, VoxelScene.Box(9, 8, 7, (x, y, z) => (x + 2 * y + 3 * z) % 5 != 0));
        List<int>[] cut;
        // The first scene is disposed before the second starts; the lists of cells are kept beyond
        // it for the comparison.
        using (var scene = Building(null, model))
            cut = scene.Voxel.fragmentsT!.Select(t => t.GetComponent<VoxelFragment>()!.fragment).ToArray();
        using var again = Building(FragmentCut.Format(cut), model);
        // With no file the building logs a warning, so an empty log shows that the second building
        // read the cut instead of making a new one.
        Assert.Empty(again.Mine(LogLevel.Warning));
        Assert.Equal(cut, again.Voxel.fragmentsT!.Select(t => t.GetComponent<VoxelFragment>()!.fragment));
        Assert.Equal(Enumerable.Range(0, cut.Length).Select(i => "Tower Fragment " + i), again.Voxel.fragmentsT!.Select(t => t.name));
    }

    [Fact]
    public void The_cut_matches_the_literal_algorithm_with_the_same_random_radii()
    {
        var random = new Random(11);
        for (int round = 0; round < 40; round++)
        {
            var size = new Int3(random.Next(1, 14), random.Next(1, 14), random.Next(1, 14));
            var cells = new Voxel[size.x * size.y * size.z];
            for (int i = 0; i < cells.Length; i++) cells[i].active = random.NextDouble() < 0.7;
            var grid = new VoxelData(size, cells);
            int seed = random.Next();
            // Two generators with one seed give both cuts the same radii, provided they ask for
            // them in the same order. A cut that drew one radius more or fewer would drift apart
            // from the other from there on.
            var a = new Random(seed);
            var b = new Random(seed);
            float Radius(Random r, float min, float max) => min + (max - min) * r.NextSingle();
            var fast = FragmentCut.Cut(grid, 0.5f, 3f, (min, max) => Radius(a, min, max));
            var literal = LiteralCut(grid, 0.5f, 3f, (min, max) => Radius(b, min, max));
            // Compares the order of the fragments and of the cells within them, not just the sets.
            // A refused cut is null on both sides.
            Assert.Equal(literal?.Select(f => string.Join(",", f)), fast?.Select(f => string.Join(",", f)));
        }
    }

    // Every step over the whole working grid, as the cut is written down.
    private static List<List<int>>? LiteralCut(VoxelData grid, float rMin, float rMax, Func<float, float, float> range)
    {
        // Works on a copy of the active flags, so the grid stays unchanged for further use.
        var free = grid.Blocks.Select(c => c.active).ToArray();
        int sx = grid.Size.x, sy = grid.Size.y, n = free.Length;
        // Turns an index back into coordinates, with x running fastest and z slowest: in a grid of
        // 2 * 2 * 4, index 12 is (0, 0, 3).
        Vec3 At(int i) => new(i % (sx * sy) % sx, i % (sx * sy) / sx, i / (sx * sy));
        var fragments = new List<List<int>>();
        int k = 0;
        while (true)
        {
            int current = -1;
            for (int i = 0; i < n; i++)
            {
                if (!free[i]) continue;
                if (current < 0) { current = i; continue; }
                Vec3 p = At(i), c = At(current);
                // One smaller coordinate is enough to replace the current cell, so the result
                // isn't a plain minimum and depends on scanning upwards. From (0, 1, 0) the scan
                // moves on to (1, 0, 1), because its y is smaller although x and z are larger.
                if (p.X < c.X || p.Y < c.Y || p.Z < c.Z) current = i;
            }
            // Ends when no free cell is left. The limit on k also stops the loop should a sphere
            // ever take no cell.
            if (current == -1 || k >= n) break;
            var sphere = new SimpleSphere(At(current), range(rMin, rMax));
            var fragment = new List<int>();
            // Scanning upwards leaves the cells of a fragment in ascending order.
            for (int i = 0; i < n; i++)
                if (free[i] && sphere.IsInsideSphere(At(i))) { free[i] = false; fragment.Add(i); }
            fragments.Add(fragment);
            k++;
        }
        // Reaching the limit counts as failure even when every cell has been placed: two solid
        // cells in a grid of two, cut one by one, give k = 2 and therefore null.
        return k >= n ? null : fragments;
    }

    [Theory]
    [InlineData(2, 1, 1, true)]    // every cell solid: one fragment per cell reaches the limit
    [InlineData(1, 1, 1, true)]
    [InlineData(3, 1, 1, false)]   // one empty cell keeps the count below it
    public void A_cut_of_one_fragment_per_grid_cell_is_refused(int x, int y, int z, bool refused)
    {
        // The refused cases fill the whole grid; the other keeps x = 0 and 1 of three, so two
        // fragments stay below the limit of three.
        var solid = VoxelScene.Box(x, y, z, (cx, _, _) => refused || cx < 2);
        using var scene = Building(null, (x, y, z, solid), v =>
        {
            // With a radius of zero a sphere holds just its own centre, which makes one fragment
            // per solid cell.
            v.destructionPFS.fragSphereRadiusMin = 0f;
            v.destructionPFS.fragSphereRadiusMax = 0f;
        });
        bool logged = scene.Mine(LogLevel.Error).Contains("Calculating fragments caused Stackoverflow, make sure values are correct!");
        Assert.Equal(refused, logged);
        Assert.Equal(refused ? 0 : 2, scene.Voxel.fragmentsT!.Length);
        Assert.Equal(refused, scene.Voxel.fragmentParent is null);
    }

    [Fact]
    public void Debug_paints_each_fragment_in_one_random_colour_in_the_building_and_the_fragment()
    {
        using var scene = Building("0,1,2;3,4,5", Bar, v => v.debug = true);
        var blocks = scene.Voxel.data.Blocks;
        Assert.Equal(blocks[0].color, blocks[2].color);
        Assert.NotEqual(blocks[0].color, blocks[3].color);
        var mesh = scene.Voxel.fragmentsT![1].GetChild(0).GetComponent<MeshFilter>()!.sharedMesh!;
        // The fragment carries the colour through its 0–255 records.
        var c4 = blocks[4].color;
        // The expected colour takes the same way through the 0–255 range, so that float rounding
        // can't make the exact comparison fail.
        var carried = new Voxel(new ColorRGBA(c4.r * 255f, c4.g * 255f, c4.b * 255f, 255f), true).color;
        Assert.All(mesh.colors, c => Assert.Equal(carried, c));
    }

    [Fact]
    public void A_job_chosen_pass_releases_the_nearest_fragments_within_the_radius_and_hides_them_later()
    {
        using var scene = Building("0;1;2;3;4;5", Bar, v =>
        {
            v.delayRecalculation = true;
            v.destructionGS.collisionStrength = 7f;   // strength 1: 7 / 3.5 = 2 fragments wanted
        });
        var v = scene.Voxel;
        // The pieces come to rest on a floor before they are hidden.
        Slab("Floor", v.World(5, 0, 0) - new Vec3(0f, 1f, 0f), 40f);
        var reports = new Breakable.Reports(v);
        v.AddDestruction(1f, v.World(5, 0, 0), Vec3.UnitY);
        // fragmentBuilder is set while the selection job is pending and is null again once the
        // pass has used its result.
        Assert.NotNull(v.fragmentBuilder);
        scene.Host!.RunFrames(3);
        Assert.Null(v.fragmentBuilder);
        Assert.Single(reports.Plain);
        // Cells 4 and 5 are the two nearest to the hit, and the grid loses them together with
        // their fragments.
        Assert.Equal([true, true, true, true, false, false], v.Solid());
        var released = v.fragmentsT![5];
        Assert.True(released.gameObject.activeSelf);
        // A released piece is detached from fragmentParent, so it moves on its own.
        Assert.Null(released.parent);
        Assert.False(v.fragmentsT[3].gameObject.activeSelf);

        // Shrinking starts four seconds after the release and is over by now. The piece stays
        // active with its body; only its model child is scaled down to 0.001.
        scene.Host.RunSeconds(4.7f);
        Assert.True(released.gameObject.activeInHierarchy);
        Assert.NotNull(released.GetComponent<Rigidbody>());
        Assert.Equal(0.001f, released.GetChild(0).localScale.X, 5);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)]   // never: the piece touches the building from the start
    public void A_released_piece_passes_through_the_building_for_the_break_away_time_then_touches_it(float time)
    {
        using var scene = Building("0;1;2;3;4;5", Bar, v =>
        {
            v.destructionGS.collisionStrength = 7f;
            v.destructionGS.breakAwayTime = time;
        });
        var v = scene.Voxel;
        var building = v.meshFiler!.GetComponent<MeshCollider>()!;
        v.AddDestruction(1f, v.World(5, 0, 0), Vec3.UnitY);
        scene.Host!.RunFrames(2);
        var piece = v.fragmentsT![5].GetComponentInChildren<MeshCollider>()!;
        // An unreleased fragment is inactive, so the search has to include inactive children. It
        // must not have been set to ignore the building.
        var untouched = v.fragmentsT[0].GetComponentInChildren<MeshCollider>(true)!;
        Assert.True(piece.isActiveAndEnabled);
        Assert.Equal(time > 0f, Physics.GetIgnoreCollision(piece, building));
        Assert.False(Physics.GetIgnoreCollision(untouched, building));

        // For 0.5 the checks fall at about 0.4 s and 0.55 s after the release, one on each side of
        // the break-away time.
        scene.Host.RunSeconds(time - 0.1f);
        Assert.Equal(time > 0f, Physics.GetIgnoreCollision(piece, building));
        scene.Host.RunSeconds(0.15f);
        Assert.False(Physics.GetIgnoreCollision(piece, building));
        Assert.Empty(scene.Log.Warnings);
    }

    [Fact]
    public void A_big_hit_sets_its_nearest_pieces_loose_first_and_shows_the_hole_once_all_are_out()
    {
        // 125 cells, the first 100 of them one fragment each; strength 350 / 3.5 asks for 100.
        var cube = (5, 5, 5, VoxelScene.Box(5, 5, 5));
        using var scene = Building(string.Join(";", Enumerable.Range(0, 100)), cube, v =>
        {
            v.destructionGS.collisionStrength = 350f;
            v.destructionGS.maxVoxelDistance = 20f;
        });
        var v = scene.Voxel;
        var before = scene.ShownMesh(v);
        var hit = v.World(2, 2, 2);
        v.AddDestruction(1f, hit, Vec3.UnitY);
        // All hundred chosen cells leave the grid during the call, although their pieces come out
        // over several frames.
        Assert.Equal(25, v.Active());   // the grid loses every chosen cell at once

        var loose = v.fragmentsT!.Where(t => t.gameObject.activeSelf).ToList();
        Assert.Equal(VoxelObject.ReleasesPerFrame, loose.Count);
        // Every piece still held must be at least as far from the hit as the farthest loose one,
        // up to a small rounding margin; that shows the order of release without listing it.
        float farthestLoose = loose.Max(t => Vec3.Distance(t.position, hit));
        Assert.All(v.fragmentsT!.Except(loose), t => Assert.True(Vec3.Distance(t.position, hit) >= farthestLoose - 1e-4f));

        // The first share is already out with the hit, so one frame fewer than the number of
        // shares is run. With a share of 20 that would be four frames. The old mesh must show
        // before each of them, since a hole without its pieces would be visible.
        for (int frame = 1; frame * VoxelObject.ReleasesPerFrame < 100; frame++)
        {
            Assert.Same(before, scene.ShownMesh(v));
            scene.Host!.RunFrames(1);
        }
        Assert.All(v.fragmentsT!, t => Assert.True(t.gameObject.activeSelf));
        scene.Host!.RunFrames(2);
        Assert.NotSame(before, scene.ShownMesh(v));
        // What stands is the top layer of the grid, cells 100 to 124.
        var rebuilt = scene.ShownMesh(v)!;
        Assert.NotEmpty(rebuilt.vertices);
        // Cell 100 is the first at z = 4, and cells are centred on whole coordinates in the mesh,
        // so the remaining layer starts at z = 3.5.
        Assert.All(rebuilt.vertices, p => Assert.True(p.Z >= 3.5f - 1e-4f, $"{p}"));
    }

    [Fact]
    public void A_delayed_rebuild_makes_its_mesh_frames_after_the_pass_not_in_its_frame()
    {
        // Jobs finish in the frame that starts them, as in a bot's run, so the frames are exact.
        JobScheduler.RunInline = true;
        // The flag is static and would change the timing of other tests, so it is put back even
        // when an assertion fails. The scene lives in a method of its own so that it is disposed
        // before that happens.
        try { DelayedRebuildFrames(); }
        finally { JobScheduler.RunInline = false; }
    }

    private static void DelayedRebuildFrames()
    {
        using var scene = Building("0;1;2;3;4;5", Bar, v =>
        {
            v.delayRecalculation = true;
            v.loadingTime = 4;
            v.destructionGS.collisionStrength = 7f;
        });
        var v = scene.Voxel;
        var before = scene.ShownMesh(v);
        v.AddDestruction(1f, v.World(5, 0, 0), Vec3.UnitY);
        var frames = new List<bool>();
        for (int frame = 0; frame < 6; frame++)
        {
            scene.Host!.RunFrames(1);
            // True means that the old mesh is still the one shown after this frame.
            frames.Add(ReferenceEquals(before, scene.ShownMesh(v)));
        }
        // The pass ends in the first frame (it waited for its selection job), the rebuild's job
        // starts in the second, and its mesh is taken in the third: three frames, not one.
        Assert.Equal([true, true, false, false, false, false], frames);
    }

    [Fact]
    public void Two_passes_in_one_frame_share_its_share_of_pieces()
    {
        var cube = (5, 5, 5, VoxelScene.Box(5, 5, 5));
        using var scene = Building(string.Join(";", Enumerable.Range(0, 100)), cube, v =>
        {
            v.destructionGS.collisionStrength = 70f;   // 70 / 3.5: twenty pieces a pass
            v.destructionGS.maxVoxelDistance = 20f;
        });
        var v = scene.Voxel;
        v.AddDestruction(1f, v.World(0, 0, 0), Vec3.UnitY);
        // The last fragment is cell 99 at (4, 4, 3), in the corner opposite the first hit, so the
        // two passes choose twenty different pieces each.
        v.AddDestruction(1f, v.World(4, 4, 3), Vec3.UnitY);
        // The limit belongs to the frame, not to the pass. The counts here and after the next
        // frame agree for a ReleasesPerFrame from 20 to 40.
        Assert.Equal(VoxelObject.ReleasesPerFrame, v.fragmentsT!.Count(t => t.gameObject.activeSelf));
        scene.Host!.RunFrames(1);
        Assert.Equal(40, v.fragmentsT!.Count(t => t.gameObject.activeSelf));
    }

    [Fact]
    public void A_piece_breaks_loose_no_faster_than_the_break_speed_however_light_it_is()
    {
        using var scene = Building("0;1;2;3;4;5", Bar, v =>
        {
            v.destructionGS.collisionStrength = 7f;
            v.destructionGS.collisionForce = 1000f;   // 600 m/s for a piece of one cell
        });
        var v = scene.Voxel;
        // The push goes along Z while gravity pulls along Y, so the speed checked below comes from
        // the push alone. Unlimited, it would be 1000 / (10 / 6) = 600.
        v.AddDestruction(1f, v.World(5, 0, 0), Vec3.UnitZ);
        scene.Host!.RunFrames(2);
        var body = v.fragmentsT![5].GetComponent<Rigidbody>()!;
        Assert.InRange(body.velocity.Z, VoxelObject.MaxBreakSpeed - 0.01f, VoxelObject.MaxBreakSpeed + 0.01f);
    }

    /// A solid block (z is up) whose cell (2, 2, 7) is one fragment that breaks loose with no push.
    private static VoxelScene Block() =>
        Building("187", (5, 5, 9, VoxelScene.Box(5, 5, 9)), v =>
        {
            // Cell 187 is 2 + 2 * 5 + 7 * 25. The hit asks for 7 / 3.5 = 2 fragments but finds
            // just this one.
            v.destructionGS.collisionStrength = 7f;
            v.destructionGS.collisionForce = 0f;
        });

    [Fact]
    public void A_piece_that_still_overlaps_the_building_passes_on_through_it_until_it_is_out()
    {
        // The cell breaks loose high in the block and falls through the rest.
        using var scene = Block();
        var v = scene.Voxel;
        var building = v.meshFiler!.GetComponent<MeshCollider>()!;
        v.AddDestruction(1f, v.World(2, 2, 7), Vec3.UnitY);
        scene.Host!.RunFrames(1);
        var piece = v.fragmentsT![0].GetComponentInChildren<MeshCollider>()!;
        // The break-away time is over, yet the piece is still inside the block. Touching the
        // building now would have it collide with the cells around it, so the pair stays ignored.
        scene.Host.RunSeconds(v.destructionGS.breakAwayTime + 0.1f);
        Assert.True(Physics.GetIgnoreCollision(piece, building));
        // Out through the bottom within the next second, it touches the building again.
        scene.Host.RunSeconds(1f);
        // The block's underside lies at z = -0.5 in the grid and the piece reaches half a cell up
        // from its centre, so below -1 it is clear of the building.
        Assert.True(v.meshFiler.transform.InverseTransformPoint(piece.transform.position).Z < -1f);
        Assert.False(Physics.GetIgnoreCollision(piece, building));
    }

    [Fact]
    public void A_piece_held_inside_the_building_passes_through_it_for_as_long_as_it_lies_there()
    {
        // The cell breaks loose high in the block and falls onto a shelf inside it.
        using var scene = Block();
        var v = scene.Voxel;
        var grid = v.meshFiler!.transform;
        var shelf = new GameObject("Shelf");
        shelf.transform.position = v.World(2, 2, 3);
        // Three cells high and centred on z = 3, the shelf ends at z = 4.5, so the piece comes to
        // rest with its centre near z = 5, deep inside the block.
        shelf.transform.localScale = new Vec3(3f * Vec3.Distance(v.World(0, 0, 0), v.World(1, 0, 0)));
        shelf.AddComponent<BoxCollider>();
        var building = grid.GetComponent<MeshCollider>()!;
        v.AddDestruction(1f, v.World(2, 2, 7), Vec3.UnitY);
        scene.Host!.RunFrames(1);
        var piece = v.fragmentsT![0].GetComponentInChildren<MeshCollider>()!;

        // Long after the break-away time the pair must still be ignored, because the overlap, not
        // the clock, decides when it ends.
        scene.Host.RunSeconds(v.destructionGS.breakAwayTime + 3f);
        Assert.InRange(grid.InverseTransformPoint(piece.transform.position).Z, 4.5f, 6f);
        Assert.True(Physics.GetIgnoreCollision(piece, building));
        Assert.Empty(scene.Log.Warnings);
    }

    [Fact]
    public void A_reset_that_leaves_the_pieces_out_lets_the_ones_passing_through_touch_the_building_at_once()
    {
        using var scene = Building("0;1;2;3;4;5", Bar, v =>
        {
            v.isResetable = true;
            v.destructionGS.collisionStrength = 7f;
        });
        var v = scene.Voxel;
        v.AddDestruction(1f, v.World(5, 0, 0), Vec3.UnitY);
        scene.Host!.RunFrames(2);
        var piece = v.fragmentsT![5].GetComponentInChildren<MeshCollider>()!;
        var building = v.meshFiler!.GetComponent<MeshCollider>()!;
        Assert.True(Physics.GetIgnoreCollision(piece, building));
        // The pieces stay where they are, so the reset itself has to end the ignoring.
        v.ResetModel(removeFragments: false);
        Assert.False(Physics.GetIgnoreCollision(piece, building));
        // The frames after the reset must not switch the ignoring on again, as tracking left over
        // from the release could do.
        scene.Host.RunFrames(2);
        Assert.False(Physics.GetIgnoreCollision(piece, building));
    }

    [Fact]
    public void A_job_budget_below_the_mean_sphere_radius_selects_nothing_but_still_reports()
    {
        using var scene = Building("0;1;2", (3, 1, 1, VoxelScene.Box(3, 1, 1)), v => v.destructionGS.collisionStrength = 3f);
        var reports = new Breakable.Reports(scene.Voxel);
        scene.Voxel.AddDestruction(1f, scene.Voxel.World(0, 0, 0), Vec3.UnitY);   // 3 / 3.5 < 1
        // No selection is started for a budget that buys no fragment, but the pass still reports,
        // so whoever waits for the report isn't left hanging.
        Assert.Null(scene.Voxel.fragmentBuilder);
        Assert.Single(reports.Plain);
        Assert.Equal(3, scene.Voxel.Active());
    }

    [Fact]
    public void A_pass_that_finds_the_selection_busy_for_ten_frames_gives_up_without_a_trace()
    {
        using var scene = Building("0;1;2", (3, 1, 1, VoxelScene.Box(3, 1, 1)), v => v.delayRecalculation = true);
        var v = scene.Voxel;
        var reports = new Breakable.Reports(v);
        // Put in place by hand and never taken away, this selection makes the pass believe that
        // another one is still running.
        using var stuck = new FragmentBuilder(v.fragmentsT!, 1, Vec3.Zero);
        v.fragmentBuilder = stuck;
        v.AddDestruction(1f, v.World(0, 0, 0), Vec3.UnitY);
        // Twelve frames go past the ten the pass is willing to wait. It must then bring
        // destructionCount back to zero, or the building would seem busy for good.
        scene.Host!.RunFrames(12);
        Assert.Empty(reports.Plain);
        Assert.Equal(0, v.destructionCount);
        Assert.Equal(3, v.Active());
    }

    [Fact]
    public void The_main_thread_search_releases_the_nearest_inactive_fragments_until_the_budget_is_spent()
    {
        using var scene = Building("0,1;2,3;4,5", Bar, v =>
        {
            v.destructionPFS.useJobFragmentation = false;
            // This search pays in cells instead of dividing by 3.5: the first fragment leaves 3 -
            // 2 = 1, which still allows a second and overdraws the budget.
            v.destructionGS.collisionStrength = 3f;   // 3 cells: two fragments of two
        });
        var v = scene.Voxel;
        v.AddDestruction(1f, v.World(5, 0, 0), Vec3.UnitY);
        // Checked without running a frame, since this search does its work within the call.
        Assert.Equal([true, true, false, false, false, false], v.Solid());
        Assert.Equal([false, true, true], v.fragmentsT!.Select(t => t.gameObject.activeSelf));
    }

    // ---- on the way out ----

    /// A bar whose two end cells break loose with no push, and a static box under it whose top lies
    /// <paramref name="floorDrop"/> metres below the bar's cells.
    private static VoxelScene BarOver(float floorDrop, Action<VoxelObject>? more = null)
    {
        var scene = Building("0;1;2;3;4;5", Bar, v =>
        {
            v.destructionGS.collisionStrength = 7f;
            v.destructionGS.collisionForce = 0f;
            // Runs last, so a test can override the settings above.
            more?.Invoke(v);
        });
        Slab("Floor", scene.Voxel.World(5, 0, 0) - new Vec3(0f, floorDrop, 0f), 40f);
        return scene;
    }

    /// A box of side <paramref name="size"/> whose top face is centred on <paramref name="top"/>.
    private static GameObject Slab(string name, Vec3 top, float size, bool trigger = false)
    {
        var go = new GameObject(name);
        // The box is centred on its object, so it is moved down by half its side to bring the top
        // face to the given point.
        go.transform.position = top - new Vec3(0f, size * 0.5f, 0f);
        go.transform.localScale = new Vec3(size);
        go.AddComponent<BoxCollider>().isTrigger = trigger;
        return go;
    }

    /// <summary>
    /// Notes the name of the object behind each collider that enters the trigger, so a test can
    /// tell how often and by what it was entered.
    /// </summary>
    private sealed class Catcher : Component
    {
        public readonly List<string> caught = [];

        protected override void OnTriggerEnter(Collider other) => caught.Add(other.gameObject.name);
    }

    [Fact]
    public void A_piece_still_falling_after_four_seconds_falls_on_in_sight_into_the_water_and_shrinks_once_sunk()
    {
        // The floor lies far below, out of the way of the fall-out safeguard; the water is met 4.1 s
        // after the release.
        using var scene = BarOver(300f);
        var v = scene.Voxel;
        var start = v.World(5, 0, 0);
        // The distance fallen after 4.1 s, half of g times the time squared, is about 82.5 m.
        // Pieces released without a push therefore reach the water just after the four seconds at
        // which a resting piece would begin to shrink.
        float water = start.Y - 0.5f * 9.81f * 4.1f * 4.1f;
        var zone = Slab("Water", new Vec3(start.X, water, start.Z), 20f, trigger: true).AddComponent<Catcher>();
        // A piece that is still moving stops only below this height, here 8 m under the surface,
        // which leaves the trigger time to notice it.
        v.destructionGS.stopBelowHeight = water - 8f;
        v.AddDestruction(1f, start, Vec3.UnitY);
        var piece = v.fragmentsT![5];
        var body = piece.GetComponent<Rigidbody>()!;
        var collider = piece.GetComponentInChildren<MeshCollider>()!;

        // Four seconds have passed, but the piece is falling at almost 40 m/s, so it must keep its
        // size, its body and its collider.
        scene.Host!.RunSeconds(4.05f);
        Assert.Equal(Vec3.One, piece.GetChild(0).localScale);
        Assert.False(body.isKinematic);
        Assert.True(collider.enabled);
        Assert.True(body.velocity.Y < -30f, $"{body.velocity}");
        Assert.Empty(zone.caught);

        scene.Host.RunSeconds(0.5f);
        Assert.Equal(["VoxelModel 1", "VoxelModel 1"], zone.caught);   // both pieces of the hit
        scene.Host.RunSeconds(0.5f);
        // About five seconds after the release the piece has passed the stop height: its body is
        // held, its collider is off and the shrinking has begun.
        Assert.True(body.position.Y < water - 8f);
        Assert.True(body.isKinematic);
        Assert.False(collider.enabled);
        Assert.True(piece.GetChild(0).localScale.X < 1f);
    }

    [Fact]
    public void A_piece_at_rest_after_four_seconds_stops_and_shrinks_touching_nothing()
    {
        using var scene = BarOver(1f);
        var v = scene.Voxel;
        v.AddDestruction(1f, v.World(5, 0, 0), Vec3.UnitY);
        var piece = v.fragmentsT![5];
        var body = piece.GetComponent<Rigidbody>()!;
        // Just before the four seconds the piece lies asleep but is still an ordinary moving body;
        // the next check, at 4.1 s, finds it stopped.
        scene.Host!.RunSeconds(3.9f);
        Assert.True(body.IsSleeping());
        Assert.False(body.isKinematic);

        scene.Host.RunSeconds(0.2f);
        Assert.True(body.isKinematic);
        // The colliders are switched off before the shrinking, so nothing can push or rest on a
        // piece that is about to vanish.
        Assert.All(piece.GetComponentsInChildren<Collider>(true), c => Assert.False(c.enabled));
        scene.Host.RunSeconds(0.5f);
        Assert.Equal(0.001f, piece.GetChild(0).localScale.X, 5);
    }

    [Fact]
    public void A_reset_gives_stopped_and_collected_pieces_back_their_size_body_and_colliders_and_they_fall_again()
    {
        using var scene = BarOver(1f, v => v.isResetable = true);
        var v = scene.Voxel;
        var floorTop = v.World(5, 0, 0).Y - 1f;
        v.AddDestruction(1f, v.World(5, 0, 0), Vec3.UnitY);
        // The hit releases two fragments, 4 and 5, and both go through the stop, the reset and the
        // second fall.
        var pieces = v.fragmentsT![4..];
        scene.Host!.RunSeconds(4.7f);
        Assert.All(pieces, p => Assert.True(p.GetComponent<Rigidbody>()!.isKinematic));
        // A reward zone takes the mesh of a piece it pays for.
        pieces[0].GetChild(0).gameObject.SetActive(false);

        v.ResetModel(removeFragments: true);
        // The reset has to undo the work of the stop, the shrinking and the reward zone alike.
        // Whatever it left behind would show in the second fall: a kinematic body would hang in
        // the air, and a piece without colliders would drop through the floor.
        foreach (var p in pieces)
        {
            Assert.False(p.gameObject.activeSelf);
            Assert.True(p.GetChild(0).gameObject.activeSelf);
            Assert.Equal(Vec3.One, p.GetChild(0).localScale);
            Assert.False(p.GetComponent<Rigidbody>()!.isKinematic);
            Assert.All(p.GetComponentsInChildren<Collider>(true), c => Assert.True(c.enabled));
        }

        scene.Host.RunFrames(2);
        v.AddDestruction(1f, v.World(5, 0, 0), Vec3.UnitY);
        scene.Host.RunSeconds(0.2f);
        // Free fall for 0.2 s gives about 2 m/s, so 0.5 is a generous bound that a body still held
        // would miss.
        Assert.All(pieces, p => Assert.True(p.GetComponent<Rigidbody>()!.velocity.Y < -0.5f));
        scene.Host.RunSeconds(1.5f);
        // They land on the floor again rather than passing through it.
        Assert.All(pieces, p => Assert.InRange(p.GetComponent<Rigidbody>()!.position.Y, floorTop - 0.1f, floorTop + 2f));
        // Only 1.7 s have passed since the second release, so the countdown must have started
        // afresh and the pieces are still at full size.
        Assert.All(pieces, p => Assert.Equal(Vec3.One, p.GetChild(0).localScale));
    }
}
