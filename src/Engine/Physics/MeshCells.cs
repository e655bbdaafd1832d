using System.Buffers;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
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
/// This file sorts a mesh into cells and finds the cells that changed; MeshCells.Queue.cs spreads
/// their update over steps, MeshCells.Bodies.cs puts their triangles into the physics world.
internal sealed partial class MeshCells
{
    /// About this many triangles share a cell of an evenly tessellated surface. Cells are kept
    /// small so that a change rebuilds little around it, and since what a changed cell no longer
    /// covers is found by measuring each of its old triangles against the new ones in its plane.
    private const float TrianglesPerCell = 24f;

    private sealed class Cell
    {
        /// The digest of the area this cell is to cover: the latest build's.
        public ulong hash;
        /// The digest of what its shapes cover now; differs from <see cref="hash"/> while the
        /// cell waits in the queue.
        public ulong applied;
        /// What a waiting cell is to become: its triangles, three corners each. Until its turn
        /// comes these are its rectangle pieces as they were cut (two triangles each) and its loose
        /// triangles, kept as well in <see cref="rects"/> and <see cref="loose"/>; its turn merges
        /// them into the fewest rectangles.
        public Vector3[]? fresh;
        public FaceRect[]? rects;
        public Vector3[]? loose;
        public bool queued;
        /// Among the cells a body waits for, first in line.
        public bool urgent;
        /// Brought part of the way to what it is to cover: its shapes match no build's digest.
        public bool mixed;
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
            ulong planeHash = AreaDigest.Plane(r.plane);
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
                    int slot = SlotOf(CellKey.Of(cell[0], cell[1], cell[2]));
                    CollectionsMarshal.AsSpan(_digests)[slot].hash += AreaDigest.Rectangle(planeHash, u0, v0, u1, v1);
                    _pieces.Add((new FaceRect(r.plane, u0, v0, u1, v1), slot));
                }
            }
        }
        float half = inv * 0.5f;
        foreach (int t in _loose)
        {
            var (a, b, c) = (corners[3 * t], corners[3 * t + 1], corners[3 * t + 2]);
            var at = LongestEdgeMiddle(a, b, c) * half;
            int slot = SlotOf(CellKey.Of((int)MathF.Floor(at.X), (int)MathF.Floor(at.Y), (int)MathF.Floor(at.Z)));
            CollectionsMarshal.AsSpan(_digests)[slot].hash += AreaDigest.Triangle(a, b, c);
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
                existing = new Cell { applied = AreaDigest.Empty, x = CellKey.X(key), y = CellKey.Y(key), z = CellKey.Z(key) };
                _cells.Add(key, existing);
            }
            existing.hash = hash;
            existing.stamp = stamp;
            _cellOfDigest[i] = existing;
            if (hash == existing.applied && !existing.mixed)
            {
                // Changed back to what its shapes already cover: nothing left to do but let them touch again.
                (existing.fresh, existing.rects, existing.loose, existing.slot) = (null, null, null, -1);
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
}
