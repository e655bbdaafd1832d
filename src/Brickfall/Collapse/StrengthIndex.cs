namespace Brickfall;

/// Which solid cells of a grid can no longer carry their weight, kept up to date after each batch
/// of removals by repairing a flow of weight rather than finding it again.
///
/// Every solid cell weighs 1, and each face shared by two solid cells carries at most
/// <see cref="Strength"/> either way, faces into an anchor included. The anchors are those of
/// <see cref="SupportIndex"/>: the bottom layer (z = 0) and every cell of a part that already had
/// no path to the bottom layer when the index was made; an anchor passes any amount on into the
/// ground. The index keeps a flow that carries every other cell's weight through the faces into the
/// anchors. What falls after a batch is what the weight still unplaced can reach through faces with
/// room left (the residual reach of a maximum flow): the same cells whichever maximum flow is found.
/// That holds every part that has lost its path to an anchor, and every part that hangs on a neck
/// too thin for it.
///
/// A batch breaks only the paths that ran through the removed cells. The weight that came into a
/// removed cell is left over in the cells it came from; what a removed cell passed on is missing in
/// the cells it went to. The cells with weight left over send it, in rounds, down labels of the
/// distance to the cells that miss weight (made breadth first from those, near the hole, and raised
/// where a way fills up); what is still left over then looks for the nearest path with room to a
/// cell that misses weight or to an anchor, breadth first. A cell that finds none has, with
/// everything it can still reach, lost its hold: the whole reach falls. Before each further round,
/// and before the labels for the whole grid, one search from all the cells with weight left over
/// tells whether any of it can still move: a part left on too thin a neck is known to fall as soon
/// as the neck is full.
/// What is still missing at the end is taken off the paths below, down to the anchors. So a hit
/// that breaks nothing costs about the paths round its hole.
///
/// The flow of the grid as built is found the same way after a first guess that sends each column's
/// weight straight down as far as its faces let it; what that leaves over is routed along shortest
/// paths to the anchors found from labels of the distance to them (kept as lower bounds and made
/// again from the anchors when they have drifted).
///
/// Indices are those of the grid: x + X·(y + Y·z). Inside, the grid is kept with an empty border one
/// cell wide so that a cell's neighbours need no bounds checks.
public sealed class StrengthIndex : ICollapseIndex
{
    private const byte Solid = 1, Anchor = 2, Fallen = 4;

    private readonly int _sx, _sy, _sz, _px, _pxy, _inner;
    private readonly int _strength;
    // Per bordered cell: Solid, and Anchor for the anchors as built (kept when the cell is emptied).
    private readonly byte[] _cells;
    // Per bordered cell and axis (x, y, z): the flow from the cell to its neighbour on the + side.
    private readonly int[] _flow;
    // Per bordered non-anchor cell: its weight (when not placed yet) plus what comes in minus what
    // goes out; 0 everywhere between batches.
    private readonly int[] _excess;
    // Breadth-first searches: the stamp of the search that reached a cell, and the face it came by.
    private readonly int[] _seen;
    private readonly byte[] _via;
    private int _stamp;
    private readonly int[] _queue;
    private readonly int[] _step;

    // Cells whose balance a batch changed; and the cells that fell in it.
    private readonly List<int> _dirty = [];
    private readonly List<int> _fell = [];
    private readonly Stack<int> _drain = new();
    // How many searches found no way in the batch: one search's reach is one cluster already.
    private int _falls;
    private int _pending;

    /// An index over a grid of <paramref name="sx"/> × <paramref name="sy"/> × <paramref name="sz"/>
    /// cells whose solid ones are given in grid order, every face carrying at most
    /// <paramref name="strength"/>. What cannot stand as given is in <see cref="Built"/> and has
    /// left the index.
    public StrengthIndex(int sx, int sy, int sz, ReadOnlySpan<bool> solid, int strength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(sx);
        ArgumentOutOfRangeException.ThrowIfNegative(sy);
        ArgumentOutOfRangeException.ThrowIfNegative(sz);
        ArgumentOutOfRangeException.ThrowIfLessThan(strength, 1);
        if (solid.Length != (long)sx * sy * sz)
            throw new ArgumentException($"{solid.Length} cells given for a grid of {sx}/{sy}/{sz}", nameof(solid));
        (_sx, _sy, _sz, _strength) = (sx, sy, sz, strength);
        _px = sx + 2;
        _pxy = _px * (sy + 2);
        _inner = sx * sy * sz;
        int n = _pxy * (sz + 2);
        _cells = new byte[n];
        _flow = new int[3 * n];
        _excess = new int[n];
        _seen = new int[n];
        _via = new byte[n];
        _queue = new int[n];
        _label = new int[n];
        _arc = new byte[n];
        _step = [1, -1, _px, -_px, _pxy, -_pxy];
        int i = 0;
        for (int z = 0; z < sz; z++)
            for (int y = 0; y < sy; y++)
            {
                int row = Inner(0, y, z);
                for (int x = 0; x < sx; x++, i++)
                    if (solid[i]) _cells[row + x] = Solid;
            }
        MarkAnchors();
        Built = BuildFlow();
    }

    public int SizeX => _sx;
    public int SizeY => _sy;
    public int SizeZ => _sz;
    public int Strength => _strength;

    /// The clusters that could not stand as the grid was given, largest first; they are not in the index.
    public List<int[]> Built { get; }

    /// Cells emptied or filled since the last <see cref="Collapse"/>.
    public int PendingRemovals => _pending + _queued.Count;

    // A cell found to fall counts as gone, though its flow is taken out later.
    public bool IsSolid(int index) => (_cells[Inner(index)] & (Solid | Fallen)) == Solid;

    public bool IsAnchor(int index) => _cells[Inner(index)] == (Solid | Anchor);

    /// Records a cell's new state; the next <see cref="Collapse"/> repairs the flow round it.
    public void Set(int index, bool solid)
    {
        if (_batch is not null || _tidy is not null)
        {
            Inner(index);
            _queued.Add((index, solid));
            return;
        }
        SetNow(index, solid);
    }

    private void SetNow(int index, bool solid)
    {
        int c = Inner(index);
        bool was = (_cells[c] & Solid) != 0;
        if (solid == was) return;
        _pending++;
        if (!solid)
        {
            Remove(c);
            return;
        }
        _cells[c] |= Solid;
        if ((_cells[c] & Anchor) != 0) return;
        _excess[c] = 1;
        _dirty.Add(c);
    }

    /// Finds what can no longer carry its weight after the changes since the last call, takes it
    /// out of the index (it counts as no removals of its own) and returns each 6-connected cluster's
    /// cells, the largest cluster first. With <see cref="TidyLater"/> the flow of what fell is
    /// taken out by the next calls of <see cref="Advance"/>.
    public List<int[]> Collapse()
    {
        Finish(ref _tidy);
        ApplyQueued();
        if (_batch is null && _pending == 0 && _dirty.Count == 0) return [];
        _batch ??= Begin();
        Finish(ref _batch);
        var fallen = TakeFallen();
        _tidy = Tidy();
        if (!TidyLater) Finish(ref _tidy);
        ApplyQueued();
        return fallen;
    }

    /// Leaves the flow of what fell for <see cref="Advance"/> to take out, so that the search's
    /// result is not held up by it.
    public bool TidyLater { get; set; }

    public bool Busy => _batch is not null || _tidy is not null || _queued.Count > 0;

    public bool Advance(int work)
    {
        _quota = _work + Math.Max(work, 1);
        if (_tidy is not null)
        {
            if (_tidy.MoveNext()) return false;
            _tidy = null;
        }
        ApplyQueued();
        if (_batch is null)
        {
            if (_pending == 0 && _dirty.Count == 0) return true;
            _batch = Begin();
        }
        if (_work >= _quota) return false;
        if (_batch.MoveNext()) return false;
        // Done: kept finished until Collapse takes what it found.
        return true;
    }

    // The searches of a batch, and the taking out of what fell, each a step at a time; and the
    // changes recorded while either was under way.
    private IEnumerator<bool>? _batch, _tidy;
    private readonly List<(int index, bool solid)> _queued = [];
    // Cells' worth of work done, and where the current call of Advance stops.
    private long _work, _quota = long.MaxValue;

    private bool OutOfWork => _work >= _quota;

    /// Cells' worth of work done since the index was made: what <see cref="Advance"/> counts.
    public long WorkDone => _work;

    private IEnumerator<bool> Begin()
    {
        _pending = 0;
        return Settle();
    }

    private void Finish(ref IEnumerator<bool>? steps)
    {
        if (steps is null) return;
        _quota = long.MaxValue;
        while (steps.MoveNext()) { }
        steps = null;
    }

    private void ApplyQueued()
    {
        if (_batch is not null || _tidy is not null || _queued.Count == 0) return;
        foreach (var (index, solid) in _queued) SetNow(index, solid);
        _queued.Clear();
    }

    // Routes what is left over; what fell and what is still missed below are taken out by Tidy.
    private IEnumerator<bool> Settle()
    {
        var rounds = RouteToMissing();
        while (rounds.MoveNext()) yield return false;
        // What the rounds left over goes down labels of the distance to the anchors, made for the
        // whole grid once: single searches to far anchors would each look through most of it.
        var over = _over;
        over.Clear();
        foreach (int c in _dirty)
            if (_cells[c] == Solid && _excess[c] > 0 && _seen[c] != -1)
            {
                _seen[c] = -1;
                over.Add(c);
            }
        foreach (int c in over) _seen[c] = 0;
        if (over.Count > 0 && !Stranded(over))
        {
            var routes = RouteByLabels([.. over]);
            while (routes.MoveNext()) yield return false;
        }
        for (int k = 0; k < _dirty.Count; k++)
        {
            int c = _dirty[k];
            if (_cells[c] == Solid && _excess[c] > 0) Route(c);
            if (OutOfWork && k + 1 < _dirty.Count) yield return false;
        }
    }

    // What falls keeps its place and its flow until every cell has been routed: the faces it
    // pulls on are full, and must stay so for the cells below them, or those would stand on the
    // room a falling part leaves (a part hangs on them, and takes them down with it).
    private IEnumerator<bool> Tidy()
    {
        for (int k = 0; k < _fell.Count; k++)
        {
            Remove(_fell[k]);
            _work++;
            if (OutOfWork) yield return false;
        }
        _fell.Clear();
        for (int k = 0; k < _dirty.Count; k++)
        {
            int c = _dirty[k];
            if (_cells[c] == Solid && _excess[c] < 0) Drain(c);
            if (OutOfWork) yield return false;
        }
        _dirty.Clear();
    }

    /// How much the face from <paramref name="index"/> to its neighbour on the + side of
    /// <paramref name="axis"/> (0 x, 1 y, 2 z) carries that way; negative the other way.
    public int FlowAcross(int index, int axis) => _flow[3 * Inner(index) + axis];

    // ---- the flow ----

    private int Flow(int c, int d) =>
        (d & 1) == 0 ? _flow[3 * c + (d >> 1)] : -_flow[3 * (c + _step[d]) + (d >> 1)];

    private void AddFlow(int c, int d, int amount)
    {
        if ((d & 1) == 0) _flow[3 * c + (d >> 1)] += amount;
        else _flow[3 * (c + _step[d]) + (d >> 1)] -= amount;
    }

    // Empties a cell: what it took in is left over where it came from, what it passed on is missed
    // where it went.
    private void Remove(int c)
    {
        _cells[c] &= Anchor;
        _excess[c] = 0;
        for (int d = 0; d < 6; d++)
        {
            int n = c + _step[d];
            int f = Flow(c, d);
            if (f == 0) continue;
            AddFlow(c, d, -f);
            if (_cells[n] != Solid) continue;
            _excess[n] -= f;
            _dirty.Add(n);
        }
    }

    /// Sends what is left over to the cells that miss weight, in rounds: each round labels the cells
    /// round the missing ones with their distance to them (breadth first against the faces with
    /// room, until every cell with weight left over has its label) and sends weight down the labels,
    /// one step closer each face; a cell from which no face leads closer is passed over for the rest
    /// of the round. A hit's paths run round its hole, so the rounds stay near it.
    private IEnumerator<bool> RouteToMissing()
    {
        var over = _over;
        var missing = _missing;
        for (int round = 0; round < MaxRounds; round++)
        {
            over.Clear();
            missing.Clear();
            foreach (int c in _dirty)
            {
                if (_cells[c] != Solid || _seen[c] == -1) continue;
                if (_excess[c] > 0) over.Add(c);
                else if (_excess[c] < 0) missing.Add(c);
                else continue;
                _seen[c] = -1;
            }
            foreach (int c in over) _seen[c] = 0;
            foreach (int c in missing) _seen[c] = 0;
            if (over.Count == 0) yield break;
            if (round > 0 && Stranded(over)) yield break;
            if (missing.Count == 0) yield break;
            int stamp = NextStamp();
            if (!Label(stamp, over.Count, RoundReach << Math.Min(round, 2))) yield break;
            if (OutOfWork) yield return false;
            for (int k = 0; k < over.Count; k++)
            {
                int u = over[k];
                if (_seen[u] == stamp) SendDownLabels(u, stamp);
                if (OutOfWork) yield return false;
            }
        }
    }

    private const int MaxRounds = 4, RoundReach = 8;
    // Per round: the highest label a cell may be raised to, and how many raises the round may make.
    private int _labelLimit, _relabels, _relabelBudget;
    private readonly List<int> _over = [], _missing = [];
    // Per bordered cell: its distance label and the face its walk looks at next, for the rounds and
    // for the flow as built.
    private readonly int[] _label;
    private readonly byte[] _arc;

    // Labels from the missing cells outwards; false when no cell with weight over is reached.
    private bool Label(int stamp, int wanted, int reach)
    {
        var label = _label;
        var arc = _arc;
        var queue = _queue;
        var cells = _cells;
        int tail = 0, found = 0, stopAt = int.MaxValue;
        foreach (int c in _missing)
        {
            _seen[c] = stamp;
            label[c] = 0;
            arc[c] = 0;
            queue[tail++] = c;
        }
        int head = 0;
        for (; head < tail; head++)
        {
            int c = queue[head];
            if (label[c] >= stopAt) break;
            for (int d = 0; d < 6; d++)
            {
                int u = c + _step[d];
                if (cells[u] != Solid || _seen[u] == stamp) continue;
                // u reaches c when the face from u to c has room.
                if (Flow(u, d ^ 1) >= _strength) continue;
                _seen[u] = stamp;
                label[u] = label[c] + 1;
                arc[u] = 0;
                queue[tail++] = u;
                // Every cell with weight over has its label: the rest of its level is all a round needs.
                // A round goes no further than a few faces past the first such cell: one that needs
                // a longer way waits for the next round, or for a search of its own.
                if (_excess[u] > 0)
                {
                    if (++found == 1) stopAt = label[u] + reach;
                    if (found == wanted) stopAt = Math.Min(stopAt, label[u] + 1);
                }
            }
        }
        _work += tail;
        _labelLimit = (stopAt == int.MaxValue ? (tail > 0 ? label[queue[tail - 1]] : 0) : stopAt) + reach;
        _relabelBudget = 2 * tail;
        return found > 0;
    }

    // Sends what is over at u down the labels to missing cells, as far as the round's labels allow.
    private void SendDownLabels(int u, int stamp)
    {
        var label = _label;
        var arc = _arc;
        var path = _path ??= new int[64];
        while (_excess[u] > 0 && _seen[u] == stamp)
        {
            int length = 0, c = u;
            while (true)
            {
                if (label[c] == 0 && _excess[c] < 0) break;
                int d = arc[c];
                for (; d < 6; d++)
                {
                    int n = c + _step[d];
                    if (_seen[n] == stamp && label[n] == label[c] - 1 && Flow(c, d) < _strength) break;
                }
                arc[c] = (byte)d;
                if (d < 6)
                {
                    if (length + 1 >= path.Length) Array.Resize(ref _path, path.Length * 2);
                    path = _path!;
                    path[length++] = d;
                    c += _step[d];
                    _work++;
                    continue;
                }
                // No face leads closer: the label goes up to one more than the nearest labelled
                // neighbour with room, within the round's reach; past it the cell is left to later.
                int low = int.MaxValue;
                for (d = 0; d < 6; d++)
                {
                    int n = c + _step[d];
                    if (_seen[n] == stamp && Flow(c, d) < _strength) low = Math.Min(low, label[n]);
                }
                if (low < _labelLimit && _relabels++ < _relabelBudget)
                {
                    label[c] = low + 1;
                    arc[c] = 0;
                }
                else _seen[c] = 0;
                // A dead end: step back.
                if (length > 0) c -= _step[path[--length]];
                else if (_seen[u] != stamp) return;
            }
            int amount = Math.Min(_excess[u], -_excess[c]);
            int w = u;
            for (int k = 0; k < length; k++)
            {
                amount = Math.Min(amount, _strength - Flow(w, path[k]));
                w += _step[path[k]];
            }
            w = u;
            for (int k = 0; k < length; k++)
            {
                AddFlow(w, path[k], amount);
                w += _step[path[k]];
            }
            _excess[u] -= amount;
            _excess[c] += amount;
        }
    }

    private int[]? _path;
    private int[] _walk = new int[256];
    // The anchors as built, for the labels made from them.
    private int[] _anchors = [];

    /// Sends the weight left over at <paramref name="u"/> along shortest paths with room, each to a
    /// cell that misses weight or to an anchor; when there is none, everything it reaches falls.
    private void Route(int u)
    {
        while (_excess[u] > 0)
        {
            int t = Search(u, out int reached);
            if (t < 0)
            {
                Fall(reached);
                return;
            }
            int amount = _excess[u];
            if (_cells[t] == Solid) amount = Math.Min(amount, -_excess[t]);
            for (int c = t; c != u;)
            {
                int d = _via[c], p = c - _step[d];
                amount = Math.Min(amount, _strength - Flow(p, d));
                c = p;
            }
            for (int c = t; c != u;)
            {
                int d = _via[c], p = c - _step[d];
                AddFlow(p, d, amount);
                c = p;
            }
            _excess[u] -= amount;
            if (_cells[t] == Solid) _excess[t] += amount;
        }
    }

    /// Breadth first from <paramref name="u"/> through faces with room: the first anchor or cell
    /// that misses weight, or −1 with the <paramref name="reached"/> cells at the front of the queue.
    private int Search(int u, out int reached)
    {
        int stamp = NextStamp();
        var queue = _queue;
        var cells = _cells;
        int head = 0, tail = 0;
        queue[tail++] = u;
        _seen[u] = stamp;
        while (head < tail)
        {
            int c = queue[head++];
            for (int d = 0; d < 6; d++)
            {
                int n = c + _step[d];
                byte state = cells[n];
                if ((state & (Solid | Fallen)) != Solid || _seen[n] == stamp) continue;
                if (Flow(c, d) >= _strength) continue;
                _seen[n] = stamp;
                _via[n] = (byte)d;
                if (state != Solid || _excess[n] < 0)
                {
                    _work += tail;
                    reached = tail;
                    return n;
                }
                queue[tail++] = n;
            }
        }
        _work += tail;
        reached = tail;
        return -1;
    }

    /// Breadth first from all of <paramref name="over"/> through faces with room: when none of the
    /// cells reached leads on to an anchor or to a cell that misses weight, no weight can move any
    /// more, and everything reached falls. A cut that leaves a part on too thin a neck ends here
    /// once the neck is full, without labels for the whole grid.
    private bool Stranded(List<int> over)
    {
        int stamp = NextStamp();
        var queue = _queue;
        var cells = _cells;
        int tail = 0;
        bool stranded = true;
        foreach (int u in over)
        {
            if (_seen[u] == stamp || cells[u] != Solid || _excess[u] <= 0) continue;
            _seen[u] = stamp;
            queue[tail++] = u;
        }
        for (int head = 0; head < tail && stranded; head++)
        {
            int c = queue[head];
            for (int d = 0; d < 6; d++)
            {
                int n = c + _step[d];
                byte state = cells[n];
                if ((state & (Solid | Fallen)) != Solid || _seen[n] == stamp) continue;
                if (Flow(c, d) >= _strength) continue;
                if (state != Solid || _excess[n] < 0)
                {
                    stranded = false;
                    break;
                }
                _seen[n] = stamp;
                queue[tail++] = n;
            }
        }
        _work += tail;
        if (!stranded || tail == 0) return false;
        // The reach may hold several parts: TakeFallen sorts them out.
        _falls++;
        Fall(tail);
        return true;
    }

    // Everything the search reached falls: it keeps its flow until the batch is settled, and no
    // later search looks into it (no face with room leads out of it).
    private void Fall(int reached)
    {
        _falls++;
        for (int k = 0; k < reached; k++)
        {
            int c = _queue[k];
            _cells[c] |= Fallen;
            _fell.Add(c);
        }
    }

    /// Takes what a cell still misses off the paths it sends weight along, down to the anchors.
    private void Drain(int u)
    {
        _drain.Push(u);
        while (_drain.Count > 0)
        {
            int w = _drain.Pop();
            _work++;
            for (int d = 0; d < 6 && _excess[w] < 0; d++)
            {
                int f = Flow(w, d);
                if (f <= 0) continue;
                int n = w + _step[d];
                int a = Math.Min(-_excess[w], f);
                AddFlow(w, d, -a);
                _excess[w] += a;
                if (_cells[n] != Solid) continue;
                _excess[n] -= a;
                _drain.Push(n);
            }
        }
    }

    private int NextStamp()
    {
        if (_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            _stamp = 0;
        }
        return ++_stamp;
    }

    // The fallen cells of the batch, in 6-connected clusters, as grid indices; Tidy takes them out.
    private List<int[]> TakeFallen()
    {
        var clusters = new List<int[]>();
        if (_fell.Count == 0) return clusters;
        if (_falls == 1)
        {
            var all = new int[_fell.Count];
            for (int k = 0; k < all.Length; k++) all[k] = Outer(_fell[k]);
            clusters.Add(all);
            _falls = 0;
            return clusters;
        }
        _falls = 0;
        int member = NextStamp();
        foreach (int c in _fell) _seen[c] = member;
        int taken = NextStamp();
        var queue = _queue;
        foreach (int start in _fell)
        {
            if (_seen[start] != member) continue;
            int tail = 0;
            queue[tail++] = start;
            _seen[start] = taken;
            for (int head = 0; head < tail; head++)
            {
                int c = queue[head];
                for (int d = 0; d < 6; d++)
                {
                    int n = c + _step[d];
                    if (_seen[n] != member) continue;
                    _seen[n] = taken;
                    queue[tail++] = n;
                }
            }
            var cells = new int[tail];
            for (int k = 0; k < tail; k++) cells[k] = Outer(queue[k]);
            clusters.Add(cells);
        }
        clusters.Sort((a, b) => b.Length.CompareTo(a.Length));
        return clusters;
    }

    // ---- the flow as built ----

    private List<int[]> BuildFlow()
    {
        var unplaced = SendDown();
        if (unplaced.Count > 0)
        {
            IEnumerator<bool>? routes = RouteByLabels(unplaced);
            Finish(ref routes);
        }
        // What the labels found no way for falls with all it reaches.
        _dirty.AddRange(unplaced);
        _batch = Settle();
        Finish(ref _batch);
        var fallen = TakeFallen();
        _tidy = Tidy();
        Finish(ref _tidy);
        return fallen;
    }

    /// The first guess: each column's weight goes straight down as far as its faces let it. What a
    /// face cannot take stays over in the cell above it; a run of cells that stands on nothing keeps
    /// its weight in its lowest cell. Returns the cells with weight left over.
    private List<int> SendDown()
    {
        var unplaced = new List<int>();
        for (int y = 0; y < _sy; y++)
            for (int x = 0; x < _sx; x++)
            {
                int carried = 0;
                for (int z = _sz - 1; z >= 0; z--)
                {
                    int c = Inner(x, y, z);
                    if (_cells[c] != Solid)
                    {
                        carried = 0;
                        continue;
                    }
                    int load = carried + 1;
                    int below = c - _pxy;
                    int down = (_cells[below] & Solid) != 0 ? Math.Min(load, _strength) : 0;
                    _flow[3 * below + 2] = -down;
                    _excess[c] = load - down;
                    if (_excess[c] > 0) unplaced.Add(c);
                    carried = down;
                }
            }
        return unplaced;
    }

    /// Sends the weight left over along shortest paths with room to the anchors, found by the
    /// distance labels of the cells (a lower bound of the faces to an anchor through faces with
    /// room, made exact again from the anchors whenever the searches have raised many).
    private IEnumerator<bool> RouteByLabels(List<int> unplaced)
    {
        int n = _cells.Length;
        int far = _inner + 1;
        var label = _label;
        var arc = _arc;
        Array.Clear(arc);
        var path = _walk;
        long relabels = 0;
        var count = _levelCount ??= new int[far + 1];
        Relabel(label, far);
        foreach (int u in unplaced)
        {
            if (label[u] > _gap) label[u] = far;
            while (_cells[u] == Solid && _excess[u] > 0 && label[u] < far)
            {
                if (OutOfWork) yield return false;
                // Walk down the labels from u; at an anchor, send what fits back along the walk.
                int length = 0, c = u;
                path[0] = u;
                // An anchor, or a cell that misses weight, ends the walk.
                while (_cells[c] == Solid && label[c] < far && (c == u || _excess[c] >= 0))
                {
                    int d = arc[c];
                    for (; d < 6; d++)
                    {
                        int m = c + _step[d];
                        if ((_cells[m] & Solid) != 0 && label[m] == label[c] - 1 && Flow(c, d) < _strength) break;
                    }
                    arc[c] = (byte)d;
                    if (d < 6)
                    {
                        c += _step[d];
                        _work++;
                        if (length + 2 >= path.Length) Array.Resize(ref _walk, path.Length * 2);
                        path = _walk;
                        path[++length] = c;
                        continue;
                    }
                    // No face leads closer: raise the label, step back.
                    int low = far - 1;
                    for (d = 0; d < 6; d++)
                    {
                        int m = c + _step[d];
                        if ((_cells[m] & Solid) != 0 && Flow(c, d) < _strength) low = Math.Min(low, label[m]);
                    }
                    // No cell left at the old level: none above it can reach an anchor any more.
                    if (--count[label[c]] == 0 && label[c] < _gap) _gap = label[c];
                    label[c] = low + 1 > _gap ? far : low + 1;
                    if (label[c] < far)
                    {
                        count[label[c]]++;
                        _maxCounted = Math.Max(_maxCounted, label[c]);
                    }
                    arc[c] = 0;
                    if (++relabels > _inner / 16 + 256)
                    {
                        relabels = 0;
                        Relabel(label, far);
                        Array.Clear(arc);
                        length = 0;
                        c = u;
                        continue;
                    }
                    if (length > 0) c = path[--length];
                    else if (label[u] > _gap) label[u] = far;
                }
                bool missing = _cells[c] == Solid && c != u && _excess[c] < 0;
                if (_cells[c] == Solid && !missing) break;
                int amount = missing ? Math.Min(_excess[u], -_excess[c]) : _excess[u];
                for (int k = 0; k < length; k++) amount = Math.Min(amount, _strength - Flow(path[k], Towards(path[k], path[k + 1])));
                for (int k = 0; k < length; k++) AddFlow(path[k], Towards(path[k], path[k + 1]), amount);
                _excess[u] -= amount;
                if (missing) _excess[c] += amount;
            }
        }
    }

    private int Towards(int from, int to)
    {
        int delta = to - from;
        for (int d = 0; d < 6; d++)
            if (_step[d] == delta) return d;
        throw new InvalidOperationException("cells of a path are not neighbours");
    }

    // Per label below the far one, how many cells hold it; and the lowest label that none holds.
    private int[]? _levelCount;
    private int _gap;

    // Exact labels: breadth first from the anchors against the faces with room.
    private void Relabel(int[] label, int far)
    {
        Array.Fill(label, far);
        var count = _levelCount!;
        var queue = _queue;
        int tail = 0;
        foreach (int c in _anchors)
            if (_cells[c] == (Solid | Anchor))
            {
                label[c] = 0;
                queue[tail++] = c;
            }
        // The cells that miss weight take it as an anchor does, up to what they miss.
        foreach (int c in _dirty)
            if (_cells[c] == Solid && _excess[c] < 0 && label[c] != 0)
            {
                label[c] = 0;
                queue[tail++] = c;
            }
        for (int head = 0; head < tail; head++)
        {
            int c = queue[head];
            for (int d = 0; d < 6; d++)
            {
                int m = c + _step[d];
                if (_cells[m] != Solid || label[m] != far) continue;
                // m reaches c when the face from m to c has room.
                if (Flow(m, d ^ 1) >= _strength) continue;
                label[m] = label[c] + 1;
                queue[tail++] = m;
            }
        }
        _work += tail;
        Array.Clear(count, 0, Math.Min(count.Length, _maxCounted + 1));
        _maxCounted = 0;
        for (int k = 0; k < tail; k++) count[label[queue[k]]]++;
        if (tail > 0) _maxCounted = label[queue[tail - 1]];
        _gap = far;
    }

    private int _maxCounted;

    // The bottom layer, and every solid cell without a path to it.
    private void MarkAnchors()
    {
        var queue = _queue;
        int tail = 0;
        int bottom = Inner(0, 0, 0) - 1 - _px;
        for (int c = bottom; c < bottom + _pxy; c++)
            if ((_cells[c] & Solid) != 0)
            {
                _cells[c] |= Anchor;
                _seen[c] = 1;
                queue[tail++] = c;
            }
        for (int head = 0; head < tail; head++)
        {
            int c = queue[head];
            for (int d = 0; d < 6; d++)
            {
                int m = c + _step[d];
                if ((_cells[m] & Solid) == 0 || _seen[m] == 1) continue;
                _seen[m] = 1;
                queue[tail++] = m;
            }
        }
        for (int c = 0; c < _cells.Length; c++)
            if ((_cells[c] & Solid) != 0 && _seen[c] != 1) _cells[c] |= Anchor;
        var anchors = new List<int>();
        for (int c = 0; c < _cells.Length; c++)
            if ((_cells[c] & Anchor) != 0) anchors.Add(c);
        _anchors = [.. anchors];
        _stamp = 1;
    }

    private int Inner(int x, int y, int z) => x + 1 + _px * (y + 1) + _pxy * (z + 1);

    private int Inner(int index)
    {
        if ((uint)index >= (uint)_inner)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"outside the grid of {_sx}/{_sy}/{_sz} cells");
        int x = index % _sx, q = index / _sx;
        return Inner(x, q % _sy, q / _sy);
    }

    private int Outer(int c)
    {
        int x = c % _px - 1, row = c / _px;
        int y = row % (_sy + 2) - 1, z = row / (_sy + 2) - 1;
        return x + _sx * (y + _sy * z);
    }
}
