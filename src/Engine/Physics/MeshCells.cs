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
/// This file puts a sorted mesh in place of the old one; MeshCells.Sorting.cs sorts a mesh into
/// cells, at once or a slice a step, and finds the cells that changed; MeshCells.Queue.cs spreads
/// their update over steps, MeshCells.Bodies.cs puts their triangles into the physics world.
internal sealed partial class MeshCells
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
    }

    private readonly Dictionary<long, Cell> _cells = new();
    private readonly List<long> _doomed = new();
    private readonly Dictionary<long, int> _seen = new();
    private readonly List<(long key, ulong hash)> _digests = new();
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

    /// Each cell's place and the triangles its shapes cover now, three corners each.
    public IEnumerable<(long key, Vector3[] corners)> Contents()
    {
        foreach (var (key, cell) in _cells) yield return (key, cell.corners);
    }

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
    /// first; returns the number of triangle shapes in total. A sort begun by
    /// <see cref="BeginSort"/> and not yet swapped in is dropped: this one is of the mesh as it is now.
    /// With <paramref name="spend"/> false a later build (not the first) leaves all its work to
    /// <see cref="Continue(PhysicsWorld, int, out bool)"/>, for a caller that shares the step's
    /// budget among several cell sets.
    public int Build(PhysicsWorld pw, MeshCollider owner, Vector3[] vertices, int[] triangles, Vector3 scale, Vector3 position, Quaternion rotation, List<Bounds>? urgent = null,
        bool spend = true)
    {
        BeginSort(vertices, triangles, scale);
        SortSome(int.MaxValue);
        return SwapIn(pw, owner, position, rotation, urgent, spend);
    }

    /// Puts the sorted mesh in place of the cells' old one: cells whose area changed wait in the
    /// queue with what they are to become, those that vanished wait to let their shapes go.
    public int SwapIn(PhysicsWorld pw, MeshCollider owner, Vector3 position, Quaternion rotation, List<Bounds>? urgent, bool spend)
    {
        int stamp = ++_stamp, rebuilt = 0;
        bool first = _cells.Count == 0 && _region is null;
        for (int i = 0; i < _digests.Count; i++)
        {
            var (key, hash) = _digests[i];
            _cells.TryGetValue(key, out var existing);
            if (existing is not null && existing.hash == hash)
            {
                existing.stamp = stamp;
                continue;
            }
            if (existing is null)
            {
                existing = new Cell { applied = AreaDigest.Empty, x = CellKey.X(key), y = CellKey.Y(key), z = CellKey.Z(key) };
                _cells.Add(key, existing);
            }
            existing.hash = hash;
            existing.stamp = stamp;
            if (hash == existing.applied)
            {
                // Changed back to what its shapes already cover: nothing left to do but let them touch again.
                existing.fresh = null;
                foreach (var s in existing.shapes) Touch(pw, owner, s);
                continue;
            }
            existing.fresh = _fresh[_changedOfDigest[i]];
            rebuilt++;
            Stale(pw, owner, existing, existing.fresh);
            if (!existing.queued)
            {
                existing.queued = true;
                _queue.Add(existing);
            }
        }
        _doomed.Clear();
        foreach (var (key, c) in _cells)
            if (c.stamp != stamp && InRegion(c.x, c.y, c.z)) { Leave(pw, c); _doomed.Add(key); }
        foreach (var key in _doomed) _cells.Remove(key);
        LastRebuilt = rebuilt;
        _fresh.Clear();
        _stage = Stage.None;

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
