namespace Brickfall;

/// Which solid cells of a grid still hold on to an anchor, found after each batch of removals from
/// the cells next to the removed ones only.
///
/// Cells connect through their six faces. The anchors are the cells of the bottom layer (z = 0) and
/// every cell of a part that already had no path to the bottom layer when the index was made: a
/// part that floats as drawn stays where it was drawn. <see cref="Set"/> records each cell that
/// becomes empty; <see cref="Collapse"/> then starts one flood from every solid cell next to those,
/// advances the floods in turns, merges floods that meet, ends a flood as held the moment it reaches
/// an anchor or a flood already held, and reports a flood that runs out of cells as a loose cluster.
/// The floods go down first, so that a flood in a standing wall reaches the ground in about as many
/// steps as it is high; the work of a batch grows with what it touches and what comes loose, never
/// with the whole grid.
///
/// Indices are those of the grid: x + X·(y + Y·z). Inside, the grid is kept with an empty border
/// one cell wide so that a cell's neighbours need no bounds checks.
public sealed class SupportIndex : ICollapseIndex
{
    private const byte Solid = 1, Floating = 2;

    /// Cells a flood takes before the next flood has its turn.
    private const int Turn = 32;

    private readonly int _sx, _sy, _sz;
    private readonly int _px, _pxy;
    private readonly Divisor _bySx, _bySy, _byPx, _byPy;
    // Per cell of the bordered grid: Solid and Floating in the low bits, and above them the stamp
    // of the flood that last took it (the floods of one batch number from the batch's base). One
    // array, so that a look at a neighbour reads one place in memory.
    private readonly int[] _cells;
    private const int StampShift = 2, MaxStamp = int.MaxValue >> StampShift;
    // The stamp of the flood that last took a cell: the floods of one batch number from its base.
    private int _stamp;
    private readonly List<int> _removed = [];

    // The floods of the batch in progress, the ones whose turn is still to come, and spares.
    private readonly List<Flood> _floods = [];
    private readonly List<int> _open = [];
    private readonly Stack<Flood> _spare = new();
    // Which flood each one has merged into (itself while it has not), by number.
    private int[] _parent = new int[64];

    private enum State : byte { Open, Held, Loose }

    private sealed class Flood
    {
        public State state;
        public CellList stack = new(16);
        public CellList cells = new(16);
    }

    /// A growable list of cells without the checks of a List: the floods' inner loop adds to two.
    private struct CellList(int capacity)
    {
        public int[] items = new int[capacity];
        public int count;

        public void Add(int c)
        {
            if (count == items.Length) Array.Resize(ref items, items.Length * 2);
            items[count++] = c;
        }

        public void AddRange(in CellList other)
        {
            if (count + other.count > items.Length) Array.Resize(ref items, Math.Max(items.Length * 2, count + other.count));
            Array.Copy(other.items, 0, items, count, other.count);
            count += other.count;
        }
    }

    /// An index over a grid of <paramref name="sx"/> × <paramref name="sy"/> × <paramref name="sz"/>
    /// cells whose solid ones are given in grid order.
    public SupportIndex(int sx, int sy, int sz, ReadOnlySpan<bool> solid)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(sx);
        ArgumentOutOfRangeException.ThrowIfNegative(sy);
        ArgumentOutOfRangeException.ThrowIfNegative(sz);
        if (solid.Length != (long)sx * sy * sz)
            throw new ArgumentException($"{solid.Length} cells given for a grid of {sx}/{sy}/{sz}", nameof(solid));
        (_sx, _sy, _sz) = (sx, sy, sz);
        _px = sx + 2;
        _pxy = _px * (sy + 2);
        (_bySx, _bySy, _byPx, _byPy) = (new(sx), new(sy), new(_px), new(sy + 2));
        _cells = new int[_pxy * (sz + 2)];
        int i = 0;
        for (int z = 0; z < sz; z++)
            for (int y = 0; y < sy; y++)
            {
                int row = Inner(0, y, z);
                for (int x = 0; x < sx; x++, i++)
                    if (solid[i]) _cells[row + x] = Solid;
            }
        MarkFloating();
    }

    public int SizeX => _sx;
    public int SizeY => _sy;
    public int SizeZ => _sz;

    /// Cells emptied since the last <see cref="Collapse"/>.
    public int PendingRemovals => _removed.Count;

    public bool IsSolid(int index) => (_cells[Inner(index)] & Solid) != 0;

    /// Whether the cell is solid and an anchor: in the bottom layer, or in a part that floated when
    /// the index was made.
    public bool IsAnchor(int index)
    {
        int c = Inner(index);
        return (_cells[c] & Solid) != 0 && IsAnchorInner(c);
    }

    /// Records a cell's new state. A cell that becomes empty is looked at by the next <see cref="Collapse"/>.
    public void Set(int index, bool solid)
    {
        int c = Inner(index);
        int was = _cells[c];
        if (solid) _cells[c] = was | Solid;
        else if ((was & Solid) != 0)
        {
            _cells[c] = was & ~Solid;
            _removed.Add(c);
        }
    }

    /// Finds the clusters that lost their hold through the removals since the last call, takes them
    /// out of the index (they count as no removals of their own) and returns each one's cells, the
    /// largest cluster first.
    public List<int[]> Collapse()
    {
        var loose = new List<int[]>();
        if (_removed.Count == 0) return loose;
        // Each removed cell starts at most six floods.
        if ((long)_stamp + 6L * _removed.Count + 2 >= MaxStamp)
        {
            for (int c = 0; c < _cells.Length; c++) _cells[c] &= Solid | Floating;
            _stamp = 0;
        }
        int stampBase = _stamp + 1;
        Seed(stampBase);
        _stamp = stampBase + _floods.Count;
        Run(stampBase);

        for (int id = 0; id < _floods.Count; id++)
        {
            var f = _floods[id];
            if (f.state == State.Loose && _parent[id] == id) loose.Add(TakeOut(f.cells));
            f.stack.count = 0;
            f.cells.count = 0;
            _spare.Push(f);
        }
        _floods.Clear();
        _open.Clear();
        _removed.Clear();
        loose.Sort((a, b) => b.Length.CompareTo(a.Length));
        return loose;
    }

    // Empties a loose cluster's cells here and gives their grid indices.
    private int[] TakeOut(in CellList inner)
    {
        var cells = new int[inner.count];
        for (int k = 0; k < cells.Length; k++)
        {
            int c = inner.items[k];
            _cells[c] &= ~Solid;
            cells[k] = Outer(c);
        }
        return cells;
    }

    private void Seed(int stampBase)
    {
        ReadOnlySpan<int> steps = [1, -1, _px, -_px, _pxy, -_pxy];
        foreach (int r in _removed)
        {
            // Emptied and filled again: nothing was taken away there.
            if ((_cells[r] & Solid) != 0) continue;
            foreach (int step in steps)
            {
                int n = r + step;
                if ((_cells[n] & Solid) == 0 || _cells[n] >> StampShift >= stampBase) continue;
                int id = _floods.Count;
                var f = _spare.Count > 0 ? _spare.Pop() : new Flood();
                if (id == _parent.Length) Array.Resize(ref _parent, id * 2);
                _parent[id] = id;
                f.state = State.Open;
                _floods.Add(f);
                _cells[n] = (_cells[n] & (Solid | Floating)) | (stampBase + id) << StampShift;
                f.cells.Add(n);
                if (IsAnchorInner(n)) f.state = State.Held;
                else
                {
                    f.stack.Add(n);
                    _open.Add(id);
                }
            }
        }
    }

    private void Run(int stampBase)
    {
        var floods = _floods;
        var cells = _cells;
        var parent = _parent;
        int bottom = 2 * _pxy;
        // The cell below is taken last, so that it comes off the stack first.
        ReadOnlySpan<int> steps = [_pxy, _px, -_px, 1, -1, -_pxy];
        while (_open.Count > 0)
        {
            for (int o = 0; o < _open.Count; o++)
            {
                int root = Find(_open[o]);
                var f = floods[root];
                for (int budget = Turn; budget > 0 && f.state == State.Open; budget--)
                {
                    if (f.stack.count == 0)
                    {
                        f.state = State.Loose;
                        break;
                    }
                    int c = f.stack.items[--f.stack.count];
                    foreach (int step in steps)
                    {
                        int n = c + step;
                        int st = cells[n];
                        if ((st & Solid) == 0) continue;
                        int m = st >> StampShift;
                        if (m == stampBase + root) continue;
                        if (m >= stampBase)
                        {
                            int other = m - stampBase;
                            if (parent[other] != other) other = Find(other);
                            if (other == root) continue;
                            if (floods[other].state == State.Held)
                            {
                                f.state = State.Held;
                                break;
                            }
                            root = Merge(root, other);
                            f = floods[root];
                            continue;
                        }
                        cells[n] = (st & (Solid | Floating)) | (stampBase + root) << StampShift;
                        f.cells.Add(n);
                        if (n < bottom || (st & Floating) != 0)
                        {
                            f.state = State.Held;
                            break;
                        }
                        f.stack.Add(n);
                    }
                }
                if (f.state != State.Open)
                {
                    _open[o] = _open[^1];
                    _open.RemoveAt(_open.Count - 1);
                    o--;
                }
            }
        }
    }

    private int Find(int id)
    {
        var parent = _parent;
        int root = id;
        while (parent[root] != root) root = parent[root];
        while (parent[id] != root)
        {
            int next = parent[id];
            parent[id] = root;
            id = next;
        }
        return root;
    }

    // Joins two open floods; the one with more cells keeps its lists and becomes the root.
    private int Merge(int a, int b)
    {
        var fa = _floods[a];
        var fb = _floods[b];
        if (fa.cells.count < fb.cells.count) (a, b, fa, fb) = (b, a, fb, fa);
        fa.cells.AddRange(fb.cells);
        fa.stack.AddRange(fb.stack);
        fb.cells.count = 0;
        fb.stack.count = 0;
        _parent[b] = a;
        return a;
    }

    private bool IsAnchorInner(int c) => c < 2 * _pxy || (_cells[c] & Floating) != 0;

    // Every solid cell without a path to the bottom layer is an anchor of its own.
    private void MarkFloating()
    {
        var reached = new bool[_cells.Length];
        var stack = new Stack<int>();
        for (int c = _pxy; c < 2 * _pxy; c++)
            if ((_cells[c] & Solid) != 0 && !reached[c])
            {
                reached[c] = true;
                stack.Push(c);
            }
        ReadOnlySpan<int> steps = [1, -1, _px, -_px, _pxy, -_pxy];
        while (stack.Count > 0)
        {
            int c = stack.Pop();
            foreach (int step in steps)
            {
                int n = c + step;
                if ((_cells[n] & Solid) == 0 || reached[n]) continue;
                reached[n] = true;
                stack.Push(n);
            }
        }
        for (int c = 0; c < _cells.Length; c++)
            if ((_cells[c] & Solid) != 0 && !reached[c]) _cells[c] |= Floating;
    }

    private int Inner(int x, int y, int z) => x + 1 + _px * (y + 1) + _pxy * (z + 1);

    private int Inner(int index)
    {
        if ((uint)index >= (uint)(_sx * _sy * _sz))
            throw new ArgumentOutOfRangeException(nameof(index), index, $"outside the grid of {_sx}/{_sy}/{_sz} cells");
        int q = _bySx.Div(index), x = index - q * _sx;
        int z = _bySy.Div(q), y = q - z * _sy;
        return Inner(x, y, z);
    }

    private int Outer(int c)
    {
        int row = _byPx.Div(c), x = c - row * _px - 1;
        int z = _byPy.Div(row), y = row - z * (_sy + 2) - 1;
        return x + _sx * (y + _sy * (z - 1));
    }

    /// Division by a number fixed when the index is made, as a multiplication: cells are turned
    /// between the grid's order and the bordered one for every cell of a cut and of a loose cluster.
    private readonly struct Divisor
    {
        private readonly ulong _m;
        private readonly bool _one;

        public Divisor(int d)
        {
            _one = d <= 1;
            _m = _one ? 0 : ulong.MaxValue / (uint)d + 1;
        }

        public int Div(int n) => _one ? n : (int)Math.BigMul(_m, (uint)n, out _);
    }
}
