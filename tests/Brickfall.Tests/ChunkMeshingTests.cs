/*
 * Checks the box mesher and the chunked mesh built on it against a reference mesher, against
 * whole-grid meshes and against themselves after edits. Random grids go through ChunkMesher.Build,
 * and the output becomes a Geometry that UnitFaces breaks into counted unit squares, so meshes
 * that cut the same surface into different quads can still be compared. The chunk tests follow one
 * cycle: write a cell and mark it, Start a build, optionally Advance it, then Install it, after
 * which Mismatch must return null. Tests that change the static switches of the scheduler or the
 * chunks put them back in a finally block.
 */
using Brickfall;
using Engine;
using FsCheck;
using FsCheck.Fluent;

namespace Brickfall.Tests;

/// A grid cut into boxes meshes box by box: each box's mesh is the greedy mesh of its own cells,
/// whose faces look across the box's walls, and together the boxes draw exactly the whole grid's faces.
public class ChunkMeshingTests
{
    /// <summary>
    /// These colours lie far apart, because the tests that use them compare each face's colour
    /// exactly and a merge across two of them would show as a difference.
    /// </summary>
    private static readonly ColorRGBA[] Exact = [Grids.Red, Grids.Blue, new(128 / 255f, 1f, 0f)];
    /// <summary>
    /// Neighbouring greys differ by about 7e-6 and the outer two by about 1.4e-5. Floats near 0.5
    /// are spaced far finer than that, so the three stay distinct values.
    /// </summary>
    private const float Hair = 7e-6f;
    private static readonly ColorRGBA[] NearlyEqual =
        [new(0.5f, 0.5f, 0.5f), new(0.5f + Hair, 0.5f, 0.5f), new(0.5f + 2 * Hair, 0.5f, 0.5f), Grids.Red];

    /// <summary>
    /// One number per cell decides both whether it is solid and its colour. The last two digits are
    /// held against the fill percentage and the hundreds digit picks the colour: with fill 50, 437
    /// is solid since 37 &lt; 50, and takes colour 4 % 3 = 1. Fill 0 gives an empty grid and fill
    /// 100 a full one.
    /// </summary>
    private static Gen<VoxelData> GridGen(ColorRGBA[] colors, int largest) =>
        from sx in Gen.Choose(1, largest)
        from sy in Gen.Choose(1, largest)
        from sz in Gen.Choose(1, largest)
        from fill in Gen.Choose(0, 100)
        from cells in Gen.Choose(0, 999).ArrayOf(sx * sy * sz)
        select Grids.Make(sx, sy, sz, (x, y, z) =>
        {
            // The draws are read with x running fastest, then y, then z, which gives each cell a
            // draw of its own.
            int r = cells[x + sx * (y + sy * z)];
            return r % 100 < fill ? colors[r / 100 % colors.Length] : null;
        });

    /// A grid and where to cut each axis (at most two cuts an axis).
    private static Gen<(VoxelData grid, int[][] cuts)> CutGen(ColorRGBA[] colors) =>
        from grid in GridGen(colors, 11)
        from cx in Gen.Choose(1, 10).ArrayOf(2)
        from cy in Gen.Choose(1, 10).ArrayOf(2)
        from cz in Gen.Choose(1, 10).ArrayOf(2)
        select (grid, new[] { Cuts(cx, grid.Size.x), Cuts(cy, grid.Size.y), Cuts(cz, grid.Size.z) });

    /// <summary>
    /// Returns strictly rising borders from 0 to the size, so no box is empty. Cuts past the end
    /// and repeats drop out: 8 and 3 on an axis of 6 give 0, 3, 6, while 4 and 4 give 0, 4, 6. An
    /// axis of size 1 stays whole.
    /// </summary>
    private static int[] Cuts(int[] at, int size) => [0, .. at.Where(c => c < size).Distinct().Order(), size];

    /// <summary>
    /// Pairs neighbouring borders on each axis into boxes with exclusive ends, so each cell of the
    /// grid lies in exactly one box.
    /// </summary>
    private static IEnumerable<(Int3 min, Int3 max)> Boxes(int[][] cuts)
    {
        for (int k = 0; k + 1 < cuts[2].Length; k++)
            for (int j = 0; j + 1 < cuts[1].Length; j++)
                for (int i = 0; i + 1 < cuts[0].Length; i++)
                    yield return (new Int3(cuts[0][i], cuts[1][j], cuts[2][k]), new Int3(cuts[0][i + 1], cuts[1][j + 1], cuts[2][k + 1]));
    }

    /// <summary>
    /// Takes only the counted front of each output array, since whatever lies past the counts is
    /// not part of the mesh. Colours and uvs go by the vertex count, triangles by the index count.
    /// </summary>
    private static Geometry Of(ChunkMesher.Output o) => new()
    {
        Vertices = [.. o.vertices.AsSpan(0, o.vertexCount)],
        Triangles = [.. o.triangles.AsSpan(0, o.indexCount)],
        Colors = [.. o.colors.AsSpan(0, o.vertexCount)],
        Uvs = [.. o.uvs.AsSpan(0, o.vertexCount)],
    };

    [Fact]
    public void A_box_that_is_the_whole_grid_meshes_exactly_as_the_oracle()
    {
        foreach (var colors in new[] { Exact, NearlyEqual })
            Prop.ForAll(Arb.From(GridGen(colors, 9)), grid =>
            {
                // A box with the grid's own bounds has no inner walls, so nothing may differ from
                // the oracle here, not even how faces merge into quads.
                var box = ChunkMesher.Build(grid, new Int3(0, 0, 0), grid.Size);
                Geometry.AssertSame(MeshingOracle.Geometry(MeshingOracle.Quads(grid)), Of(box));
            }).QuickCheckThrowOnFailure();
    }

    [Fact]
    public void The_boxes_of_a_cut_grid_draw_exactly_the_faces_of_the_whole_grid()
    {
        Prop.ForAll(Arb.From(CutGen(Exact)), t =>
        {
            // Quads cannot be compared directly, because a cut splits a quad that spans it. Unit
            // squares are the same either way.
            var whole = UnitFaces(Of(ChunkMesher.Build(t.grid, new Int3(0, 0, 0), t.grid.Size)));
            var parts = new Dictionary<(int, int, int, int, int, ColorRGBA), int>();
            // Counts are added up rather than collected in a set, so a wall face drawn by two
            // boxes shows as 2 against 1.
            foreach (var (min, max) in Boxes(t.cuts))
                foreach (var (face, n) in UnitFaces(Of(ChunkMesher.Build(t.grid, min, max))))
                    parts[face] = parts.GetValueOrDefault(face) + n;
            // The boxes add their faces in another order than the whole grid does, so both sides
            // are sorted by the key's text before they are compared in sequence.
            Assert.Equal(whole.OrderBy(e => e.Key.ToString()), parts.OrderBy(e => e.Key.ToString()));
        }).QuickCheckThrowOnFailure();
    }

    [Fact]
    public void Colours_within_the_tolerance_still_cover_the_same_area_in_each_direction()
    {
        // Merged faces take the colour of their first cell, which a cut can change within the
        // tolerance: the area per facing stays exact.
        Prop.ForAll(Arb.From(CutGen(NearlyEqual)), t =>
        {
            // Drops plane, place and colour and sums the unit squares per axis and facing, leaving
            // at most six totals.
            static Dictionary<(int, int), int> Area(Dictionary<(int d, int s, int p, int u, int v, ColorRGBA c), int> faces) =>
                faces.GroupBy(f => (f.Key.d, f.Key.s)).ToDictionary(g => g.Key, g => g.Sum(f => f.Value));
            var whole = Area(UnitFaces(Of(ChunkMesher.Build(t.grid, new Int3(0, 0, 0), t.grid.Size))));
            var parts = new Dictionary<(int, int), int>();
            foreach (var (min, max) in Boxes(t.cuts))
                foreach (var (key, n) in Area(UnitFaces(Of(ChunkMesher.Build(t.grid, min, max)))))
                    parts[key] = parts.GetValueOrDefault(key) + n;
            Assert.Equal(whole.OrderBy(e => e.Key), parts.OrderBy(e => e.Key));
        }).QuickCheckThrowOnFailure();
    }

    [Fact]
    public void A_face_on_a_box_wall_belongs_to_the_box_of_its_solid_cell()
    {
        // Two cells side by side across the wall x = 1, and one cell alone: the shared face is no
        // face at all, the lone cell's wall face is drawn by its own box only.
        var grid = Grids.Make(2, 1, 2, (x, _, z) => z == 0 || x == 0 ? Grids.Red : null);
        // On axis 0 the in-plane coordinates are u = y and v = z, so v 0 is the lower layer, where
        // both cells are solid, and v 1 the upper one, where only the left cell is.
        var left = UnitFaces(Of(ChunkMesher.Build(grid, new Int3(0, 0, 0), new Int3(1, 1, 2))));
        var right = UnitFaces(Of(ChunkMesher.Build(grid, new Int3(1, 0, 0), new Int3(2, 1, 2))));
        Assert.DoesNotContain(left.Keys, f => f is { d: 0, p: 1 } && f.v == 0);
        Assert.DoesNotContain(right.Keys, f => f is { d: 0, p: 1 } && f.v == 0);
        Assert.Contains(left.Keys, f => f is { d: 0, s: -1, p: 1, v: 1 });     // the upper left cell's right face
        Assert.DoesNotContain(right.Keys, f => f is { d: 0, p: 1, v: 1 });
        // The left box holds two cells with nine open faces, the right box one cell with five.
        Assert.Equal(14, left.Values.Sum() + right.Values.Sum());                // three cells in an L: 18 faces, two pairs shared
    }

    // A building of 3 × 2 × 2 chunks: solid below a wavy roof, in three colours.
    private static VoxelData Building() =>
        Grids.Make(70, 40, 35, (x, y, z) => z < 20 + (x * 7 + y * 3) % 13 ? Exact[(x / 5 + y / 7 + z / 3) % Exact.Length] : null);

    /// <summary>
    /// The write and the mark belong together: without MarkCell the chunks are not told that the
    /// cell's mesh is out of date.
    /// </summary>
    private static void Clear(VoxelData grid, VoxelChunks chunks, int x, int y, int z)
    {
        int i = grid.Index(x, y, z);
        grid.Blocks[i].active = false;
        chunks.MarkCell(i);
    }

    [Fact]
    public void Together_the_chunks_draw_the_faces_of_the_whole_grid_mesh_and_each_is_a_fresh_build_of_its_cells()
    {
        var grid = Building();
        var chunks = new VoxelChunks(grid.Size);
        chunks.Install(chunks.Start(grid), use32BitInt: false, out _);
        // Chunks are 32 cells a side, and a started remainder counts as a chunk: 70 × 40 × 35
        // gives 3 × 2 × 2.
        Assert.Equal(12, chunks.ChunkCount);
        Assert.Null(chunks.Mismatch(grid));
        Assert.Equal(UnitFaces(Grids.Build(grid, BuilderKind.Safe)), UnitFaces(Geometry.Of(chunks.Mesh)));

        // Holes through chunk walls and corners, rebuilt a few at a time.
        var random = new Random(3);
        for (int round = 0; round < 6; round++)
        {
            // The centre may lie anywhere in the grid, so the ball of radius 4 is clamped to the
            // grid below. Cells that are already empty are marked all the same.
            int cx = random.Next(70), cy = random.Next(40), cz = random.Next(35);
            for (int z = Math.Max(0, cz - 4); z < Math.Min(35, cz + 5); z++)
                for (int y = Math.Max(0, cy - 4); y < Math.Min(40, cy + 5); y++)
                    for (int x = Math.Max(0, cx - 4); x < Math.Min(70, cx + 5); x++)
                        if ((x - cx) * (x - cx) + (y - cy) * (y - cy) + (z - cz) * (z - cz) <= 16) Clear(grid, chunks, x, y, z);
            // Installing each round makes the next one start from a mesh that was already patched,
            // so an error left by one round would carry on into the later ones.
            chunks.Install(chunks.Start(grid), use32BitInt: false, out _);
            Assert.Null(chunks.Mismatch(grid));
        }
        Assert.Equal(UnitFaces(Grids.Build(grid, BuilderKind.Safe)), UnitFaces(Geometry.Of(chunks.Mesh)));
    }

    /// <summary>
    /// Cells 0 to 31 of an axis are in chunk 0 and 32 to 63 in chunk 1, so a cell at 31, 32 or 63
    /// has a neighbour in another chunk whose face towards it may appear or vanish.
    /// </summary>
    [Theory]
    [InlineData(40, 10, 10, 1)]   // inside chunk 1/0/0
    [InlineData(32, 10, 10, 2)]   // on chunk 1/0/0's wall to chunk 0/0/0: the face there is chunk 0's
    [InlineData(31, 31, 10, 3)]   // a corner cell of chunk 0/0/0 faces chunks 1/0/0 and 0/1/0
    [InlineData(63, 39, 34, 2)]   // on the wall to chunk 2/1/1; the grid ends above and behind it
    public void A_changed_cell_remeshes_its_chunk_and_the_chunks_that_face_it(int x, int y, int z, int remeshed)
    {
        var grid = Building();
        var chunks = new VoxelChunks(grid.Size);
        chunks.Install(chunks.Start(grid), use32BitInt: false, out _);
        // The array is copied because the check below needs the part objects from before the
        // install, whatever Install does to the array itself.
        var before = chunks.Mesh.parts!.ToArray();
        Clear(grid, chunks, x, y, z);
        var build = chunks.Start(grid);
        Assert.Equal(remeshed, build.Chunks.Count);
        chunks.Install(build, use32BitInt: false, out _);
        // Identity is tested, not equal content: a chunk left out of the build must keep the very
        // same mesh object.
        for (int c = 0; c < chunks.ChunkCount; c++)
            if (!build.Chunks.Contains(c)) Assert.Same(before[c], chunks.Mesh.parts![c]);
        Assert.Null(chunks.Mismatch(grid));
    }

    [Fact]
    public void A_build_that_finishes_after_a_newer_one_does_not_put_back_what_the_newer_one_removed()
    {
        var grid = Building();
        var chunks = new VoxelChunks(grid.Size);
        chunks.Install(chunks.Start(grid), use32BitInt: false, out _);
        // Both cells lie in chunk 0/0/0, so the two builds make the same chunk. The older one
        // still has (6, 5, 0) solid, and installing it last must not bring that cell back.
        Clear(grid, chunks, 5, 5, 0);
        var older = chunks.Start(grid);
        Clear(grid, chunks, 6, 5, 0);
        var newer = chunks.Start(grid);
        chunks.Install(newer, use32BitInt: false, out _);
        chunks.Install(older, use32BitInt: false, out _);
        Assert.Null(chunks.Mismatch(grid));
    }

    /// <summary>
    /// Turns a cell on or off, so repeated random writes both dig and fill, and a second flip
    /// undoes the first.
    /// </summary>
    private static void Flip(VoxelData grid, VoxelChunks chunks, int i)
    {
        grid.Blocks[i].active = !grid.Blocks[i].active;
        chunks.MarkCell(i);
    }

    /// <summary>
    /// Gives the grid a new block array, to compare against once the first grid has been written
    /// further.
    /// </summary>
    private static VoxelData Copy(VoxelData grid) => new(grid.Size, [.. grid.Blocks]);

    [Fact]
    public void A_spread_build_shows_nothing_until_all_its_chunks_are_made_within_a_few_frames_and_then_the_grid_as_it_started()
    {
        JobScheduler.RunInline = true;
        try
        {
            var grid = Building();
            var chunks = new VoxelChunks(grid.Size);
            chunks.Install(chunks.Start(grid), use32BitInt: false, out _);
            var before = chunks.Mesh.parts!.ToArray();

            // A slab on the wall between the two layers of chunks: every chunk is meshed again.
            for (int x = 0; x < 70; x++)
                for (int y = 0; y < 40; y++)
                    Flip(grid, chunks, grid.Index(x, y, 31));
            // Taken before Start, since the flips in the loop below must not reach the running
            // build.
            var started = Copy(grid);
            var build = chunks.Start(grid, spread: true);
            Assert.Equal(chunks.ChunkCount, build.Chunks.Count);

            // Counts the calls to Advance, including the one that returns true. A lower bound of 2
            // therefore demands at least one call that left the build unfinished.
            int frames = 1;
            while (!chunks.Advance(build, use32BitInt: false))
            {
                Assert.Equal(before, chunks.Mesh.parts!);
                Flip(grid, chunks, grid.Index(frames, 20, 30));   // later writes wait for the next build
                frames++;
            }
            Assert.InRange(frames, 2, VoxelChunks.MostFrames);
            chunks.Install(build, use32BitInt: false, out _);
            // The result is held against the copy, not the live grid, which has moved on by one
            // flip per unfinished frame.
            Assert.Null(chunks.Mismatch(started));

            // This spread build gets no Advance at all, so Install has to complete it, and it must
            // pick up the flips made during the last one.
            chunks.Install(chunks.Start(grid, spread: true), use32BitInt: false, out _);
            Assert.Null(chunks.Mismatch(grid));
        }
        finally
        {
            JobScheduler.RunInline = false;
        }
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    public void Builds_that_overlap_and_fail_still_leave_every_chunk_a_build_of_its_cells(int seed, bool inline)
    {
        // Chunks keep the copy of their cells from their last build and bring it up to date with the
        // cells written since; builds that overlap, are let go, or follow more writes than are noted
        // must not leave a chunk behind its grid.
        JobScheduler.RunInline = inline;
        try
        {
            var grid = Building();
            var chunks = new VoxelChunks(grid.Size);
            chunks.Install(chunks.Start(grid), use32BitInt: false, out _);
            var random = new Random(seed);
            var open = new List<VoxelChunks.Build>();
            for (int step = 0; step < 40; step++)
            {
                // Five equally likely draws. Cases 3 and 4 do nothing while no build is open.
                switch (random.Next(5))
                {
                    case 0 or 1:
                        for (int k = random.Next(1, 40); k > 0; k--) Flip(grid, chunks, random.Next(grid.Blocks.Length));
                        break;
                    case 2:
                        // More writes to one chunk than it notes.
                        if (random.Next(4) == 0)
                            for (int k = 0; k <= VoxelChunks.WrittenKept; k++) Flip(grid, chunks, grid.Index(k % 32, k / 32 % 32, k / 1024));
                        // Builds stay open across later steps, so several can cover the same chunk
                        // with different cells.
                        open.Add(chunks.Start(grid, spread: random.Next(2) == 0));
                        break;
                    case 3 when open.Count > 0:
                        int at = random.Next(open.Count);
                        // One pick in three is abandoned and the rest installed. The pick is
                        // random, so builds also arrive out of the order they were started in.
                        if (random.Next(3) == 0) chunks.Abandon(open[at]);
                        else chunks.Install(open[at], use32BitInt: false, out _);
                        open.RemoveAt(at);
                        break;
                    // The advanced build stays in the list even when it is done, so it may later
                    // be installed or abandoned at any stage of its work.
                    case 4 when open.Count > 0:
                        chunks.Advance(open[random.Next(open.Count)], use32BitInt: false);
                        break;
                }
            }
            // The last Start comes after the leftovers are installed, so it must also make up for
            // writes whose builds were abandoned.
            foreach (var build in open) chunks.Install(build, use32BitInt: false, out _);
            chunks.Install(chunks.Start(grid), use32BitInt: false, out _);
            Assert.Null(chunks.Mismatch(grid));
        }
        finally
        {
            JobScheduler.RunInline = false;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pass_on_a_building_of_chunks_changes_only_the_chunks_it_reaches(bool inline)
    {
        JobScheduler.RunInline = inline;
        bool wasEnabled = VoxelChunks.Enabled;
        VoxelChunks.Enabled = true;
        try
        {
            // The scene is disposed at the end of the try block, before the finally block resets
            // the switches, so it closes under the settings it ran with.
            using var scene = new VoxelScene();
            // The 70 cells along x make chunks of 32, 32 and 6. The hit near x = 5 stays well
            // inside the first.
            var path = scene.Write("long.vox", (70, 8, 8, VoxelScene.Box(70, 8, 8)));
            scene.Start(path, Breakable.Setup(DestructionType.PassiveVoxelRemoval, v => v.delayRecalculation = true));
            scene.Host!.RunFrames(1);
            var v = scene.Voxel;
            var chunks = v.Chunks!;
            var collider = v.meshFiler!.GetComponent<MeshCollider>()!;
            Assert.Equal(3, chunks.ChunkCount);
            Assert.Same(chunks.Mesh, scene.ShownMesh(v));
            var before = chunks.Mesh.parts!.ToArray();

            v.AddDestruction(0.5f, v.World(5, 4, 7), Vec3.UnitY);   // 15 cells around x = 5
            // Waits for the rebuild and for the collider's mesh, but at most 60 frames, so a build
            // that hangs fails the checks below instead of blocking the run.
            for (int i = 0; i < 60 && (v.Rebuilding || !collider.HoldsMesh); i++) scene.Host.RunFrames(1);

            Assert.Equal(70 * 8 * 8 - 15, v.Active());
            Assert.NotSame(before[0], chunks.Mesh.parts![0]);
            Assert.Same(before[1], chunks.Mesh.parts[1]);
            Assert.Same(before[2], chunks.Mesh.parts[2]);
            Assert.Null(v.MeshMismatch());
            // The renderer and the collider must hold one and the same mesh object after the
            // rebuild.
            Assert.Same(scene.ShownMesh(v), collider.sharedMesh);
            Assert.True(collider.HoldsMesh);
            Assert.Empty(scene.Log.Errors);
        }
        finally
        {
            JobScheduler.RunInline = false;
            VoxelChunks.Enabled = wasEnabled;
        }
    }

    /// Every unit square of every quad: its axis, facing, plane, place in the plane and colour.
    private static Dictionary<(int d, int s, int p, int u, int v, ColorRGBA c), int> UnitFaces(Geometry g)
    {
        // Relies on the mesher's quad layout: four vertices and six indices a quad, with vertices
        // 0 and 3 at opposite corners.
        var faces = new Dictionary<(int, int, int, int, int, ColorRGBA), int>();
        for (int q = 0; 4 * q < g.Vertices.Count; q++)
        {
            Vec3 bl = g.Vertices[4 * q], tr = g.Vertices[4 * q + 3];
            // The facing comes from the winding: the second and third index differ by two, so 1
            // then 3 gives 1, and 3 then 1 gives -1.
            int s = (g.Triangles[6 * q + 2] - g.Triangles[6 * q + 1]) / 2;
            // A quad is flat on the one axis where its opposite corners agree.
            int d = bl.X == tr.X ? 0 : bl.Y == tr.Y ? 1 : 2;
            int ua = (d + 1) % 3, va = (d + 2) % 3;
            // Cell centres sit on whole numbers and walls halfway between, so the wall between
            // cells 0 and 1, at 0.5, becomes plane 1. Rounding absorbs float error.
            int plane = (int)MathF.Round(bl[d] + 0.5f);
            int u0 = (int)MathF.Round(bl[ua] + 0.5f), u1 = (int)MathF.Round(tr[ua] + 0.5f);
            int v0 = (int)MathF.Round(bl[va] + 0.5f), v1 = (int)MathF.Round(tr[va] + 0.5f);
            // A quad of 3 × 2 cells gives six entries, all with the colour of its first vertex.
            for (int u = u0; u < u1; u++)
                for (int v = v0; v < v1; v++)
                {
                    var key = (d, s, plane, u, v, g.Colors[4 * q]);
                    faces[key] = faces.GetValueOrDefault(key) + 1;
                }
        }
        return faces;
    }
}
