using System.Buffers;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// The triangles of a non-convex mesh collider, sorted into cubic cells by the middle of their
/// longest edge. Each cell is one static body of triangle shapes, in which the axis-aligned
/// rectangles of the mesh are merged into as few as cover the same surface. When the mesh is
/// replaced, a cell whose set of triangles is unchanged (in any order) keeps its body; only the
/// cells that changed are rebuilt.
internal sealed class MeshCells
{
    /// About this many triangles share a cell of an evenly tessellated surface. Since a cell's
    /// squares merge into a few rectangles, a larger cell means fewer shapes; a replaced mesh
    /// rebuilds whole cells, which keeps this from growing further.
    private const float TrianglesPerCell = 96f;

    private sealed class Cell
    {
        public ulong hash;
        public int count;
        public JBody? body;
        public TriangleShape[] shapes = [];
        public int stamp;
        public int slot;   // index among the cells rebuilt in this pass, or -1
    }

    private readonly Dictionary<long, Cell> _cells = new();
    private readonly List<long> _doomed = new();
    private readonly Dictionary<long, int> _seen = new();
    private readonly List<(long key, ulong hash, int count)> _digests = new();
    private Cell[] _cellOfDigest = [];
    private readonly List<Cell> _rebuilt = new();
    private readonly RectangleMerge _merge = new();
    private readonly List<Vector3> _corners = new(), _merged = new();
    private int[] _digestOfTriangle = [];
    private float _cellSize;
    private int _stamp;

    public int CellCount => _cells.Count;

    /// How many cells the last build made anew.
    public int LastRebuilt { get; private set; }

    public int ShapeCount
    {
        get
        {
            int n = 0;
            foreach (var c in _cells.Values) n += c.shapes.Length;
            return n;
        }
    }

    /// Brings the cells in line with the mesh; returns the number of triangle shapes in total.
    public int Build(PhysicsWorld pw, MeshCollider owner, Vector3[] vertices, int[] triangles, Vector3 scale, Vector3 position, Quaternion rotation)
    {
        int triCount = triangles.Length / 3;
        if (_cellSize <= 0f) _cellSize = ChooseCellSize(vertices, triangles, scale);
        float inv = 1f / _cellSize;
        if (_digestOfTriangle.Length < triCount) _digestOfTriangle = new int[triCount];
        int stamp = ++_stamp;

        // Pass 1: each triangle's cell, and per cell an order-free digest of its triangles.
        _seen.Clear();
        _digests.Clear();
        float half = inv * 0.5f;
        var digests = CollectionsMarshal.AsSpan(_digests);
        for (int t = 0; t < triCount; t++)
        {
            var a = vertices[triangles[3 * t]] * scale;
            var b = vertices[triangles[3 * t + 1]] * scale;
            var c = vertices[triangles[3 * t + 2]] * scale;
            var at = LongestEdgeMiddle(a, b, c) * half;
            long key = Key((int)MathF.Floor(at.X), (int)MathF.Floor(at.Y), (int)MathF.Floor(at.Z));
            ref int slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_seen, key, out bool exists);
            if (!exists)
            {
                slot = _digests.Count;
                _digests.Add((key, 0UL, 0));
                digests = CollectionsMarshal.AsSpan(_digests);
            }
            _digestOfTriangle[t] = slot;
            ref var d = ref digests[slot];
            d.hash += Mix(a, b, c);
            d.count++;
        }

        // Cells that vanished or changed lose their shapes; new and changed ones are rebuilt.
        if (_cellOfDigest.Length < _digests.Count) _cellOfDigest = new Cell[Math.Max(_digests.Count, 2 * _cellOfDigest.Length)];
        _rebuilt.Clear();
        for (int i = 0; i < _digests.Count; i++)
        {
            var (key, hash, count) = _digests[i];
            if (_cells.TryGetValue(key, out var cell) && cell.hash == hash && cell.count == count)
            {
                cell.stamp = stamp;
                cell.slot = -1;
                _cellOfDigest[i] = cell;
                continue;
            }
            if (cell is null)
            {
                cell = new Cell();
                _cells.Add(key, cell);
            }
            else Release(pw, cell, keepBody: true);
            cell.hash = hash;
            cell.count = count;
            cell.stamp = stamp;
            cell.slot = _rebuilt.Count;
            _rebuilt.Add(cell);
            _cellOfDigest[i] = cell;
        }
        _doomed.Clear();
        foreach (var (key, cell) in _cells)
            if (cell.stamp != stamp) { Release(pw, cell); _doomed.Add(key); }
        foreach (var key in _doomed) _cells.Remove(key);

        LastRebuilt = _rebuilt.Count;
        if (_rebuilt.Count > 0) Rebuild(pw, owner, vertices, triangles, scale, triCount, position, rotation);
        Array.Clear(_cellOfDigest, 0, _digests.Count);
        return ShapeCount;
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

    private void Rebuild(PhysicsWorld pw, MeshCollider owner, Vector3[] vertices, int[] triangles, Vector3 scale, int triCount, Vector3 position, Quaternion rotation)
    {
        // Gather the triangles of the rebuilt cells, grouped by cell (a counting sort).
        var counts = new int[_rebuilt.Count + 1];
        for (int t = 0; t < triCount; t++)
        {
            int slot = _cellOfDigest[_digestOfTriangle[t]].slot;
            if (slot >= 0) counts[slot + 1]++;
        }
        for (int i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
        int total = counts[^1];
        var order = ArrayPool<int>.Shared.Rent(Math.Max(total, 1));
        var fill = (int[])counts.Clone();
        for (int t = 0; t < triCount; t++)
        {
            int slot = _cellOfDigest[_digestOfTriangle[t]].slot;
            if (slot >= 0) order[fill[slot]++] = t;
        }

        var pos = position.ToJ();
        var rot = rotation.ToJ();
        for (int i = 0; i < _rebuilt.Count; i++)
        {
            var cell = _rebuilt[i];
            int from = counts[i], n = counts[i + 1] - counts[i];
            _corners.Clear();
            for (int k = 0; k < n; k++)
            {
                int t = order[from + k];
                _corners.Add(vertices[triangles[3 * t]] * scale);
                _corners.Add(vertices[triangles[3 * t + 1]] * scale);
                _corners.Add(vertices[triangles[3 * t + 2]] * scale);
            }
            _merged.Clear();
            _merge.Merge(CollectionsMarshal.AsSpan(_corners), _merged);
            var verts = CollectionsMarshal.AsSpan(_merged);
            var idx = new int[verts.Length];
            for (int k = 0; k < idx.Length; k++) idx[k] = k;
            var mesh = TriangleMesh.Create<Vector3>(verts, idx, true);
            int shapes = mesh.Indices.Length;
            if (shapes == 0) { cell.shapes = []; continue; }
            cell.shapes = new TriangleShape[shapes];
            for (int k = 0; k < shapes; k++) cell.shapes[k] = new TriangleShape(mesh, k);
            var body = cell.body;
            if (body is null)
            {
                body = cell.body = pw.Jitter.CreateRigidBody();
                body.MotionType = MotionType.Static;
                body.Tag = PhysicsWorld.StaticMark;
                body.Friction = PhysicsWorld.Friction;
            }
            // Placed before the shapes go in, so that each shape's bounds are worked out once.
            body.Position = pos;
            body.Orientation = rot;
            body.AddShapes(cell.shapes, MassInertiaUpdateMode.Preserve);
            foreach (var s in cell.shapes)
            {
                pw.shapeOwners[s.ShapeId] = owner;
                pw.NoteStatic(s);
            }
        }
        ArrayPool<int>.Shared.Return(order);
        _rebuilt.Clear();
    }

    public void SetPose(PhysicsWorld pw, Vector3 position, Quaternion rotation)
    {
        var pos = position.ToJ();
        var rot = rotation.ToJ();
        foreach (var cell in _cells.Values)
        {
            if (cell.body is null) continue;
            cell.body.Position = pos;
            cell.body.Orientation = rot;
            foreach (var s in cell.shapes) pw.NoteStatic(s);
        }
    }

    public void ForEachShape(Action<RigidBodyShape> action)
    {
        foreach (var cell in _cells.Values)
            foreach (var s in cell.shapes) action(s);
    }

    public void Clear(PhysicsWorld pw)
    {
        foreach (var cell in _cells.Values) Release(pw, cell);
        _cells.Clear();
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
