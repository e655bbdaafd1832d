using Brickfall;
using FsCheck;
using FsCheck.Fluent;

namespace Brickfall.Tests.Collapse;

public sealed class StrengthIndexTests
{
    public sealed record Case(string Name, int Sx, int Sy, int Sz, Cells Solid, int Strength, int[] Built, Cells[] Cuts, int[][] Falling)
    {
        public override string ToString() => Name;
    }

    private static bool RingOrder(int k, int x, int y) =>
        (x, y) == new[] { (0, 0), (1, 0), (2, 0), (2, 1), (2, 2), (1, 2), (0, 2), (0, 1) }[k];

    private static readonly Case[] Table =
    [
        // An arm of five cells on a wall five wide: the arm's root face carries all five.
        new("cantilever at its weight", 10, 1, 4, (x, _, z) => x <= 4 || z == 3, 5, [], [], []),
        new("cantilever below its weight breaks at the root", 10, 1, 4, (x, _, z) => x <= 4 || z == 3, 4, [5], [], []),
        // With one leg cut the other carries all ten cells, or the whole arch comes down.
        new("arch with one leg cut, the other strong enough", 5, 1, 5, (x, _, z) => z == 4 || x is 0 or 4, 10, [],
            [(x, _, z) => x == 0 && z == 1], [[]]),
        new("arch with one leg cut, the other too weak", 5, 1, 5, (x, _, z) => z == 4 || x is 0 or 4, 6, [],
            [(x, _, z) => x == 0 && z == 1], [[10]]),
        // Cut beside one pier, the deck hangs on the other, which cannot carry it: both fall, the stub stays.
        new("bridge on two piers cut beside one", 9, 1, 4, (x, _, z) => z == 3 || x is 0 or 8, 7, [],
            [(x, _, z) => x == 1 && z == 3], [[9]]),
        new("bridge on two piers strong enough for the deck on one", 9, 1, 4, (x, _, z) => z == 3 || x is 0 or 8, 9, [],
            [(x, _, z) => x == 1 && z == 3], [[]]),
        // The layer at z 4 of a 3×3 column cut round one cell at a time: five cells carry the top's
        // 45 and their own, four do not, and go with it.
        new("ring cut step by step", 3, 3, 10, (_, _, _) => true, 12, [],
            [.. Enumerable.Range(0, 5).Select(k => (Cells)((x, y, z) => z == 4 && RingOrder(k, x, y)))],
            [[], [], [], [], [49]]),
        // Connectivity alone: a part cut off falls whatever the strength.
        new("column cut through", 3, 3, 10, (_, _, _) => true, 1000, [], [(_, _, z) => z == 4], [[45]]),
        // A part drawn in the air is an anchor: what hangs on it is held.
        new("floating part holds", 3, 1, 6, (x, _, z) => z >= 4 && x == 1 || x == 0 && z == 0, 10, [], [(x, _, z) => x == 1 && z == 5], [[]]),
        // The first example: a column of 81 cells above its anchors on nine faces.
        new("3×3×10 column at 9", 3, 3, 10, (_, _, _) => true, 9, [], [(_, _, z) => z == 4], [[45]]),
        new("3×3×10 column at 8", 3, 3, 10, (_, _, _) => true, 8, [81], [], []),
    ];

    public static TheoryData<Case> Cases() => [.. Table];

    [Theory]
    [MemberData(nameof(Cases))]
    public void What_falls_in_small_grids(Case c)
    {
        var index = new StrengthIndex(c.Sx, c.Sy, c.Sz, CollapseGrids.Solid(c.Sx, c.Sy, c.Sz, c.Solid), c.Strength);
        Assert.Equal(c.Built, index.Built.Select(l => l.Length).ToArray());
        for (int k = 0; k < c.Cuts.Length; k++)
            Assert.Equal(c.Falling[k], CollapseGrids.Cut(index, c.Cuts[k]).Select(l => l.Length).ToArray());
    }

    [Theory]
    [InlineData(78, new int[0])]
    [InlineData(77, new[] { 78 })]
    [InlineData(60, new[] { 78 })]
    public void A_top_on_a_one_cell_stem_stands_only_at_its_weight(int strength, int[] built)
    {
        // A 5×5×3 slab, a one-cell stem at (2, 2) from z 3 to 5, a 5×5×3 top from z 6 to 8.
        var solid = CollapseGrids.Solid(5, 5, 9, (x, y, z) => z is <= 2 or >= 6 || x == 2 && y == 2);
        Assert.Equal(built, new StrengthIndex(5, 5, 9, solid, strength).Built.Select(l => l.Length).ToArray());
    }

    [Fact]
    public void Fallen_cells_leave_the_index_and_the_rest_carries_its_weight()
    {
        var index = new StrengthIndex(3, 3, 10, CollapseGrids.Solid(3, 3, 10, (_, _, _) => true), 8);
        var fallen = Assert.Single(index.Built);
        Assert.Equal(Enumerable.Range(9, 81), fallen.Order());
        Assert.All(fallen, i => Assert.False(index.IsSolid(i)));
        Assert.True(index.IsAnchor(0));
        Assert.Empty(index.Collapse());
        index.Set(4, false);
        Assert.Equal(1, index.PendingRemovals);
        Assert.Empty(index.Collapse());
        Assert.Equal(0, index.PendingRemovals);
    }

    [Fact]
    public void A_cell_filled_again_is_carried_again()
    {
        var solid = CollapseGrids.Solid(1, 1, 4, (_, _, _) => true);
        var index = new StrengthIndex(1, 1, 4, solid, 3);
        index.Set(3, false);
        Assert.Empty(index.Collapse());
        index.Set(3, true);
        Assert.Empty(index.Collapse());
        Assert.Equal(-3, index.FlowAcross(0, 2));
        // The stem now carries 3, its strength: one more cell on top is too much for it.
        var taller = new StrengthIndex(1, 1, 5, CollapseGrids.Solid(1, 1, 5, (_, _, _) => true), 3);
        Assert.Equal([4], taller.Built.Select(l => l.Length));
    }

    [Fact]
    public void Bad_sizes_strengths_and_indices_are_refused()
    {
        Assert.Throws<ArgumentException>(() => new StrengthIndex(2, 2, 2, new bool[7], 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new StrengthIndex(2, 2, 2, new bool[8], 0));
        var index = new StrengthIndex(2, 2, 2, new bool[8], 1);
        Assert.Throws<ArgumentOutOfRangeException>(() => index.Set(8, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => index.IsSolid(-1));
    }

    // ---- against a plain maximum flow from scratch ----

    public sealed record Scenario(int Sx, int Sy, int Sz, bool[] Solid, int Strength, (int x0, int y0, int z0, int x1, int y1, int z1)[] Cuts)
    {
        public override string ToString() =>
            $"{Sx}/{Sy}/{Sz} at {Strength} solid [{string.Concat(Solid.Select(s => s ? '#' : '.'))}] cuts {string.Join(" ", Cuts)}";
    }

    private static Gen<Scenario> ScenarioGen => Gen.Frequency((3, RandomScenarioGen), (1, TightScenarioGen));

    private static Gen<Scenario> RandomScenarioGen =>
        from sx in Gen.Choose(1, 7)
        from sy in Gen.Choose(1, 6)
        from sz in Gen.Choose(1, 9)
        from fill in Gen.Choose(50, 100)
        from strength in Gen.Choose(1, 14)
        from cells in Gen.Choose(0, 99).ArrayOf(sx * sy * sz)
        from cuts in CollapseGrids.Boxes(sx, sy, sz, deepY: 3, most: 10)
        select new Scenario(sx, sy, sz, cells.Select(v => v < fill).ToArray(), strength, cuts);

    /// A slab under a top that stands on two one-cell stems, the second then cut away: the first
    /// carries the top and itself, at a strength of that weight or one less, so that what falls
    /// turns on a single unit. Random cuts follow.
    private static Gen<Scenario> TightScenarioGen =>
        from sx in Gen.Choose(2, 5)
        from sy in Gen.Choose(1, 4)
        from stem in Gen.Choose(1, 3)
        from top in Gen.Choose(1, 3)
        from first in Gen.Choose(0, sx * sy - 1)
        from second in Gen.Choose(0, sx * sy - 1).Where(k => k != first)
        from shortBy in Gen.Choose(0, 1)
        from later in CollapseGrids.Boxes(sx, sy, 1 + stem + top, deepY: 2, most: 3)
        let sz = 1 + stem + top
        let weight = stem + sx * sy * top
        select new Scenario(sx, sy, sz,
            CollapseGrids.Solid(sx, sy, sz, (x, y, z) => z == 0 || z > stem || x + sx * y == first || x + sx * y == second),
            weight - shortBy,
            [(second % sx, second / sx, 1, second % sx + 1, second / sx + 1, 1 + stem), .. later]);

    /// Runs the index at <paramref name="strength"/>(the scenario's) through the scenario and checks
    /// every batch against the plain flow at the scenario's strength, and the index's flow itself.
    /// With <paramref name="work"/> the index works as a building does, a few cells' worth per
    /// step, and every other cut is recorded while the last batch is still being tidied.
    private static void Agrees(Scenario s, Func<Scenario, int> strength, int work = 0, int shortBy = 0)
    {
        var index = new StrengthIndex(s.Sx, s.Sy, s.Sz, s.Solid, strength(s)) { TidyLater = work > 0 };
        int batch = 0;
        var grid = (bool[])s.Solid.Clone();
        var anchors = PlainFlow.Anchors(s.Sx, s.Sy, s.Sz, grid);
        Same(PlainFlow.Falling(s.Sx, s.Sy, s.Sz, grid, anchors, s.Strength, shortBy), index.Built, grid, s);
        Carried(index, grid, anchors, s);
        foreach (var box in s.Cuts)
        {
            CollapseGrids.Cut(index, grid, box);
            if (work > 0)
                while (!index.Advance(work)) { }
            Same(PlainFlow.Falling(s.Sx, s.Sy, s.Sz, grid, anchors, s.Strength, shortBy), index.Collapse(), grid, s);
            if (work > 0 && batch++ % 2 == 0) continue;
            if (work > 0)
            {
                while (!index.Advance(work)) { }
                Assert.False(index.Busy);
            }
            Carried(index, grid, anchors, s);
        }
    }

    // The same cells fall, in 6-connected clusters, largest first, and leave the grid.
    private static void Same(HashSet<int> expected, List<int[]> found, bool[] grid, Scenario s)
    {
        Assert.Equal(expected.Order(), found.SelectMany(c => c).Order());
        foreach (var cluster in found)
        {
            var cells = cluster.ToHashSet();
            var seen = new HashSet<int> { cluster[0] };
            var queue = new Queue<int>([cluster[0]]);
            while (queue.TryDequeue(out int c))
                foreach (int n in CollapseGrids.Neighbours(s.Sx, s.Sy, s.Sz, c))
                    if (cells.Contains(n) && seen.Add(n)) queue.Enqueue(n);
            Assert.Equal(cluster.Length, seen.Count);
        }
        for (int k = 1; k < found.Count; k++) Assert.True(found[k - 1].Length >= found[k].Length);
        // Clusters are whole: no fallen cell touches a fallen cell of another cluster.
        Assert.Equal(found.Count, PlainFlow.Clusters(s.Sx, s.Sy, s.Sz, expected));
        foreach (int i in expected) grid[i] = false;
    }

    // Every standing cell's weight goes in, faces carry at most the strength, anchors only take.
    private static void Carried(StrengthIndex index, bool[] grid, bool[] anchors, Scenario s)
    {
        int sx = s.Sx, sy = s.Sy, sz = s.Sz;
        for (int i = 0; i < grid.Length; i++)
        {
            Assert.Equal(grid[i], index.IsSolid(i));
            if (!grid[i] || anchors[i]) continue;
            int x = i % sx, y = i / sx % sy, z = i / (sx * sy);
            int balance = 1;
            for (int axis = 0; axis < 3; axis++)
            {
                int up = axis == 0 ? x : axis == 1 ? y : z, size = axis == 0 ? sx : axis == 1 ? sy : sz;
                int stride = axis == 0 ? 1 : axis == 1 ? sx : sx * sy;
                if (up + 1 < size) balance -= index.FlowAcross(i, axis);
                if (up > 0) balance += index.FlowAcross(i - stride, axis);
            }
            Assert.Equal(0, balance);
        }
        for (int i = 0; i < grid.Length; i++)
            for (int axis = 0; axis < 3; axis++)
            {
                int x = i % sx, y = i / sx % sy, z = i / (sx * sy);
                int up = axis == 0 ? x : axis == 1 ? y : z, size = axis == 0 ? sx : axis == 1 ? sy : sz;
                if (up + 1 >= size) continue;
                int j = i + (axis == 0 ? 1 : axis == 1 ? sx : sx * sy);
                int f = index.FlowAcross(i, axis);
                Assert.InRange(f, -s.Strength, s.Strength);
                if (!grid[i] || !grid[j]) Assert.Equal(0, f);
                if (anchors[i] && grid[i]) Assert.True(f <= 0, $"anchor {i} passes weight on");
                if (anchors[j] && grid[j]) Assert.True(f >= 0, $"anchor {j} passes weight on");
            }
    }

    [Fact]
    public void Every_batch_drops_what_a_plain_maximum_flow_from_scratch_drops()
    {
        Prop.ForAll(Arb.From(ScenarioGen), s => Agrees(s, t => t.Strength)).Check(Config.QuickThrowOnFailure.WithMaxTest(400));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void Work_spread_over_steps_drops_the_same_cells(int work)
    {
        Prop.ForAll(Arb.From(ScenarioGen), s => Agrees(s, t => t.Strength, work)).Check(Config.QuickThrowOnFailure.WithMaxTest(300));
    }

    [Fact]
    public void The_comparison_catches_a_shortfall_of_one_taken_as_carried()
    {
        Assert.ThrowsAny<Exception>(() =>
            Prop.ForAll(Arb.From(ScenarioGen), s => Agrees(s, t => t.Strength, shortBy: 1)).Check(Config.QuickThrowOnFailure.WithMaxTest(400).WithQuietOnSuccess(true)));
    }

    [Fact]
    public void The_comparison_catches_a_face_that_carries_one_more_than_its_strength()
    {
        Assert.ThrowsAny<Exception>(() =>
            Prop.ForAll(Arb.From(ScenarioGen), s => Agrees(s, t => t.Strength + 1)).Check(Config.QuickThrowOnFailure.WithMaxTest(400).WithQuietOnSuccess(true)));
    }
}
