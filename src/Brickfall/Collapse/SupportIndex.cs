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
public sealed class SupportIndex
{
    private const byte Solid = 1, Floating = 2;

    /// Cells a flood takes before the next flood has its turn.
    private const int Turn = 32;

    private readonly int _sx, _sy, _sz;
    private readonly int _px, _pxy;
    private readonly byte[] _cells;
    // The stamp of the flood that last took a cell: the floods of one batch number from its base.
    private readonly int[] _mark;
    private int _stamp;
    private readonly List<int> _removed = [];

    // The floods of the batch in progress, the ones whose turn is still to come, and spares.
    private readonly List<Flood> _floods = [];
    private readonly List<int> _open = [];
    private readonly Stack<Flood> _spare = new();

    private enum State : byte { Open, Held, Loose }

    private sealed class Flood
    {
        public int parent;
        public State state;
        public readonly List<int> stack = [];
        public readonly List<int> cells = [];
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
        _cells = new byte[_pxy * (sz + 2)];
        _mark = new int[_cells.Length];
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
        byte was = _cells[c];
        if (solid) _cells[c] = (byte)(was | Solid);
        else if ((was & Solid) != 0)
        {
            _cells[c] = (byte)(was & ~Solid);
            _removed.Add(c);
        }
    }

    /// Finds the clusters that lost their hold through the removals since the last call, takes them
    /// out of the index (they count as no removals of their own) and returns each one's cells in
    /// grid order, the largest cluster first.
    public List<int[]> Collapse()
    {
        var loose = new List<int[]>();
        if (_removed.Count == 0) return loose;
        // Each removed cell starts at most six floods.
        if ((long)_stamp + 6L * _removed.Count + 2 >= int.MaxValue)
        {
            Array.Clear(_mark);
            _stamp = 0;
        }
        int stampBase = _stamp + 1;
        Seed(stampBase);
        _stamp = stampBase + _floods.Count;
        Run(stampBase);

        for (int id = 0; id < _floods.Count; id++)
        {
            var f = _floods[id];
            if (f.state == State.Loose && f.parent == id) loose.Add(TakeOut(f.cells));
            f.stack.Clear();
            f.cells.Clear();
            _spare.Push(f);
        }
        _floods.Clear();
        _open.Clear();
        _removed.Clear();
        loose.Sort((a, b) => b.Length != a.Length ? b.Length.CompareTo(a.Length) : a[0].CompareTo(b[0]));
        return loose;
    }

    // Empties a loose cluster's cells here and gives them in grid order.
    private int[] TakeOut(List<int> inner)
    {
        var cells = new int[inner.Count];
        for (int k = 0; k < cells.Length; k++)
        {
            int c = inner[k];
            _cells[c] = (byte)(_cells[c] & ~Solid);
            cells[k] = Outer(c);
        }
        Array.Sort(cells);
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
                if ((_cells[n] & Solid) == 0 || _mark[n] >= stampBase) continue;
                int id = _floods.Count;
                var f = _spare.Count > 0 ? _spare.Pop() : new Flood();
                f.parent = id;
                f.state = State.Open;
                _floods.Add(f);
                _mark[n] = stampBase + id;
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
        var mark = _mark;
        int px = _px, pxy = _pxy, bottom = 2 * _pxy;
        int root = 0;
        while (_open.Count > 0)
        {
            for (int o = 0; o < _open.Count; o++)
            {
                root = Find(_open[o]);
                var f = floods[root];
                for (int budget = Turn; budget > 0 && f.state == State.Open; budget--)
                {
                    var stack = f.stack;
                    if (stack.Count == 0)
                    {
                        f.state = State.Loose;
                        break;
                    }
                    int c = stack[^1];
                    stack.RemoveAt(stack.Count - 1);
                    // Pushed last, the cell below comes off the stack first.
                    if (Visit(c + pxy) || Visit(c + px) || Visit(c - px) || Visit(c + 1) || Visit(c - 1) || Visit(c - pxy))
                        break;
                    f = floods[root];
                }
                if (floods[root].state != State.Open)
                {
                    _open[o] = _open[^1];
                    _open.RemoveAt(_open.Count - 1);
                    o--;
                }
            }
        }

        // Takes a neighbour into the flood whose turn it is; true when that ends the flood as held.
        bool Visit(int n)
        {
            if ((cells[n] & Solid) == 0) return false;
            var current = floods[root];
            int m = mark[n];
            if (m >= stampBase)
            {
                int other = Find(m - stampBase);
                if (other == root) return false;
                if (floods[other].state == State.Held)
                {
                    current.state = State.Held;
                    return true;
                }
                root = Merge(root, other);
                return false;
            }
            mark[n] = stampBase + root;
            current.cells.Add(n);
            if (n < bottom || (cells[n] & Floating) != 0)
            {
                current.state = State.Held;
                return true;
            }
            current.stack.Add(n);
            return false;
        }
    }

    private int Find(int id)
    {
        var floods = _floods;
        int root = id;
        while (floods[root].parent != root) root = floods[root].parent;
        while (floods[id].parent != root)
        {
            int next = floods[id].parent;
            floods[id].parent = root;
            id = next;
        }
        return root;
    }

    // Joins two open floods; the one with more cells keeps its lists and becomes the root.
    private int Merge(int a, int b)
    {
        var fa = _floods[a];
        var fb = _floods[b];
        if (fa.cells.Count < fb.cells.Count) (a, b, fa, fb) = (b, a, fb, fa);
        fa.cells.AddRange(fb.cells);
        fa.stack.AddRange(fb.stack);
        fb.cells.Clear();
        fb.stack.Clear();
        fb.parent = a;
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
        int x = index % _sx, y = index / _sx % _sy, z = index / (_sx * _sy);
        return Inner(x, y, z);
    }

    private int Outer(int c)
    {
        int z = c / _pxy - 1, rest = c % _pxy;
        int y = rest / _px - 1, x = rest % _px - 1;
        return x + _sx * (y + _sy * z);
    }
}
