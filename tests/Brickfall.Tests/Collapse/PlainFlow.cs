namespace Brickfall.Tests.Collapse;

/// The plain way to find what cannot carry its weight: a maximum flow from scratch (Dinic's
/// method over an explicit graph) from a source that gives every non-anchor cell 1, through faces
/// of the given strength either way, into a sink behind the anchors; what the source still reaches
/// in the residual graph falls.
internal static class PlainFlow
{
    /// The anchors of a grid as built: its bottom layer and every solid cell without a path to it.
    public static bool[] Anchors(int sx, int sy, int sz, bool[] solid)
    {
        var floating = CollapseGrids.Unreached(sx, sy, sz, solid, i => i < sx * sy);
        var anchors = new bool[solid.Length];
        for (int i = 0; i < solid.Length; i++) anchors[i] = solid[i] && (i < sx * sy || floating.Contains(i));
        return anchors;
    }

    /// What falls; with <paramref name="shortBy"/> a planted fault: when the grid carries all but at
    /// most that much of its weight and every cell still has a path to an anchor (it would fall by
    /// its weight alone), nothing falls.
    public static HashSet<int> Falling(int sx, int sy, int sz, bool[] solid, bool[] anchors, int strength, int shortBy = 0)
    {
        int cells = solid.Length, source = cells, sink = cells + 1;
        var graph = new Graph(cells + 2);
        for (int i = 0; i < cells; i++)
        {
            if (!solid[i]) continue;
            if (anchors[i]) graph.Add(i, sink, int.MaxValue / 2);
            else graph.Add(source, i, 1);
            foreach (int n in CollapseGrids.Neighbours(sx, sy, sz, i))
                if (n > i && solid[n]) graph.AddBoth(i, n, strength);
        }
        long carried = graph.MaxFlow(source, sink);
        if (shortBy > 0 && solid.Count(s => s) - anchors.Count(a => a) - carried <= shortBy
            && CollapseGrids.Unreached(sx, sy, sz, solid, i => anchors[i]).Count == 0) return [];
        var reach = graph.Reach(source);
        reach.Remove(source);
        return reach;
    }

    /// How many 6-connected clusters the cells make.
    public static int Clusters(int sx, int sy, int sz, HashSet<int> cells)
    {
        var seen = new HashSet<int>();
        int count = 0;
        foreach (int start in cells)
        {
            if (!seen.Add(start)) continue;
            count++;
            var queue = new Queue<int>([start]);
            while (queue.TryDequeue(out int c))
                foreach (int n in CollapseGrids.Neighbours(sx, sy, sz, c))
                    if (cells.Contains(n) && seen.Add(n)) queue.Enqueue(n);
        }
        return count;
    }

    private sealed class Graph(int nodes)
    {
        private readonly List<int>[] _out = [.. Enumerable.Range(0, nodes).Select(_ => new List<int>())];
        private readonly List<(int to, int cap)> _arcs = [];

        public void Add(int from, int to, int cap)
        {
            _out[from].Add(_arcs.Count);
            _arcs.Add((to, cap));
            _out[to].Add(_arcs.Count);
            _arcs.Add((from, 0));
        }

        // A face: one arc each way of the full strength, each the other's reverse.
        public void AddBoth(int a, int b, int cap)
        {
            _out[a].Add(_arcs.Count);
            _arcs.Add((b, cap));
            _out[b].Add(_arcs.Count);
            _arcs.Add((a, cap));
        }

        public long MaxFlow(int s, int t)
        {
            var level = new int[_out.Length];
            var next = new int[_out.Length];
            long total = 0;
            while (Levels(s, t, level))
            {
                Array.Clear(next);
                for (int pushed; (pushed = Push(s, t, int.MaxValue, level, next)) > 0;) total += pushed;
            }
            return total;
        }

        private bool Levels(int s, int t, int[] level)
        {
            Array.Fill(level, -1);
            level[s] = 0;
            var queue = new Queue<int>([s]);
            while (queue.TryDequeue(out int u))
                foreach (int a in _out[u])
                    if (_arcs[a].cap > 0 && level[_arcs[a].to] < 0)
                    {
                        level[_arcs[a].to] = level[u] + 1;
                        queue.Enqueue(_arcs[a].to);
                    }
            return level[t] >= 0;
        }

        private int Push(int u, int t, int limit, int[] level, int[] next)
        {
            if (u == t) return limit;
            for (; next[u] < _out[u].Count; next[u]++)
            {
                int a = _out[u][next[u]];
                var (to, cap) = _arcs[a];
                if (cap <= 0 || level[to] != level[u] + 1) continue;
                int pushed = Push(to, t, Math.Min(limit, cap), level, next);
                if (pushed == 0) continue;
                _arcs[a] = (to, cap - pushed);
                _arcs[a ^ 1] = (_arcs[a ^ 1].to, _arcs[a ^ 1].cap + pushed);
                return pushed;
            }
            return 0;
        }

        public HashSet<int> Reach(int s)
        {
            var seen = new HashSet<int> { s };
            var queue = new Queue<int>([s]);
            while (queue.TryDequeue(out int u))
                foreach (int a in _out[u])
                    if (_arcs[a].cap > 0 && seen.Add(_arcs[a].to)) queue.Enqueue(_arcs[a].to);
            return seen;
        }
    }
}
