using System.Buffers;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// The triangles of a non-convex mesh collider, sorted into cubic cells. The axis-aligned
/// rectangles of the mesh (two triangles that share a diagonal) are cut at the cell walls, and in
/// each cell the pieces of one plane are merged into as few rectangles as cover the same area;
/// other triangles go to the cell that holds the middle of their longest edge. Each cell is one
/// static body of triangle shapes. When the mesh is replaced, a cell whose covered area and loose
/// triangles are unchanged keeps its body, however the new mesh splits that area: a voxel
/// surface meshed anew after a small edit changes only the cells near the edit.
internal sealed class MeshCells
{
    /// About this many triangles share a cell of an evenly tessellated surface. A changed cell is
    /// brought up to date whole, within one step, so cells are kept small: a hit's jagged hole in
    /// larger cells made single cells of a thousand new shapes.
    private const float TrianglesPerCell = 24f;

    private sealed class Cell
    {
        /// The digest of the area this cell is to cover: the latest build's.
        public ulong hash;
        /// The digest of what its shapes cover now; differs from <see cref="hash"/> while the
        /// cell waits in the queue.
        public ulong applied;
        /// What a waiting cell is to become: its triangles, three corners each.
        public Vector3[]? fresh;
        public bool queued;
        /// Its place in the grid of cells.
        public int x, y, z;
        public JBody? body;
        public TriangleShape[] shapes = [];
        /// The corners of each shape, three per shape in the same order.
        public Vector3[] corners = [];
        public int stamp;
        public int slot;   // index among the cells rebuilt in this pass, or -1
    }

    private readonly Dictionary<long, Cell> _cells = new();
    private readonly List<long> _doomed = new();
    private readonly Dictionary<long, int> _seen = new();
    private readonly List<(long key, ulong hash)> _digests = new();
    private Cell[] _cellOfDigest = [];
    private readonly List<Cell> _changed = new();
    private readonly RectangleMerge _merge = new();
    private readonly List<Vector3> _merged = new();
    private Vector3[] _corners = [];
    private readonly List<FaceRect> _rects = new();
    private readonly List<int> _loose = new();
    /// The rectangle pieces of this pass, each with the digest slot of its cell.
    private readonly List<(FaceRect piece, int slot)> _pieces = new();
    private readonly List<int> _looseSlots = new();
    private float _cellSize;
    private int _stamp;

    public int CellCount => _cells.Count;

    /// The cells of one part of a mesh made of parts.
    public bool IsPart { get; init; }

    /// How many cells the last build made anew.
    public int LastRebuilt { get; private set; }

    public int ShapeCount
    {
        get
        {
            int n = 0;
            foreach (var c in _cells.Values) n += c.shapes.Length;
            for (int i = _leavingHead; i < _leaving.Count; i++) n += _leaving[i].shapes.Length;
            return n;
        }
    }

    /// Brings the cells in line with the mesh, those that overlap any of <paramref name="urgent"/>
    /// first; returns the number of triangle shapes in total.
    /// With <paramref name="spend"/> false a later build (not the first) leaves all its work to
    /// <see cref="Continue(PhysicsWorld, int, out bool)"/>, for a caller that shares the step's
    /// budget among several cell sets.
    public int Build(PhysicsWorld pw, MeshCollider owner, Vector3[] vertices, int[] triangles, Vector3 scale, Vector3 position, Quaternion rotation, List<Bounds>? urgent = null,
        bool spend = true)
    {
        int triCount = triangles.Length / 3;
        if (_cellSize <= 0f) _cellSize = ChooseCellSize(vertices, triangles, scale);
        float size = _cellSize, inv = 1f / size;
        int stamp = ++_stamp;

        if (_corners.Length < 3 * triCount) _corners = new Vector3[3 * triCount];
        for (int i = 0; i < 3 * triCount; i++) _corners[i] = vertices[triangles[i]] * scale;
        var corners = _corners.AsSpan(0, 3 * triCount);
        _rects.Clear();
        _loose.Clear();
        _merge.Pair(corners, _rects, _loose);

        // Pass 1: the cells of every rectangle piece and loose triangle, and per cell an order-free
        // digest of what it covers. A piece adds a product of differences, so any split of the
        // same area into rectangles sums to the same digest.
        _seen.Clear();
        _digests.Clear();
        _lastSlot = int.MaxValue;
        _pieces.Clear();
        _looseSlots.Clear();
        Span<int> cell = stackalloc int[3];
        foreach (var r in _rects)
        {
            int axis = r.plane.axis, ua = (axis + 1) % 3, va = (axis + 2) % 3;
            cell[axis] = (int)MathF.Floor(r.plane.at * inv);
            ulong planeHash = PlaneHash(r.plane);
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
                    int slot = SlotOf(Key(cell[0], cell[1], cell[2]));
                    CollectionsMarshal.AsSpan(_digests)[slot].hash +=
                        planeHash * (Edge(u1, 0x51ED27AB) - Edge(u0, 0x51ED27AB)) * (Edge(v1, 0x2B992DDF) - Edge(v0, 0x2B992DDF));
                    _pieces.Add((new FaceRect(r.plane, u0, v0, u1, v1), slot));
                }
            }
        }
        float half = inv * 0.5f;
        foreach (int t in _loose)
        {
            var (a, b, c) = (corners[3 * t], corners[3 * t + 1], corners[3 * t + 2]);
            var at = LongestEdgeMiddle(a, b, c) * half;
            int slot = SlotOf(Key((int)MathF.Floor(at.X), (int)MathF.Floor(at.Y), (int)MathF.Floor(at.Z)));
            CollectionsMarshal.AsSpan(_digests)[slot].hash += Mix(a, b, c);
            _looseSlots.Add(slot);
        }

        // New and changed cells wait in the queue, behind the cells that vanished.
        if (_cellOfDigest.Length < _digests.Count) _cellOfDigest = new Cell[Math.Max(_digests.Count, 2 * _cellOfDigest.Length)];
        bool first = _cells.Count == 0;
        _changed.Clear();
        for (int i = 0; i < _digests.Count; i++)
        {
            var (key, hash) = _digests[i];
            _cells.TryGetValue(key, out var existing);
            if (existing is not null && existing.hash == hash)
            {
                existing.stamp = stamp;
                existing.slot = -1;
                _cellOfDigest[i] = existing;
                continue;
            }
            if (existing is null)
            {
                existing = new Cell { applied = EmptyDigest, x = Field(key, 42), y = Field(key, 21), z = Field(key, 0) };
                _cells.Add(key, existing);
            }
            existing.hash = hash;
            existing.stamp = stamp;
            _cellOfDigest[i] = existing;
            if (hash == existing.applied)
            {
                // Changed back to what its shapes already cover: nothing left to do but let them touch again.
                (existing.fresh, existing.slot) = (null, -1);
                foreach (var s in existing.shapes) Touch(pw, owner, s);
                continue;
            }
            existing.slot = _changed.Count;
            _changed.Add(existing);
        }
        _doomed.Clear();
        foreach (var (key, c) in _cells)
            if (c.stamp != stamp) { Leave(pw, c); _doomed.Add(key); }
        foreach (var key in _doomed) _cells.Remove(key);

        LastRebuilt = _changed.Count;
        if (_changed.Count > 0) Enqueue(pw, owner, corners);
        Array.Clear(_cellOfDigest, 0, _digests.Count);
        _owner = owner;
        (_position, _rotation) = (position.ToJ(), rotation.ToJ());
        if (urgent is not null)
            foreach (var bounds in urgent) Prioritize(pw, bounds);
        // A first build is a scene loading and is made whole at once; later ones are spread.
        if (first) Continue(pw, int.MaxValue);
        else if (spend) pw.cellBudget -= Continue(pw, Math.Max(pw.cellBudget, 1), out _);
        return ShapeCount;
    }

    /// The digest of a cell that covers nothing.
    private const ulong EmptyDigest = 0UL;

    /// How many shapes a step adds and removes at most to bring waiting cells up to date. The
    /// physics library takes 10–50 µs to add or remove one triangle in a busy scene (its tree
    /// checks each new one against what moves near it), and a hit that opens a
    /// jagged hole in a voxel building adds thousands: those are spread over the next steps,
    /// nearest the start of the mesh first, instead of stalling one frame.
    public const int ShapesPerStep = 120;

    private readonly List<Cell> _queue = new();
    private int _queueHead;
    /// Cells that vanished from the mesh, their shapes still in the world until their turn comes.
    /// Taking a hit's worth of them out at once cost a frame 20 ms, like adding as many.
    private readonly List<Cell> _leaving = new();
    private int _leavingHead;
    private MeshCollider? _owner;
    private JVector _position;
    private JQuaternion _rotation = JQuaternion.Identity;

    /// Cells whose shapes do not yet cover what the last build asked of them.
    public int PendingCells
    {
        get
        {
            int n = _leaving.Count - _leavingHead;
            for (int i = _queueHead; i < _queue.Count; i++)
                if (_queue[i].fresh is not null) n++;
            return n;
        }
    }

    /// Works out the triangles of each changed cell and keeps them for when its turn comes. Until
    /// then the cell's shapes that are not among them no longer touch anything, nor are they found
    /// by queries: a body standing where they were (a piece that fell out of the mesh) must not be
    /// held or pushed by surface that is no longer there. Only adding and removing shapes is costly,
    /// and that is what waits.
    private void Enqueue(PhysicsWorld pw, MeshCollider owner, ReadOnlySpan<Vector3> corners)
    {
        int cells = _changed.Count;
        var pieceStart = Group(cells, _pieces.Count, i => _pieces[i].slot, out var pieceOrder);
        var looseStart = Group(cells, _looseSlots.Count, i => _looseSlots[i], out var looseOrder);
        for (int i = 0; i < cells; i++)
        {
            var cell = _changed[i];
            var rects = new FaceRect[pieceStart[i + 1] - pieceStart[i]];
            for (int k = 0; k < rects.Length; k++) rects[k] = _pieces[pieceOrder[pieceStart[i] + k]].piece;
            var loose = new Vector3[3 * (looseStart[i + 1] - looseStart[i])];
            for (int k = 0; k < loose.Length / 3; k++)
            {
                int t = _loose[looseOrder[looseStart[i] + k]];
                loose[3 * k] = corners[3 * t];
                loose[3 * k + 1] = corners[3 * t + 1];
                loose[3 * k + 2] = corners[3 * t + 2];
            }
            _merged.Clear();
            _merged.AddRange(loose);
            _merge.Cover(rects, _merged);
            cell.fresh = [.. _merged];
            Stale(pw, owner, cell, cell.fresh);
            if (!cell.queued)
            {
                cell.queued = true;
                _queue.Add(cell);
            }
        }
        ArrayPool<int>.Shared.Return(pieceOrder);
        ArrayPool<int>.Shared.Return(looseOrder);
        _changed.Clear();
    }

    /// Brings waiting cells up to date until about <paramref name="budget"/> shapes have been
    /// added and removed (at least one cell, so that every step makes progress); returns true
    /// while cells are still waiting.
    public bool Continue(PhysicsWorld pw, int budget)
    {
        Continue(pw, budget, out bool waiting);
        return waiting;
    }

    /// The same; returns how many shapes were added and removed, and whether cells still wait.
    public int Continue(PhysicsWorld pw, int budget, out bool waiting)
    {
        int spent = ContinueUrgent(pw, budget);
        return ContinueRest(pw, budget, spent, out waiting);
    }

    /// Whether cells named urgent by <see cref="Prioritize"/> still wait.
    public bool UrgentWaiting => _urgentHead < _urgent.Count;

    /// Brings only the urgent cells up to date, within about <paramref name="budget"/> shapes.
    public int ContinueUrgent(PhysicsWorld pw, int budget)
    {
        int spent = 0;
        while (_urgentHead < _urgent.Count && spent < budget)
        {
            // It stays in the queue, where its turn then finds it done.
            var cell = _urgent[_urgentHead++];
            if (cell.fresh is not null) spent += Apply(pw, cell);
        }
        if (_urgentHead == _urgent.Count)
        {
            _urgent.Clear();
            _urgentHead = 0;
        }
        return spent;
    }

    /// What waits after the urgent cells: the shapes of cells that left, then the changed cells in turn.
    public int ContinueRest(PhysicsWorld pw, int budget, int spent, out bool waiting)
    {
        while (_leavingHead < _leaving.Count && spent < budget)
        {
            var cell = _leaving[_leavingHead++];
            spent += cell.shapes.Length;
            Release(pw, cell);
        }
        if (_leavingHead == _leaving.Count)
        {
            _leaving.Clear();
            _leavingHead = 0;
        }
        while (_queueHead < _queue.Count && spent < budget)
        {
            var cell = _queue[_queueHead++];
            cell.queued = false;
            if (cell.fresh is not null) spent += Apply(pw, cell);
        }
        waiting = _leaving.Count > 0 || _queueHead < _queue.Count;
        if (_queueHead == _queue.Count)
        {
            _queue.Clear();
            _queueHead = 0;
        }
        return spent;
    }

    private int Apply(PhysicsWorld pw, Cell cell)
    {
        int spent = Update(pw, _owner!, cell, cell.fresh!, _position, _rotation);
        cell.applied = cell.hash;
        cell.fresh = null;
        return spent;
    }

    /// A cell that left the mesh: it waits for its shapes to go, and no longer for new ones. They
    /// stop touching now.
    private void Leave(PhysicsWorld pw, Cell cell)
    {
        cell.fresh = null;
        foreach (var s in cell.shapes) pw.Untouch(s);
        if (cell.body is not null || cell.shapes.Length > 0) _leaving.Add(cell);
    }


    /// Of a waiting cell's shapes, those whose triangle is still wholly surface touch as before
    /// (again, when an earlier build had them go), and those of which nothing is left no longer.
    /// A triangle only partly left (a wall cut across) goes too when <paramref name="partly"/> is
    /// set: it holds up what rests on its standing part, but stands where a body now is that needs
    /// its cell first.
    private void Stale(PhysicsWorld pw, MeshCollider owner, Cell cell, Vector3[] fresh, bool partly = false)
    {
        if (cell.shapes.Length == 0) return;
        // The types used here are the ones the rest of the class uses, and arrays: a new generic
        // type over this class's structs would be compiled, slowly, in the frame of the first hit.
        _kept.Clear();
        if (_flat.Length < fresh.Length / 3) _flat = new Flat[Math.Max(fresh.Length / 3, 2 * _flat.Length)];
        _flatCount = 0;
        for (int t = 0; t + 2 < fresh.Length; t += 3)
        {
            _kept.TryAdd(new Corners(fresh[t], fresh[t + 1], fresh[t + 2]), t);
            if (Flat.Of(fresh[t], fresh[t + 1], fresh[t + 2], out var f)) _flat[_flatCount++] = f;
        }
        for (int k = 0; k < cell.shapes.Length; k++)
        {
            var (a, b, c) = (cell.corners[3 * k], cell.corners[3 * k + 1], cell.corners[3 * k + 2]);
            float left = _kept.ContainsKey(new Corners(a, b, c)) ? 1f : Left(a, b, c);
            if (left > 1f - 1e-4f || (left > 1e-4f && !partly)) Touch(pw, owner, cell.shapes[k]);
            else pw.Untouch(cell.shapes[k]);
        }
    }

    /// A triangle laid flat in the plane of the two axes its normal leans on least.
    private readonly record struct Flat(Vector3 unit, float offset, int drop, Vector2 a, Vector2 b, Vector2 c, Vector2 min, Vector2 max, float twiceArea)
    {
        public static bool Of(Vector3 a, Vector3 b, Vector3 c, out Flat flat)
        {
            flat = default;
            var n = Vector3.Cross(b - a, c - a);
            float length = n.Length();
            if (!(length > 0f)) return false;
            var unit = n / length;
            var m = Vector3.Abs(unit);
            int drop = m.X >= m.Y ? (m.X >= m.Z ? 0 : 2) : (m.Y >= m.Z ? 1 : 2);
            var (fa, fb, fc) = (Lay(a, drop), Lay(b, drop), Lay(c, drop));
            flat = new Flat(unit, Vector3.Dot(unit, a), drop, fa, fb, fc, Vector2.Min(fa, Vector2.Min(fb, fc)), Vector2.Max(fa, Vector2.Max(fb, fc)), Cross(fb - fa, fc - fa));
            return true;
        }

        public static Vector2 Lay(Vector3 p, int drop) => drop switch { 0 => new(p.Y, p.Z), 1 => new(p.Z, p.X), _ => new(p.X, p.Y) };
    }

    private Flat[] _flat = [];
    private int _flatCount;

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    /// The share of the triangle's area that the cell's new triangles in the same plane, facing the
    /// same way, still cover (they do not overlap each other).
    private float Left(Vector3 a, Vector3 b, Vector3 c)
    {
        if (!Flat.Of(a, b, c, out var old)) return 0f;
        float tolerance = 1e-4f * MathF.Sqrt(MathF.Abs(old.twiceArea));
        Span<Vector2> poly = stackalloc Vector2[9], scratch = stackalloc Vector2[9];
        float covered = 0f;
        for (int i = 0; i < _flatCount; i++)
        {
            ref readonly var f = ref _flat[i];
            if (f.drop != old.drop || !(Vector3.Dot(f.unit, old.unit) > 0.999f) || MathF.Abs(f.offset - old.offset) > tolerance) continue;
            if (f.min.X >= old.max.X || f.max.X <= old.min.X || f.min.Y >= old.max.Y || f.max.Y <= old.min.Y) continue;
            (poly[0], poly[1], poly[2]) = (old.a, old.b, old.c);
            int count = 3;
            // The clipping triangle's inside is on the side its winding turns to.
            float turn = MathF.Sign(f.twiceArea);
            for (int e = 0; e < 3 && count > 0; e++)
            {
                var p0 = e == 0 ? f.a : e == 1 ? f.b : f.c;
                var p1 = e == 0 ? f.b : e == 1 ? f.c : f.a;
                int kept = 0;
                for (int v = 0; v < count; v++)
                {
                    var (cur, next) = (poly[v], poly[(v + 1) % count]);
                    float dc = turn * Cross(p1 - p0, cur - p0), dn = turn * Cross(p1 - p0, next - p0);
                    if (dc >= 0f) scratch[kept++] = cur;
                    if ((dc >= 0f) != (dn >= 0f)) scratch[kept++] = Vector2.Lerp(cur, next, dc / (dc - dn));
                }
                count = kept;
                for (int v = 0; v < count; v++) poly[v] = scratch[v];
            }
            float twice = 0f;
            for (int v = 0; v < count; v++) twice += Cross(poly[v], poly[(v + 1) % count]);
            covered += MathF.Abs(twice);
        }
        return covered / MathF.Abs(old.twiceArea);
    }

    private static void Touch(PhysicsWorld pw, MeshCollider owner, TriangleShape shape) => pw.Retouch(shape, owner);

    // Cells that a body is about to need, brought up to date before all others.
    private readonly List<Cell> _urgent = new();
    private int _urgentHead;

    /// Puts the waiting cells that overlap <paramref name="bounds"/> (in the world) first in line.
    public void Prioritize(PhysicsWorld pw, Bounds bounds)
    {
        if (_cellSize <= 0f || _queueHead >= _queue.Count) return;
        // The bounds in the cells' own frame: the box around its eight corners turned back.
        var back = Quaternion.Inverse(new Quaternion(_rotation.X, _rotation.Y, _rotation.Z, _rotation.W));
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) != 0 ? bounds.max.X : bounds.min.X, (k & 2) != 0 ? bounds.max.Y : bounds.min.Y, (k & 4) != 0 ? bounds.max.Z : bounds.min.Z);
            var local = Vector3.Transform(corner - _position.ToV(), back);
            (min, max) = (Vector3.Min(min, local), Vector3.Max(max, local));
        }
        float inv = 1f / _cellSize;
        for (int i = _queueHead; i < _queue.Count; i++)
        {
            var c = _queue[i];
            if (c.fresh is null) continue;
            // A cell's loose triangles may reach a little past its walls.
            if (c.x + 1 < min.X * inv - 0.5f || c.x > max.X * inv + 0.5f) continue;
            if (c.y + 1 < min.Y * inv - 0.5f || c.y > max.Y * inv + 0.5f) continue;
            if (c.z + 1 < min.Z * inv - 0.5f || c.z > max.Z * inv + 0.5f) continue;
            _urgent.Add(c);
            Stale(pw, _owner!, c, c.fresh, partly: true);
        }
    }

    /// One coordinate of a cell's packed key.
    private static int Field(long key, int shift) => (int)(((key >> shift) & 0x1FFFFF) << 43 >> 43);

    private int SlotOf(long key)
    {
        // Pieces and triangles come in mesh order, so the cell of one is mostly the last one's.
        if (key == _lastKey && _lastSlot < _digests.Count) return _lastSlot;
        _lastKey = key;
        return _lastSlot = FindSlot(key);
    }

    private long _lastKey = long.MinValue;
    private int _lastSlot = int.MaxValue;

    private int FindSlot(long key)
    {
        ref int slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_seen, key, out bool exists);
        if (!exists)
        {
            slot = _digests.Count;
            _digests.Add((key, 0UL));
        }
        return slot;
    }

    /// Twice the middle of the triangle's longest edge. The two halves of a rectangle share their
    /// longest edge, the diagonal, so they always fall into one cell and can be merged there.
    private static Vector3 LongestEdgeMiddle(Vector3 a, Vector3 b, Vector3 c)
    {
        float ab = Vector3.DistanceSquared(a, b), bc = Vector3.DistanceSquared(b, c), ca = Vector3.DistanceSquared(c, a);
        if (ab >= bc && ab >= ca) return a + b;
        return bc >= ca ? b + c : c + a;
    }

    /// A cell's coordinates packed into one number (21 bits each, enough for any scene).
    private static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);

    private readonly record struct Corners(Vector3 a, Vector3 b, Vector3 c);
    private readonly Dictionary<Corners, int> _kept = new();
    private readonly List<TriangleShape> _gone = new();
    private readonly List<Vector3> _added = new();

    /// Gives the cell exactly the triangles in <paramref name="fresh"/> (three corners each):
    /// shapes whose triangle is still there stay in the physics world untouched, the others go,
    /// and only the new triangles are made into shapes. Adding and removing shapes is what a
    /// rebuild costs, and a small edit keeps most of a cell's triangles; returns how many shapes
    /// were added and removed.
    private int Update(PhysicsWorld pw, MeshCollider owner, Cell cell, ReadOnlySpan<Vector3> fresh, JVector pos, JQuaternion rot)
    {
        _kept.Clear();
        for (int k = 0; k < cell.shapes.Length; k++)
            _kept.TryAdd(new Corners(cell.corners[3 * k], cell.corners[3 * k + 1], cell.corners[3 * k + 2]), k);
        var keep = new bool[cell.shapes.Length];
        _added.Clear();
        int freshCount = fresh.Length / 3;
        for (int t = 0; t < freshCount; t++)
        {
            var tri = new Corners(fresh[3 * t], fresh[3 * t + 1], fresh[3 * t + 2]);
            if (_kept.Remove(tri, out int k)) keep[k] = true;
            else _added.AddRange([tri.a, tri.b, tri.c]);
        }
        _gone.Clear();
        int kept = 0;
        for (int k = 0; k < keep.Length; k++)
        {
            if (keep[k]) kept++;
            else _gone.Add(cell.shapes[k]);
        }

        var body = cell.body;
        if (body is not null && _gone.Count > 0)
        {
            foreach (var s in _gone) pw.shapeOwners.Remove(s.ShapeId);
            if (kept == 0) body.ClearShapes(MassInertiaUpdateMode.Preserve);
            else body.RemoveShapes(_gone, MassInertiaUpdateMode.Preserve);
        }

        TriangleShape[] made = [];
        if (_added.Count > 0)
        {
            var verts = CollectionsMarshal.AsSpan(_added);
            var idx = new int[verts.Length];
            for (int k = 0; k < idx.Length; k++) idx[k] = k;
            var mesh = TriangleMesh.Create<Vector3>(verts, idx, true);
            made = new TriangleShape[mesh.Indices.Length];
            for (int k = 0; k < made.Length; k++) made[k] = new TriangleShape(mesh, k);
        }

        // The cell's shapes: the kept ones in their order, then the new ones.
        var shapes = new TriangleShape[kept + made.Length];
        var corners = new Vector3[3 * shapes.Length];
        int n = 0;
        for (int k = 0; k < keep.Length; k++)
        {
            if (!keep[k]) continue;
            shapes[n] = cell.shapes[k];
            Array.Copy(cell.corners, 3 * k, corners, 3 * n, 3);
            n++;
        }
        for (int k = 0; k < made.Length; k++, n++)
        {
            shapes[n] = made[k];
            var m = made[k].Mesh;
            var tri = m.Indices[made[k].Index];
            corners[3 * n] = m.Vertices[tri.IndexA].ToV();
            corners[3 * n + 1] = m.Vertices[tri.IndexB].ToV();
            corners[3 * n + 2] = m.Vertices[tri.IndexC].ToV();
        }
        cell.shapes = shapes;
        cell.corners = corners;
        if (made.Length == 0) return _gone.Count;

        if (body is null)
        {
            body = cell.body = pw.Jitter.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Tag = owner.rt!.staticTag ??= new PhysicsWorld.StaticTag(owner);
            body.Friction = PhysicsWorld.Friction;
            // Placed before the shapes go in, so that each shape's bounds are worked out once.
            body.Position = pos;
            body.Orientation = rot;
        }
        // Asleep from the start: an awake static body has all its shapes' bounds updated and
        // tested for movement every step until it would have fallen asleep by itself.
        if (body.IsActive) pw.Jitter.ForceSleepIsland(body.Island);
        body.AddShapes(made, MassInertiaUpdateMode.Preserve);
        foreach (var s in made)
        {
            pw.shapeOwners[s.ShapeId] = owner;
            pw.NoteStatic(s);
        }
        return _gone.Count + made.Length;
    }

    /// Orders the items that belong to a rebuilt cell by that cell; returns where each cell's run
    /// starts in <paramref name="order"/> (rented; the caller returns it).
    private int[] Group(int cells, int items, Func<int, int> digestSlot, out int[] order)
    {
        var start = new int[cells + 1];
        for (int k = 0; k < items; k++)
        {
            int slot = _cellOfDigest[digestSlot(k)].slot;
            if (slot >= 0) start[slot + 1]++;
        }
        for (int i = 1; i < start.Length; i++) start[i] += start[i - 1];
        order = ArrayPool<int>.Shared.Rent(Math.Max(start[^1], 1));
        var fill = (int[])start.Clone();
        for (int k = 0; k < items; k++)
        {
            int slot = _cellOfDigest[digestSlot(k)].slot;
            if (slot >= 0) order[fill[slot]++] = k;
        }
        return start;
    }

    public void SetPose(PhysicsWorld pw, Vector3 position, Quaternion rotation)
    {
        var pos = position.ToJ();
        var rot = rotation.ToJ();
        (_position, _rotation) = (pos, rot);
        foreach (var cell in _cells.Values) Place(cell);
        for (int i = _leavingHead; i < _leaving.Count; i++) Place(_leaving[i]);

        void Place(Cell cell)
        {
            if (cell.body is null) return;
            cell.body.Position = pos;
            cell.body.Orientation = rot;
            foreach (var s in cell.shapes) pw.NoteStatic(s);
        }
    }

    public void ForEachShape(Action<RigidBodyShape> action)
    {
        foreach (var cell in _cells.Values)
            foreach (var s in cell.shapes) action(s);
        for (int i = _leavingHead; i < _leaving.Count; i++)
            foreach (var s in _leaving[i].shapes) action(s);
    }

    public void Clear(PhysicsWorld pw)
    {
        foreach (var cell in _cells.Values) Release(pw, cell);
        for (int i = _leavingHead; i < _leaving.Count; i++) Release(pw, _leaving[i]);
        _cells.Clear();
        _queue.Clear();
        _queueHead = 0;
        _urgent.Clear();
        _urgentHead = 0;
        _leaving.Clear();
        _leavingHead = 0;
        _cellSize = 0f;
    }

    private static void Release(PhysicsWorld pw, Cell cell, bool keepBody = false)
    {
        foreach (var s in cell.shapes) pw.shapeOwners.Remove(s.ShapeId);
        if (cell.body is not null)
        {
            if (keepBody) cell.body.ClearShapes(MassInertiaUpdateMode.Preserve);
            else { pw.Jitter.Remove(cell.body); cell.body = null; }
        }
        cell.shapes = [];
        cell.corners = [];
        (cell.fresh, cell.applied) = (null, EmptyDigest);
    }

    /// A cell edge that gives about <see cref="TrianglesPerCell"/> triangles of average size per cell.
    private static float ChooseCellSize(Vector3[] vertices, int[] triangles, Vector3 scale)
    {
        double area = 0;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        int n = triangles.Length / 3;
        for (int t = 0; t < n; t++)
        {
            var a = vertices[triangles[3 * t]] * scale;
            var b = vertices[triangles[3 * t + 1]] * scale;
            var c = vertices[triangles[3 * t + 2]] * scale;
            area += 0.5 * Vector3.Cross(b - a, c - a).Length();
            min = Vector3.Min(min, Vector3.Min(a, Vector3.Min(b, c)));
            max = Vector3.Max(max, Vector3.Max(a, Vector3.Max(b, c)));
        }
        var extent = max - min;
        float largest = MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z));
        float size = n > 0 ? (float)Math.Sqrt(area / n * TrianglesPerCell) : 1f;
        // Never so small that a big mesh splits into a huge number of cells, never bigger than the mesh.
        size = MathF.Max(size, largest / 64f);
        if (largest > 0f) size = MathF.Min(size, largest);
        return size > 1e-4f && float.IsFinite(size) ? size : 1f;
    }

    /// A digest of a rectangle's plane, odd so that no piece's product loses bits to it.
    private static ulong PlaneHash(RectPlane plane)
    {
        ulong h = Finish(((ulong)BitConverter.SingleToUInt32Bits(plane.at) << 3) ^ (ulong)(plane.axis * 2 + (plane.facing > 0 ? 1 : 0)) ^ 0xA0761D6478BD642FUL);
        return h | 1UL;
    }

    /// A digest of one coordinate along an edge of a rectangle.
    private static ulong Edge(float v, uint salt) => Finish(BitConverter.SingleToUInt32Bits(v) ^ ((ulong)salt << 32));

    private static ulong Finish(ulong h)
    {
        h ^= h >> 33; h *= 0xFF51AFD7ED558CCDUL; h ^= h >> 33; h *= 0xC4CEB9FE1A85EC53UL; h ^= h >> 33;
        return h;
    }

    /// A well-spread 64-bit digest of one triangle's corners; summed, it ignores triangle order.
    private static ulong Mix(Vector3 a, Vector3 b, Vector3 c)
    {
        ulong h = 0x9E3779B97F4A7C15UL;
        h = Round(h, a.X); h = Round(h, a.Y); h = Round(h, a.Z);
        h = Round(h, b.X); h = Round(h, b.Y); h = Round(h, b.Z);
        h = Round(h, c.X); h = Round(h, c.Y); h = Round(h, c.Z);
        h ^= h >> 33; h *= 0xFF51AFD7ED558CCDUL; h ^= h >> 33; h *= 0xC4CEB9FE1A85EC53UL; h ^= h >> 33;
        return h;

        static ulong Round(ulong h, float v) => (h ^ BitConverter.SingleToUInt32Bits(v)) * 0x100000001B3UL + 0x2545F4914F6CDD1DUL;
    }
}
