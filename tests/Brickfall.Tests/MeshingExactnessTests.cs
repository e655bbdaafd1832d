using Brickfall;
using Engine;
using FsCheck;
using FsCheck.Fluent;

namespace Brickfall.Tests;

/// Every builder gives exactly the oracle's mesh: same quads, vertices, indices, colours and texture
/// coordinates in the same order; with concurrent iterations the same quads in some order.
public class MeshingExactnessTests
{
    // Palette-like colours, plus colours a hair apart (merging within the tolerance, but not
    // transitively: 0 ~ 1 and 1 ~ 2, yet 0 and 2 are too far apart) that force the tolerance path.
    private static readonly ColorRGBA[] Exact = [Grids.Red, Grids.Blue, new(128 / 255f, 1f, 0f)];
    /// <summary>
    /// One step of 7e-6 must stay within the merge tolerance and two steps, 1.4e-5, must exceed it.
    /// A value that breaks either condition would leave the non-transitive case untested.
    /// </summary>
    private const float Hair = 7e-6f;
    private static readonly ColorRGBA[] NearlyEqual =
        [new(0.5f, 0.5f, 0.5f), new(0.5f + Hair, 0.5f, 0.5f), new(0.5f + 2 * Hair, 0.5f, 0.5f), Grids.Red];

    /// <summary>
    /// Each cell draws one number from 0 to 999 that serves twice: its last two digits against fill
    /// decide whether the cell is solid, and its hundreds pick the colour. With fill 60, 457 is
    /// solid because 57 &lt; 60, and 4 % 3 = 1 takes the second of three colours. Fill 0 gives an
    /// empty grid and 100 a full one.
    /// </summary>
    private static Gen<VoxelData> GridGen(ColorRGBA[] colors) =>
        from sx in Gen.Choose(1, 9)
        from sy in Gen.Choose(1, 9)
        from sz in Gen.Choose(1, 9)
        from fill in Gen.Choose(0, 100)
        from cells in Gen.Choose(0, 999).ArrayOf(sx * sy * sz)
        select Grids.Make(sx, sy, sz, (x, y, z) =>
        {
            // The same x-first layout as in Grids.Make, so each cell has its own draw.
            int r = cells[x + sx * (y + sy * z)];
            return r % 100 < fill ? colors[r / 100 % colors.Length] : null;
        });

    public static TheoryData<BuilderKind> Kinds => [BuilderKind.Safe, BuilderKind.Normal, BuilderKind.Fast];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Random_grids_mesh_exactly_as_the_oracle(BuilderKind kind)
    {
        foreach (var colors in new[] { Exact, NearlyEqual })
            Prop.ForAll(Arb.From(GridGen(colors)), grid =>
            {
                var expected = MeshingOracle.Quads(grid);
                var geometry = Grids.Build(grid, kind, parallel: false, out var quads);
                if (quads is not null) Assert.Equal(Describe(expected), Describe(quads));
                Geometry.AssertSame(MeshingOracle.Geometry(expected), geometry);
            }).QuickCheckThrowOnFailure();
    }

    /// <summary>
    /// The lists are compared position by position, so quads from several workers must come out in
    /// the oracle's order, not merely as the same set. Safe is left out because it returns no quads
    /// to compare.
    /// </summary>
    [Theory]
    [InlineData(BuilderKind.Normal)]
    [InlineData(BuilderKind.Fast)]
    public void Concurrent_iterations_give_the_quads_in_the_order_of_one_thread(BuilderKind kind)
    {
        foreach (var colors in new[] { Exact, NearlyEqual })
            Prop.ForAll(Arb.From(GridGen(colors)), grid =>
            {
                var expected = MeshingOracle.Quads(grid);
                var geometry = Grids.Build(grid, kind, parallel: true, out var quads);
                Assert.Equal(Describe(expected), Describe(quads!));
                Geometry.AssertSame(MeshingOracle.Geometry(expected), geometry);
            }).QuickCheckThrowOnFailure();
    }

    [Fact]
    public void Safe_builds_that_reuse_the_buffers_of_earlier_builds_mesh_exactly_as_the_oracle()
    {
        // One set of buffers for every grid of both palettes: each grid is built after a solid grid of
        // its size, so that rows, colours or list contents left over from that build would show.
        using var buffers = new MeshBuffers();
        foreach (var colors in new[] { Exact, NearlyEqual })
            Prop.ForAll(Arb.From(GridGen(colors)), grid =>
            {
                var s = grid.Size;
                Build(Grids.Solid(s.x, s.y, s.z, Grids.Blue));
                Geometry.AssertSame(MeshingOracle.Geometry(MeshingOracle.Quads(grid)), Build(grid));
            }).QuickCheckThrowOnFailure();

        Geometry Build(VoxelData grid)
        {
            using var safe = new MeshBuilderSafe();
            safe.StartMeshDrawing(grid, Allocator.TempJob, parallel: false, buffers);
            var mesh = safe.GetVoxelObject(use32BitInt: true);
            Assert.NotNull(mesh);
            return Geometry.Of(mesh);
        }
    }

    /// <summary>
    /// Each name selects an arm of the switch in the test below; a name without an arm of its own
    /// builds the 70×67×66 grid of the last arm.
    /// </summary>
    public static TheoryData<string> Shapes =>
        ["menger", "checkerboard", "tower", "near-equal block", "over 64 on every axis", "wide faces across words"];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Larger_shapes_mesh_exactly_as_the_oracle_with_every_builder(string shape)
    {
        // Sizes above 64 matter because rows are split into 64-cell words: 70 cells take two words
        // and 131 take three. The near-equal block steps through the three close colours along x
        // and y, so neighbours often merge while cells two apart do not.
        var grid = shape switch
        {
            "menger" => Grids.Menger(3),
            "checkerboard" => Grids.Checkerboard(11),
            "tower" => Grids.Make(70, 9, 40, (x, y, z) => x is 0 or 69 || y is 0 or 8 || z % 13 == 0 ? Exact[(x / 5 + z) % 3] : null),
            "near-equal block" => Grids.Make(66, 20, 5, (x, y, z) => NearlyEqual[(x * 7 + y) % 3]),
            // Rectangles many cells wide and high that cross from one 64-cell word of a row into the next.
            "wide faces across words" => Grids.Make(131, 70, 67, (x, y, z) =>
                (x / 9 + y / 10 + z / 11) % 4 == 0 ? null : Exact[(x / 40 + y / 30 + z / 20) % 3]),
            // Rows of more than one word in every layout.
            _ => Grids.Make(70, 67, 66, (x, y, z) => ((x * 31 + y * 17 + z * 7) % 11) < 4 ? Exact[(x + y) % 3] : null),
        };
        // Computed once per shape and shared, so all three builders are held to the same result.
        var expected = MeshingOracle.Quads(grid);
        var geometry = MeshingOracle.Geometry(expected);
        foreach (var kind in new[] { BuilderKind.Safe, BuilderKind.Normal, BuilderKind.Fast })
        {
            Geometry.AssertSame(geometry, Grids.Build(grid, kind, parallel: false, out var quads));
            if (quads is not null)
            {
                // Slices meshed at once on several workers still give the mesh of one thread.
                Geometry.AssertSame(geometry, Grids.Build(grid, kind, parallel: true, out var concurrent));
                Assert.Equal(Describe(expected), Describe(concurrent!));
            }
        }
    }

    [Fact]
    public void Every_packed_channel_value_unpacks_to_the_float_the_grid_holds()
    {
        for (int k = 0; k < 256; k++)
        {
            // The first channel sits in the lowest byte. For k = 200 the bytes are 200, 55, 100
            // and 255, so lanes that were swapped would show up. The first two channels run
            // through all 256 values, the third through 0 to 127.
            uint packed = (uint)(k | (255 - k) << 8 | (k / 2) << 16 | 255 << 24);
            var lanes = MesherInput.UnpackVector(packed);
            float[] expected = [(byte)k / 255f, (byte)(255 - k) / 255f, (byte)(k / 2) / 255f, 1f];
            for (int lane = 0; lane < 4; lane++)
                Assert.Equal(BitConverter.SingleToInt32Bits(expected[lane]), BitConverter.SingleToInt32Bits(lanes[lane]));
        }
    }

    /// <summary>
    /// Floats are written as the integers of their bits, so values a hair apart stay distinct, and
    /// so do 0 and -0, which compare as equal floats. The corner order is part of the text: the
    /// same rectangle starting from another corner counts as different.
    /// </summary>
    private static List<string> Describe(IEnumerable<MeshQuad> quads) =>
        quads.Select(q => string.Join(",", new[] { q.bottomLeft, q.topLeft, q.topRight, q.bottomRight }
                .SelectMany(c => new[] { c.X, c.Y, c.Z })
                .Concat([q.mask.color.r, q.mask.color.g, q.mask.color.b, q.mask.color.a])
                .Select(f => BitConverter.SingleToInt32Bits(f).ToString(System.Globalization.CultureInfo.InvariantCulture)))
            + $"|{q.mask.normal}|{q.mask.active}").ToList();
}
