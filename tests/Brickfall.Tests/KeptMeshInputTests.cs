/*
 * Tests VoxelMeshInput as a long-lived mirror of a grid that is patched with Set instead of being
 * read again. The random test writes the same cells to grid and mirror, then compares the
 * builders' meshes from the mirror with the oracle's mesh from the grid. Two further tests cover
 * writes made while a build is under way and an index beyond the last cell.
 */
using Brickfall;
using Engine;

namespace Brickfall.Tests;

/// A kept input changed cell by cell meshes exactly as the grid it mirrors, read afresh.
public class KeptMeshInputTests
{
    private static readonly ColorRGBA[] Palette = [Grids.Red, Grids.Blue, new(128 / 255f, 1f, 0f)];

    /// <summary>
    /// The caller keeps ownership of the input and can build from it again; just the builder is
    /// disposed here, before the mesh is read. The parallel flag has no effect on the Safe builder.
    /// </summary>
    private static Geometry BuildKept(VoxelMeshInput kept, BuilderKind kind, bool parallel)
    {
        Mesh? mesh;
        if (kind == BuilderKind.Safe)
        {
            using var safe = new MeshBuilderSafe();
            safe.StartMeshDrawing(kept, Allocator.TempJob);
            mesh = safe.GetVoxelObject(use32BitInt: true);
        }
        else
        {
            using QuadBufferMeshBuilder builder = kind == BuilderKind.Normal ? new MeshBuilder() : new MeshBuilderParallel();
            // The sizes are left at zero, unlike in Grids.Build, which works them out from the
            // cell count; the full mesh must come out all the same.
            builder.StartMeshDrawing(kept, default, Allocator.TempJob, parallel);
            mesh = builder.GetVoxelObject(use32BitInt: true);
        }
        Assert.NotNull(mesh);
        return Geometry.Of(mesh);
    }

    // (size, inexact colour written midway, one write per this many cells and round): rows of one and
    // of several words on every axis; few writes between builds, as a destruction pass makes, and many.
    public static TheoryData<int, int, int, bool, int> Cases => new()
    {
        { 5, 4, 3, false, 5 },
        { 70, 3, 66, false, 5 },
        { 70, 3, 66, false, 500 },
        { 9, 67, 8, true, 5 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Random_writes_through_the_kept_input_mesh_as_a_full_read_of_the_grid(int sx, int sy, int sz, bool inexact, int share)
    {
        // Seeding from the size makes a failure repeatable, and both 70×3×66 cases start from the
        // same grid.
        var random = new Random(sx * 1000 + sy * 10 + sz);
        var grid = Grids.Make(sx, sy, sz, (_, _, _) => random.Next(3) == 0 ? null : Palette[random.Next(3)]);
        using var kept = VoxelMeshInput.FromGrid(grid);
        for (int round = 0; round < 4; round++)
        {
            for (int n = 0; n < grid.Blocks.Length / share; n++)
            {
                int i = random.Next(grid.Blocks.Length);
                // One write in the third round uses 0.3, which is 76.5 / 255 and so no whole step
                // of a byte channel. That single write must leave IsExact false at the end.
                bool offPalette = inexact && round == 2 && n == 0;
                var colour = offPalette ? new ColorRGBA(0.3f, 0.3f, 0.3f) : Palette[random.Next(3)];
                // Mostly clearing, as destruction does; some cells come back in another colour.
                var cell = offPalette || random.Next(4) == 0
                    ? new Voxel { color = colour, active = true }
                    : new Voxel { color = grid.Blocks[i].color, active = false };
                // Grid and mirror must get the same cell: the oracle reads the one and the
                // builders the other. A cleared cell keeps its colour, so the mesh must not depend
                // on the colour of inactive cells.
                grid.Blocks[i] = cell;
                kept.Set(i, cell);
            }
            var expected = MeshingOracle.Geometry(MeshingOracle.Quads(grid));
            foreach (var kind in new[] { BuilderKind.Safe, BuilderKind.Normal, BuilderKind.Fast })
                Geometry.AssertSame(expected, BuildKept(kept, kind, parallel: false));
        }
        Assert.Equal(!inexact, kept.IsExact);
    }

    [Theory]
    [InlineData(BuilderKind.Safe)]
    [InlineData(BuilderKind.Normal)]
    [InlineData(BuilderKind.Fast)]
    public void A_build_in_flight_keeps_the_cells_it_started_from(BuilderKind kind)
    {
        var grid = Grids.Menger(3);
        using var kept = VoxelMeshInput.FromGrid(grid);
        // Worked out before the writes below, which go to the kept input and leave the grid alone.
        var expected = MeshingOracle.Geometry(MeshingOracle.Quads(grid));
        using IVoxelMeshBuilder builder = kind switch
        {
            BuilderKind.Safe => new MeshBuilderSafe(),
            BuilderKind.Normal => new MeshBuilder(),
            _ => new MeshBuilderParallel(),
        };
        if (builder is MeshBuilderSafe safe) safe.StartMeshDrawing(kept, Allocator.TempJob);
        else ((QuadBufferMeshBuilder)builder).StartMeshDrawing(kept, default, Allocator.TempJob, parallel: true);
        // Cleared and recoloured while the job may still run on the workers.
        for (int i = 0; i < grid.Blocks.Length; i += 3) kept.Set(i, new Voxel { color = Grids.Red, active = i % 2 == 0 });
        // The mesh is fetched after a third of the cells were overwritten, yet must show the
        // sponge as it was when the build started.
        Geometry.AssertSame(expected, Geometry.Of(builder.GetVoxelObject(use32BitInt: true)!));
    }

    [Fact]
    public void A_cell_outside_the_grid_is_refused()
    {
        // The 2×2×2 grid has indices 0 to 7, so 8 is the first one outside.
        using var kept = VoxelMeshInput.FromGrid(Grids.Solid(2, 2, 2, Grids.Red));
        Assert.Throws<ArgumentOutOfRangeException>(() => kept.Set(8, new Voxel { active = false }));
    }
}
