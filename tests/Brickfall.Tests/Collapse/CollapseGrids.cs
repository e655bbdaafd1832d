using FsCheck;
using FsCheck.Fluent;

namespace Brickfall.Tests.Collapse;

/// Whether the cell at (x, y, z) is in a shape.
public delegate bool Cells(int x, int y, int z);

/// Small grids for the collapse indices: cells drawn by a rule, cuts made in an index and in a plain
/// copy of its grid alike, and what a flood over the grid reaches.
internal static class CollapseGrids
{
    public static bool[] Solid(int sx, int sy, int sz, Cells solid)
    {
        var cells = new bool[sx * sy * sz];
        for (int z = 0; z < sz; z++)
            for (int y = 0; y < sy; y++)
                for (int x = 0; x < sx; x++)
                    cells[x + sx * (y + sy * z)] = solid(x, y, z);
        return cells;
    }

    /// Empties the cells of <paramref name="cut"/> and returns what falls after it.
    public static List<int[]> Cut(ICollapseIndex index, Cells cut)
    {
        for (int z = 0; z < index.SizeZ; z++)
            for (int y = 0; y < index.SizeY; y++)
                for (int x = 0; x < index.SizeX; x++)
                    if (cut(x, y, z)) index.Set(x + index.SizeX * (y + index.SizeY * z), false);
        return index.Collapse();
    }

    /// Empties the solid cells of a box, ends exclusive, in the grid and in the index.
    public static void Cut(ICollapseIndex index, bool[] grid, (int x0, int y0, int z0, int x1, int y1, int z1) box)
    {
        var (x0, y0, z0, x1, y1, z1) = box;
        for (int z = z0; z < z1; z++)
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    int i = x + index.SizeX * (y + index.SizeY * z);
                    if (!grid[i]) continue;
                    grid[i] = false;
                    index.Set(i, false);
                }
    }

    /// Boxes inside an <paramref name="sx"/> × <paramref name="sy"/> × <paramref name="sz"/> grid,
    /// up to 3 × <paramref name="deepY"/> × 2 cells, at most <paramref name="most"/> of them.
    public static Gen<(int x0, int y0, int z0, int x1, int y1, int z1)[]> Boxes(int sx, int sy, int sz, int deepY, int most) =>
        from boxes in (from x0 in Gen.Choose(0, sx - 1)
                       from y0 in Gen.Choose(0, sy - 1)
                       from z0 in Gen.Choose(0, sz - 1)
                       from dx in Gen.Choose(1, 3)
                       from dy in Gen.Choose(1, deepY)
                       from dz in Gen.Choose(1, 2)
                       select (x0, y0, z0, Math.Min(sx, x0 + dx), Math.Min(sy, y0 + dy), Math.Min(sz, z0 + dz))).ArrayOf()
        select boxes.Take(most).ToArray();

    public static IEnumerable<int> Neighbours(int sx, int sy, int sz, int i)
    {
        int x = i % sx, y = i / sx % sy, z = i / (sx * sy);
        if (x > 0) yield return i - 1;
        if (x < sx - 1) yield return i + 1;
        if (y > 0) yield return i - sx;
        if (y < sy - 1) yield return i + sx;
        if (z > 0) yield return i - sx * sy;
        if (z < sz - 1) yield return i + sx * sy;
    }

    /// The solid cells that no path of solid cells joins to a solid cell <paramref name="anchors"/> picks.
    public static HashSet<int> Unreached(int sx, int sy, int sz, bool[] grid, Func<int, bool> anchors)
    {
        var reached = new HashSet<int>();
        var queue = new Queue<int>();
        for (int i = 0; i < grid.Length; i++)
            if (grid[i] && anchors(i) && reached.Add(i)) queue.Enqueue(i);
        while (queue.TryDequeue(out int c))
            foreach (int n in Neighbours(sx, sy, sz, c))
                if (grid[n] && reached.Add(n)) queue.Enqueue(n);
        var rest = new HashSet<int>();
        for (int i = 0; i < grid.Length; i++)
            if (grid[i] && !reached.Contains(i)) rest.Add(i);
        return rest;
    }
}
