/*
 * Checks SupportIndex, which tells which solid cells of a grid lose their hold when others are
 * removed, in two ways. Hand-made grids are cut step by step and the sizes of the freed clusters
 * compared with known ones. Random grids are cut by boxes while a plain bool array is kept beside
 * the index, and a flood fill over that array gives the expected clusters after each box. Both
 * ways carry one index through all cuts of a case, so each step starts from what the earlier ones
 * left.
 */
using Brickfall;
using FsCheck;
using FsCheck.Fluent;

namespace Brickfall.Tests.Collapse;

public sealed class SupportIndexTests
{
    /// <summary>
    /// Cuts are applied in turn, and Loose[k] lists the cluster sizes that Cuts[k] frees, largest
    /// first, with an empty array where nothing falls. Loose needs an entry for each cut.
    /// </summary>
    public sealed record Case(string Name, int Sx, int Sy, int Sz, Cells Solid, Cells[] Cuts, int[][] Loose)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The border of a 5 × 5 layer, 16 cells; it fits no other size.
    /// </summary>
    private static bool Ring(int x, int y) => x is 0 or 4 || y is 0 or 4;

    /// <summary>
    /// Sizes follow from the cells left: the column cut at z 4 loses layers 5 to 9 of 9 cells, 45
    /// in all. The ring without its two cut cells keeps 14, and the spokes add one to each half,
    /// giving 8 and 8.
    /// </summary>
    private static readonly Case[] Table =
    [
        // Its top falls as one piece.
        new("column cut through", 3, 3, 10, (_, _, _) => true, [(_, _, z) => z == 4], [[45]]),
        // The span stays on the other leg.
        new("arch with one leg cut", 5, 1, 5, (x, _, z) => z == 4 || x is 0 or 4, [(x, _, z) => x == 0 && z == 1], [[]]),
        // Each half hangs on its pier.
        new("bridge cut in the middle", 9, 1, 4, (x, _, z) => z == 3 || x is 0 or 8, [(x, _, z) => x == 4 && z == 3], [[]]),
        // The ring hangs on two spokes from the core; cut at both sides, then at the core, it falls as two halves.
        new("ring round a core cut twice", 5, 5, 4,
            (x, y, z) => x == 2 && y == 2 || z == 3 && (Ring(x, y) || y == 2),
            [(x, y, z) => z == 3 && x == 2 && y is 0 or 4, (x, y, z) => z == 3 && x == 2 && y == 2],
            [[], [8, 8]]),
        // A part drawn in the air stays there, also once it is cut in two; the tower beside it falls.
        new("floating cluster stays", 6, 1, 6, (x, _, z) => x == 0 || x >= 3 && z == 4,
            [(x, _, z) => x == 4 && z == 4, (x, _, z) => x == 0 && z == 2],
            [[], [3]]),
        // Without its bottom layer nothing holds.
        new("cut of the anchor layer", 2, 2, 5, (_, _, _) => true, [(_, _, z) => z == 0], [[16]]),
        // Two towers joined by a bridge: the cut frees the bridge's middle only.
        new("bridge between towers cut twice", 7, 1, 4, (x, _, z) => x is 0 or 6 || z == 3,
            [(x, _, z) => x == 2 && z == 3, (x, _, z) => x == 4 && z == 3],
            [[], [1]]),
        new("nothing solid next to the cut", 4, 4, 4, (x, y, z) => z == 0 && x == 0, [(x, y, z) => x == 3 && y == 3 && z == 3], [[]]),
    ];

    public static TheoryData<Case> Cases() => [.. Table];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Loose_clusters_of_small_grids(Case c)
    {
        var index = new SupportIndex(c.Sx, c.Sy, c.Sz, CollapseGrids.Solid(c.Sx, c.Sy, c.Sz, c.Solid));
        for (int k = 0; k < c.Cuts.Length; k++)
        {
            var loose = CollapseGrids.Cut(index, c.Cuts[k]);
            Assert.Equal(c.Loose[k], loose.Select(l => l.Length).ToArray());
        }
    }

    [Fact]
    public void A_loose_cluster_leaves_the_index_and_taking_its_cells_later_is_no_removal()
    {
        var index = new SupportIndex(3, 3, 10, CollapseGrids.Solid(3, 3, 10, (_, _, _) => true));
        var loose = CollapseGrids.Cut(index, (_, _, z) => z == 4);
        var top = Assert.Single(loose);
        // A layer has 9 cells and z counts slowest, so layer 5 starts at index 45.
        Assert.Equal(Enumerable.Range(5 * 9, 45), top.Order());
        Assert.All(top, i => Assert.False(index.IsSolid(i)));
        Assert.Equal(0, index.PendingRemovals);
        // Collapse has already emptied these cells, so clearing them again must not queue new
        // work.
        foreach (int i in top) index.Set(i, false);
        Assert.Equal(0, index.PendingRemovals);
        Assert.Empty(index.Collapse());
        // Anchors are the layer z = 0, here indices 0 to 8; 9 is the first cell above it.
        Assert.True(index.IsAnchor(0));
        Assert.False(index.IsAnchor(9));
    }

    [Fact]
    public void A_cell_emptied_and_filled_again_frees_nothing()
    {
        var index = new SupportIndex(1, 1, 5, CollapseGrids.Solid(1, 1, 5, (_, _, _) => true));
        index.Set(2, false);
        index.Set(2, true);
        // Cell 2 carries 3 and 4, but it is solid again by the time Collapse looks, so they stay.
        Assert.Empty(index.Collapse());
        Assert.True(index.IsSolid(4));
    }

    [Fact]
    public void Indices_outside_the_grid_and_a_wrong_cell_count_are_refused()
    {
        Assert.Throws<ArgumentException>(() => new SupportIndex(2, 2, 2, new bool[7]));
        var index = new SupportIndex(2, 2, 2, new bool[8]);
        // Eight cells have indices 0 to 7, so 8 is the first one outside.
        Assert.Throws<ArgumentOutOfRangeException>(() => index.Set(8, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => index.IsSolid(-1));
    }

    // ---- against a full flood fill ----

    private sealed record Scenario(int Sx, int Sy, int Sz, bool[] Solid, (int x0, int y0, int z0, int x1, int y1, int z1)[] Cuts)
    {
        /// <summary>
        /// Writes the grid cell by cell in index order, so that a failing case can be rebuilt from
        /// the message.
        /// </summary>
        public override string ToString() =>
            $"{Sx}/{Sy}/{Sz} solid [{string.Concat(Solid.Select(s => s ? '#' : '.'))}] cuts {string.Join(" ", Cuts)}";
    }

    /// <summary>
    /// A cell is solid when its draw from 0 to 99 is below fill, so grids are about 40 to 95
    /// percent full.
    /// </summary>
    private static Gen<Scenario> ScenarioGen =>
        from sx in Gen.Choose(1, 8)
        from sy in Gen.Choose(1, 8)
        from sz in Gen.Choose(1, 9)
        from fill in Gen.Choose(40, 95)
        from cells in Gen.Choose(0, 99).ArrayOf(sx * sy * sz)
        from cuts in CollapseGrids.Boxes(sx, sy, sz, deepY: sy, most: 8)
        select new Scenario(sx, sy, sz, cells.Select(v => v < fill).ToArray(), cuts);

    [Fact]
    public void Every_cut_frees_what_a_full_flood_fill_finds_loose()
    {
        Prop.ForAll(Arb.From(ScenarioGen), s =>
        {
            var index = new SupportIndex(s.Sx, s.Sy, s.Sz, s.Solid);
            var grid = (bool[])s.Solid.Clone();
            // Taken once, before any cut: parts in the air at the start count as held from then
            // on.
            var floating = CollapseGrids.Unreached(s.Sx, s.Sy, s.Sz, grid, anchors: i => i < s.Sx * s.Sy);
            foreach (var box in s.Cuts)
            {
                CollapseGrids.Cut(index, grid, box);
                var expected = LooseByFloodFill(s.Sx, s.Sy, s.Sz, grid, floating);
                // The model must drop the fallen cells too, or the next box would find them loose
                // again.
                foreach (var cluster in expected)
                    foreach (int i in cluster) grid[i] = false;
                var found = index.Collapse();
                // Sizes must match in order, but clusters of equal size may come in either order,
                // so their cells are compared as sorted strings.
                Assert.Equal(expected.Select(c => c.Length), found.Select(c => c.Length));
                Assert.Equal(expected.Select(c => string.Join(",", c)).Order(), found.Select(c => string.Join(",", c.Order())).Order());
                for (int i = 0; i < grid.Length; i++) Assert.Equal(grid[i], index.IsSolid(i));
            }
        }).QuickCheckThrowOnFailure();
    }

    // The plain way: flood from every anchor over the whole grid; what is not reached is loose.
    private static List<int[]> LooseByFloodFill(int sx, int sy, int sz, bool[] grid, HashSet<int> floating)
    {
        var unreached = CollapseGrids.Unreached(sx, sy, sz, grid, i => i < sx * sy || floating.Contains(i));
        var clusters = new List<int[]>();
        var seen = new HashSet<int>();
        foreach (int start in unreached.Order())
        {
            if (!seen.Add(start)) continue;
            var cluster = new List<int> { start };
            // The list grows while it is walked and so serves as the queue; a foreach over it
            // would throw.
            for (int k = 0; k < cluster.Count; k++)
                foreach (int n in CollapseGrids.Neighbours(sx, sy, sz, cluster[k]))
                    if (grid[n] && seen.Add(n)) cluster.Add(n);
            clusters.Add([.. cluster.Order()]);
        }
        // Each cluster is sorted, so c[0] is its lowest index and settles ties in size.
        return [.. clusters.OrderByDescending(c => c.Length).ThenBy(c => c[0])];
    }
}
