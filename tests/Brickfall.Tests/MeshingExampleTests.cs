/*
 * Pins down, on grids small enough to count by hand, what the mesh builders emit: quad counts,
 * corner order, winding, where faces lie, and how index width and native buffers are handled. The
 * geometry tests turn a grid into a Geometry through Grids.Build and read it in strides, four
 * vertices and six indices to a quad, so vertex 4k starts quad k. The last two tests drive the
 * builders directly, because they need the Mesh, the WidenedIndices flag or the moment of
 * disposal.
 */
using Brickfall;
using Engine;

namespace Brickfall.Tests;

public class MeshingExampleTests
{
    /// <summary>
    /// A bar has 2 end caps and 4 long sides. Two colours split each long side, so 2 + 4 × 2 = 10
    /// quads, where a merged bar has 2 + 4 = 6.
    /// </summary>
    public static TheoryData<string, int> Fixtures => new()
    {
        { "one cell", 6 },
        { "bar", 6 },           // the long sides merge into 2 × 1 rectangles
        { "two-colour bar", 10 },
        { "near-equal bar", 6 },
        { "empty", 0 },
    };

    /// <summary>
    /// An unknown name falls into the last arm and gives the empty 3 × 2 × 2 grid, so a new fixture
    /// needs its own arm here as well as its row above. The reds of the near-equal bar are about
    /// 0.25 and 0.250005: different floats, yet close enough to merge.
    /// </summary>
    private static VoxelData Fixture(string name) => name switch
    {
        "one cell" => Grids.Solid(1, 1, 1, Grids.Red),
        "bar" => Grids.Solid(2, 1, 1, Grids.Red),
        "two-colour bar" => Grids.Make(2, 1, 1, (x, _, _) => x == 0 ? Grids.Red : Grids.Blue),
        "near-equal bar" => Grids.Make(2, 1, 1, (x, _, _) => new ColorRGBA(0.25f + x * 5e-6f, 0.5f, 0.75f)),
        _ => Grids.Make(3, 2, 2, (_, _, _) => null),
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Quad_counts_of_small_grids_are_the_same_for_every_builder(string fixture, int quads)
    {
        foreach (var kind in new[] { BuilderKind.Safe, BuilderKind.Normal, BuilderKind.Fast })
        {
            var g = Grids.Build(Fixture(fixture), kind);
            Assert.Equal(4 * quads, g.Vertices.Count);
            Assert.Equal(6 * quads, g.Triangles.Count);
            Assert.Equal(4 * quads, g.Uvs.Count);
            Assert.Equal(4 * quads, g.Colors.Count);
        }
    }

    [Fact]
    public void Colours_within_the_tolerance_merge_into_the_colour_of_the_first_cell()
    {
        var g = Grids.Build(Fixture("near-equal bar"), BuilderKind.Safe);
        // Vertices 0 and 3 of a quad are opposite corners, so an X difference of 2 picks the sides
        // that span both cells; the end caps have a difference of 0.
        var merged = Enumerable.Range(0, g.Vertices.Count / 4).Where(k => g.Vertices[4 * k + 3].X - g.Vertices[4 * k].X == 2f).ToList();
        // Without a merged quad the loop below would check nothing and pass.
        Assert.NotEmpty(merged);
        foreach (int k in merged) Assert.Equal(0.25f, g.Colors[4 * k].r);
    }

    [Fact]
    public void A_solid_plane_on_the_boundary_gets_its_outer_faces()
    {
        var g = Grids.Build(Grids.Solid(3, 3, 1, Grids.Red), BuilderKind.Safe);
        // One merged quad on each side of the plane, at z = −0.5 and z = 0.5, plus four rims.
        Assert.Equal(6, g.Vertices.Count / 4);
        Assert.Contains(g.Vertices, v => v.Z == -0.5f);
        Assert.Contains(g.Vertices, v => v.Z == 0.5f);
        // Cells are centred on whole coordinates, so columns 0 to 2 reach from −0.5 to 2.5.
        Assert.All(g.Vertices, v => Assert.InRange(v.X, -0.5f, 2.5f));
    }

    [Fact]
    public void Triangles_follow_the_winding_rule_for_both_facings()
    {
        var g = Grids.Build(Grids.Solid(1, 1, 1, Grids.Red), BuilderKind.Safe);
        // The first slice of x holds the cell's face towards −x (facing +1: the cell lies above it),
        // the second its face towards +x (facing −1).
        Assert.Equal([0, 1, 3, 3, 2, 0], g.Triangles.Take(6));
        Assert.Equal([4, 7, 5, 7, 4, 6], g.Triangles.Skip(6).Take(6));
        // Corners: bottomLeft, bottomRight, topLeft, topRight; texture corners fixed per vertex.
        Assert.Equal([new Vec3(-0.5f, -0.5f, -0.5f), new Vec3(-0.5f, -0.5f, 0.5f), new Vec3(-0.5f, 0.5f, -0.5f), new Vec3(-0.5f, 0.5f, 0.5f)], g.Vertices.Take(4));
        Assert.Equal([new Vec2(0, 0), new Vec2(0, 1), new Vec2(1, 0), new Vec2(1, 1)], g.Uvs.Take(4));
        // Each face is clockwise seen from outside the cell: in this left-handed world the face normal
        // (b − a) × (c − a) then points outwards.
        for (int t = 0; t < g.Triangles.Count; t += 3)
        {
            Vec3 a = g.Vertices[g.Triangles[t]], b = g.Vertices[g.Triangles[t + 1]], c = g.Vertices[g.Triangles[t + 2]];
            // The cell is centred on the origin, so a triangle's centroid can stand for the
            // outward direction. A grid centred elsewhere would need its centre subtracted first.
            var outward = (a + b + c) / 3f;
            Assert.True(Vec3.Dot(Vec3.Cross(b - a, c - a), outward) > 0, $"triangle {t / 3} faces inwards");
        }
    }

    public static TheoryData<string> WorstCases => ["one cell", "checkerboard"];

    [Theory]
    [MemberData(nameof(WorstCases))]
    public void The_quad_buffer_holds_the_worst_grids(string fixture)
    {
        // A single cell needs 6 quads and a 3D checkerboard 6 per solid cell: more than 3 · X · Y · Z.
        var grid = fixture == "one cell" ? Fixture("one cell") : Grids.Checkerboard(7);
        // With 7 × 7 × 7 = 343 cells the check below needs 172 solid ones: 6 × 172 = 1032 exceeds
        // 1029, while 171 would give 1026. An even edge would give exactly 3 · n, so the edge has
        // to be odd.
        int n = grid.Size.x * grid.Size.y * grid.Size.z;
        int solid = grid.Blocks.Count(b => b.active);
        Assert.True(6 * solid > 3 * n);
        foreach (var kind in new[] { BuilderKind.Normal, BuilderKind.Fast })
        {
            Grids.Build(grid, kind, parallel: false, out var quads);
            Assert.Equal(6 * solid, quads!.Length);
        }
    }

    [Fact]
    public void Too_many_vertices_for_16_bits_give_32_bit_indices_and_say_so()
    {
        var grid = Grids.Checkerboard(24);  // 6912 cells × 6 faces × 4 vertices
        using var builder = new MeshBuilderSafe();
        builder.StartMeshDrawing(grid, Allocator.TempJob);
        // 16-bit indices can tell at most 65,536 vertices apart, so this request cannot be met as
        // asked.
        var mesh = builder.GetVoxelObject(use32BitInt: false)!;
        Assert.Equal(165_888, mesh.vertexCount);
        Assert.Equal(IndexFormat.UInt32, mesh.indexFormat);
        Assert.True(builder.WidenedIndices);

        using var small = new MeshBuilderSafe();
        small.StartMeshDrawing(Grids.Checkerboard(3), Allocator.TempJob);
        Assert.Equal(IndexFormat.UInt16, small.GetVoxelObject(use32BitInt: false)!.indexFormat);
        Assert.False(small.WidenedIndices);
    }

    [Fact]
    public void Builders_release_every_native_buffer_whether_or_not_the_mesh_was_taken()
    {
        // The counter is static and need not start at zero, so the test compares with its starting
        // value.
        long before = NativeMemoryTracker.LiveAllocations;
        var grid = Grids.Menger(2);
        var safe = new MeshBuilderSafe();
        safe.StartMeshDrawing(grid, Allocator.Persistent);
        var normal = new MeshBuilder();
        normal.StartMeshDrawing(grid, new Int4(0, 0, 0, 0), Allocator.Persistent, parallel: true);
        var fast = new MeshBuilderParallel();
        fast.StartMeshDrawing(grid, new Int4(0, 0, 0, 0), Allocator.Persistent, parallel: true);
        Assert.True(NativeMemoryTracker.LiveAllocations > before);

        Assert.NotNull(fast.GetVoxelObject(false));
        safe.Dispose();     // never completed by the caller: Dispose waits for it
        normal.Dispose();
        fast.Dispose();
        // A second Dispose must change nothing: the buffers went back with the first, and the
        // count below has to match exactly.
        fast.Dispose();
        Assert.Equal(before, NativeMemoryTracker.LiveAllocations);
    }
}
