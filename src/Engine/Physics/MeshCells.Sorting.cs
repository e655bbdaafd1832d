using System.Runtime.InteropServices;

namespace Engine;

/// Sorting a mesh into cells, whole or a slice at a time. The sort works on its own copy of the
/// mesh's corners and leaves the cells as they are until <see cref="SwapIn"/>: a mesh sorted over
/// several steps keeps its old surface colliding until the new one is ready, then changes in one
/// step. Each pass goes over its items in order and can stop after any of them:
/// pairing the halves of rectangles, cutting the rectangles at the cell walls, placing the loose
/// triangles, finding the cells whose area changed, and working out what each of those is to hold.
internal sealed partial class MeshCells
{
    private enum Stage { None, Pairing, Repairing, Pieces, Loose, Changes, Covering, Sorted }

    private Stage _stage;
    private int _cursor, _triCount, _slices;
    private readonly List<int> _sliceLoose = new();
    private Vector3[] _looseCorners = [];
    private readonly List<int> _repaired = new();
    /// For each digest slot, its place among the changed cells, or -1.
    private int[] _changedOfDigest = [];
    /// What each changed cell is to hold, in the order of their digests.
    private readonly List<Vector3[]> _fresh = new();
    private int _changedCount;
    private int[] _pieceStart = [], _pieceOrder = [], _looseStart = [], _looseOrder = [];
    /// While a region is sorted: the first and last cell of it along each axis.
    private (int x0, int y0, int z0, int x1, int y1, int z1)? _region;

    /// Whether a sort has begun and is not yet swapped in.
    public bool Sorting => _stage != Stage.None;

    /// Whether the sort begun is complete and waits for <see cref="SwapIn"/>.
    public bool Sorted => _stage == Stage.Sorted;

    /// Runs once, when the first cells are made (a scene loading), the lookups that only a mesh's
    /// later change needs: the pairing of halves written apart, and what is left of a changed
    /// cell's old triangles. With code compiled on first use they cost the first hit 1–5 ms.
    static MeshCells()
    {
        Vector3[] halves =
        [
            new(0, 0, 0), new(1, 0, 0), new(1, 1, 0),
            new(5, 0, 0), new(6, 0, 0), new(6, 1, 0),
            new(0, 0, 0), new(1, 1, 0), new(0, 1, 0),
        ];
        List<FaceRect> rects = [];
        new RectangleMerge().Pair(halves, rects, []);
        var share = new CoveredShare();
        share.Cover(halves);
        share.Of(halves[0], halves[1], halves[2]);
        new Dictionary<Corners, int> { [new(halves[0], halves[1], halves[2])] = 0 }.ContainsKey(new(halves[3], halves[4], halves[5]));
    }

    /// Forgets a sort begun and not swapped in.
    public void DropSort()
    {
        _stage = Stage.None;
        _fresh.Clear();
    }

    /// Starts sorting the mesh, dropping any sort begun before; nothing changes in the world until
    /// it is swapped in.
    public void BeginSort(Vector3[] vertices, int[] triangles, Vector3 scale)
    {
        int triCount = _triCount = triangles.Length / 3;
        if (_cellSize <= 0f) _cellSize = ChooseCellSize(vertices, triangles, scale);
        if (_corners.Length < 3 * triCount) _corners = new Vector3[3 * triCount];
        if (_region is { } r)
        {
            // Only the triangles whose box reaches into the region's cells (with a hair to spare, so
            // that rounding cannot leave out one that the cells' own reckoning puts inside).
            var hair = new Vector3(_cellSize * 0.01f);
            Vector3 lo = new Vector3(r.x0, r.y0, r.z0) * _cellSize - hair, hi = new Vector3(r.x1 + 1, r.y1 + 1, r.z1 + 1) * _cellSize + hair;
            int n = 0;
            for (int t = 0; t < triCount; t++)
            {
                var (a, b, c) = (vertices[triangles[3 * t]] * scale, vertices[triangles[3 * t + 1]] * scale, vertices[triangles[3 * t + 2]] * scale);
                var min = Vector3.Min(a, Vector3.Min(b, c));
                var max = Vector3.Max(a, Vector3.Max(b, c));
                if (max.X < lo.X || min.X > hi.X || max.Y < lo.Y || min.Y > hi.Y || max.Z < lo.Z || min.Z > hi.Z) continue;
                (_corners[3 * n], _corners[3 * n + 1], _corners[3 * n + 2]) = (a, b, c);
                n++;
            }
            _triCount = n;
        }
        else
            for (int i = 0; i < 3 * triCount; i++) _corners[i] = vertices[triangles[i]] * scale;
        _rects.Clear();
        _loose.Clear();
        _seen.Clear();
        _digests.Clear();
        _lastSlot = int.MaxValue;
        _pieces.Clear();
        _looseSlots.Clear();
        _fresh.Clear();
        (_stage, _cursor, _slices) = (Stage.Pairing, 0, 0);
    }

    /// Carries the sort on for about <paramref name="budget"/> items (triangles, rectangle pieces,
    /// cells; at least one, so that every call makes progress); returns how many it handled.
    public int SortSome(int budget)
    {
        int spent = 0;
        budget = Math.Max(budget, 1);
        while (spent < budget && _stage is not (Stage.None or Stage.Sorted))
            spent += _stage switch
            {
                Stage.Pairing => Pair(budget - spent),
                Stage.Repairing => Repair(),
                Stage.Pieces => CutRectangles(budget - spent),
                Stage.Loose => PlaceLoose(budget - spent),
                Stage.Changes => FindChanges(),
                _ => CoverChanged(budget - spent),
            };
        return spent;
    }

    private void Next(Stage stage) => (_stage, _cursor) = (stage, 0);

    /// Pairs the halves of rectangles among the next triangles; halves whose partner lies in
    /// another slice wait for <see cref="Repair"/>.
    private int Pair(int budget)
    {
        // An even count: a mesher writes the two halves of a square one after the other.
        int left = _triCount - _cursor, n = Math.Min(budget, left);
        if ((n & 1) != 0 && n < left) n++;
        _sliceLoose.Clear();
        _merge.Pair(_corners.AsSpan(3 * _cursor, 3 * n), _rects, _sliceLoose);
        foreach (int t in _sliceLoose) _loose.Add(_cursor + t);
        _cursor += n;
        _slices++;
        if (_cursor >= _triCount) Next(_slices > 1 ? Stage.Repairing : Stage.Pieces);
        return Math.Max(n, 1);
    }

    /// Pairs the triangles that found no partner within their own slice among themselves, so that
    /// a sort in slices finds the same rectangles as one at once.
    private int Repair()
    {
        int n = _loose.Count;
        if (_looseCorners.Length < 3 * n) _looseCorners = new Vector3[3 * n];
        for (int k = 0; k < n; k++) _corners.AsSpan(3 * _loose[k], 3).CopyTo(_looseCorners.AsSpan(3 * k, 3));
        _repaired.Clear();
        _merge.Pair(_looseCorners.AsSpan(0, 3 * n), _rects, _repaired);
        for (int k = 0; k < _repaired.Count; k++) _repaired[k] = _loose[_repaired[k]];
        _loose.Clear();
        _loose.AddRange(_repaired);
        Next(Stage.Pieces);
        return Math.Max(n, 1);
    }

    /// The cells of the next rectangles' pieces, and per cell an order-free digest of what it
    /// covers. A piece adds a product of differences, so any split of the same area into
    /// rectangles sums to the same digest.
    private int CutRectangles(int budget)
    {
        float size = _cellSize, inv = 1f / size;
        Span<int> cell = stackalloc int[3];
        int spent = 0;
        while (_cursor < _rects.Count && spent < budget)
        {
            var r = _rects[_cursor++];
            int axis = r.plane.axis, ua = (axis + 1) % 3, va = (axis + 2) % 3;
            cell[axis] = (int)MathF.Floor(r.plane.at * inv);
            ulong planeHash = AreaDigest.Plane(r.plane);
            spent += 2;
            // One cell below the first guess, in case rounding put the start a cell too far.
            for (int i = (int)MathF.Floor(r.u0 * inv) - 1; i * size < r.u1; i++)
            {
                float u0 = MathF.Max(r.u0, i * size), u1 = MathF.Min(r.u1, (i + 1) * size);
                if (!(u1 > u0)) continue;
                for (int j = (int)MathF.Floor(r.v0 * inv) - 1; j * size < r.v1; j++)
                {
                    float v0 = MathF.Max(r.v0, j * size), v1 = MathF.Min(r.v1, (j + 1) * size);
                    if (!(v1 > v0)) continue;
                    cell[ua] = i;
                    cell[va] = j;
                    if (!InRegion(cell[0], cell[1], cell[2])) continue;
                    int slot = SlotOf(CellKey.Of(cell[0], cell[1], cell[2]));
                    CollectionsMarshal.AsSpan(_digests)[slot].hash += AreaDigest.Rectangle(planeHash, u0, v0, u1, v1);
                    _pieces.Add((new FaceRect(r.plane, u0, v0, u1, v1), slot));
                }
            }
        }
        if (_cursor >= _rects.Count) Next(Stage.Loose);
        return Math.Max(spent, 1);
    }

    /// The cells of the next loose triangles: each goes to the cell that holds the middle of its longest edge.
    private int PlaceLoose(int budget)
    {
        float half = 0.5f / _cellSize;
        int spent = 0;
        var corners = _corners.AsSpan();
        while (_cursor < _loose.Count && spent < budget)
        {
            int t = _loose[_cursor++];
            var (a, b, c) = (corners[3 * t], corners[3 * t + 1], corners[3 * t + 2]);
            var at = LongestEdgeMiddle(a, b, c) * half;
            var (x, y, z) = ((int)MathF.Floor(at.X), (int)MathF.Floor(at.Y), (int)MathF.Floor(at.Z));
            spent++;
            if (!InRegion(x, y, z)) continue;
            int slot = SlotOf(CellKey.Of(x, y, z));
            CollectionsMarshal.AsSpan(_digests)[slot].hash += AreaDigest.Triangle(a, b, c);
            _looseSlots.Add(slot);
        }
        if (_cursor >= _loose.Count) Next(Stage.Changes);
        return Math.Max(spent, 1);
    }

    /// Finds the cells that are new or cover another area than they do now, and orders the pieces
    /// and loose triangles of those by cell. Only the cells' digests are read: they change in
    /// <see cref="SwapIn"/> alone.
    private int FindChanges()
    {
        if (_changedOfDigest.Length < _digests.Count) _changedOfDigest = new int[Math.Max(_digests.Count, 2 * _changedOfDigest.Length)];
        int changed = 0;
        for (int i = 0; i < _digests.Count; i++)
        {
            var (key, hash) = _digests[i];
            bool same = _cells.TryGetValue(key, out var existing) && existing.hash == hash;
            _changedOfDigest[i] = same ? -1 : changed++;
        }
        _changedCount = changed;
        Group(changed, _pieces.Count, i => _pieces[i].slot, ref _pieceStart, ref _pieceOrder);
        Group(changed, _looseSlots.Count, i => _looseSlots[i], ref _looseStart, ref _looseOrder);
        Next(Stage.Covering);
        return _digests.Count + _pieces.Count + _looseSlots.Count;
    }

    /// Orders the items that belong to a changed cell by that cell: cell k's run in
    /// <paramref name="order"/> starts at <c>start[k]</c> and ends at <c>start[k + 1]</c>.
    private void Group(int cells, int items, Func<int, int> digestSlot, ref int[] start, ref int[] order)
    {
        if (start.Length < cells + 2) start = new int[Math.Max(cells + 2, 2 * start.Length)];
        Array.Clear(start, 0, cells + 2);
        for (int k = 0; k < items; k++)
        {
            int slot = _changedOfDigest[digestSlot(k)];
            if (slot >= 0) start[slot + 2]++;
        }
        for (int i = 2; i < cells + 2; i++) start[i] += start[i - 1];
        if (order.Length < start[cells + 1]) order = new int[Math.Max(start[cells + 1], 2 * order.Length)];
        // start[k + 1] is where cell k's run is filled to; once all are in, it is where cell k + 1's starts.
        for (int k = 0; k < items; k++)
        {
            int slot = _changedOfDigest[digestSlot(k)];
            if (slot >= 0) order[start[slot + 1]++] = k;
        }
    }

    /// Works out what the next changed cells are to hold: in each, the pieces of one plane merged
    /// into as few rectangles as cover the same area, and its loose triangles.
    private int CoverChanged(int budget)
    {
        int spent = 0;
        var corners = _corners.AsSpan();
        while (_fresh.Count < _changedCount && spent < budget)
        {
            int k = _fresh.Count;
            var rects = new FaceRect[_pieceStart[k + 1] - _pieceStart[k]];
            for (int i = 0; i < rects.Length; i++) rects[i] = _pieces[_pieceOrder[_pieceStart[k] + i]].piece;
            int looseCount = _looseStart[k + 1] - _looseStart[k];
            _merged.Clear();
            for (int i = 0; i < looseCount; i++)
            {
                int t = _loose[_looseOrder[_looseStart[k] + i]];
                _merged.Add(corners[3 * t]);
                _merged.Add(corners[3 * t + 1]);
                _merged.Add(corners[3 * t + 2]);
            }
            _merge.Cover(rects, _merged);
            _fresh.Add([.. _merged]);
            spent += 2 * rects.Length + looseCount + 1;
        }
        if (_fresh.Count >= _changedCount) _stage = Stage.Sorted;
        return Math.Max(spent, 1);
    }

    private bool InRegion(int x, int y, int z) =>
        _region is not { } r || (x >= r.x0 && x <= r.x1 && y >= r.y0 && y <= r.y1 && z >= r.z0 && z <= r.z1);

    /// Sorts at once the cells that overlap any of <paramref name="urgent"/> (in the world), as the
    /// mesh is now, and puts them in place first in line, with the surface they lost no longer
    /// colliding: a piece that falls out of the mesh must not rest on the surface it left. Only the
    /// triangles that reach into those cells are sorted, so this costs what the place holds, not
    /// the whole mesh. The other cells are left as they are, and so is a sort under way of the
    /// whole mesh, which is dropped: it is to begin again. Returns the triangles sorted.
    public int SortRegion(PhysicsWorld pw, MeshCollider owner, Vector3[] vertices, int[] triangles, Vector3 scale, Vector3 position, Quaternion rotation, List<Bounds> urgent)
    {
        if (_cellSize <= 0f) _cellSize = ChooseCellSize(vertices, triangles, scale);
        var (min, max) = LocalBox(urgent, position, rotation);
        if (!(min.X <= max.X)) return 0;
        // As Prioritize reckons which cells a place reaches: a cell's loose triangles may reach a little past its walls.
        float inv = 1f / _cellSize;
        var lo = min * inv - new Vector3(0.5f);
        var hi = max * inv + new Vector3(0.5f);
        _region = ((int)MathF.Floor(lo.X) - 1, (int)MathF.Floor(lo.Y) - 1, (int)MathF.Floor(lo.Z) - 1,
            (int)MathF.Floor(hi.X), (int)MathF.Floor(hi.Y), (int)MathF.Floor(hi.Z));
        try
        {
            BeginSort(vertices, triangles, scale);
            SortSome(int.MaxValue);
            int sorted = _triCount;
            SwapIn(pw, owner, position, rotation, urgent, spend: false);
            return sorted;
        }
        finally
        {
            _region = null;
        }
    }
}
