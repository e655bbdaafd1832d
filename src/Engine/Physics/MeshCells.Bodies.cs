using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// The cells' static bodies in the physics world: a cell's triangle shapes brought to what it is to
/// cover, the pose of them all, and their release.
internal sealed partial class MeshCells
{
    private readonly record struct Corners(Vector3 a, Vector3 b, Vector3 c);
    private readonly Dictionary<Corners, int> _kept = new();
    private readonly List<TriangleShape> _gone = new();
    private readonly List<Vector3> _added = new();

    /// Brings the cell toward exactly the triangles in <paramref name="fresh"/> (three corners
    /// each), with at most <paramref name="budget"/> shapes added and removed: shapes whose
    /// triangle is still there stay in the physics world untouched, and only the new triangles are
    /// made into shapes. New ones go in before the others go out, so that no step leaves a gap
    /// where old and new cover the same place; shapes on their way out have stopped touching
    /// already unless what stands there is still surface. Adding and removing shapes is what a
    /// rebuild costs, and a small edit keeps most of a cell's triangles; returns how many shapes
    /// were added and removed, with <paramref name="done"/> false while some still wait.
    private int Update(PhysicsWorld pw, MeshCollider owner, Cell cell, ReadOnlySpan<Vector3> fresh, JVector pos, JQuaternion rot, int budget, out bool done)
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
        int adding = Math.Min(_added.Count / 3, Math.Max(budget, 0));
        int leaving = 0;
        foreach (bool k in keep) if (!k) leaving++;
        int removing = Math.Min(leaving, Math.Max(budget - adding, 0));
        done = adding == _added.Count / 3 && removing == leaving;
        // The shapes that go now, and those kept: still wanted, or waiting to go in a later turn.
        _gone.Clear();
        int kept = 0;
        for (int k = 0; k < keep.Length; k++)
        {
            if (!keep[k] && _gone.Count < removing) _gone.Add(cell.shapes[k]);
            else (keep[k], kept) = (true, kept + 1);
        }

        var body = cell.body;
        if (body is not null && _gone.Count > 0)
        {
            foreach (var s in _gone) pw.shapeOwners.Remove(s.ShapeId);
            if (kept == 0 && adding == 0) body.ClearShapes(MassInertiaUpdateMode.Preserve);
            else body.RemoveShapes(_gone, MassInertiaUpdateMode.Preserve);
        }

        TriangleShape[] made = [];
        if (adding > 0)
        {
            var verts = CollectionsMarshal.AsSpan(_added)[..(3 * adding)];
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

    /// Takes at most <paramref name="budget"/> shapes of a cell that left the mesh out of the
    /// world, its body with the last of them; returns how many went.
    private static int Shed(PhysicsWorld pw, Cell cell, int budget)
    {
        int n = cell.shapes.Length;
        if (n <= budget)
        {
            Release(pw, cell);
            return n;
        }
        if (budget <= 0) return 0;
        // Copied by hand: a slice of an array of structs is a generic method compiled, slowly, in
        // the frame of its first use.
        int left = n - budget;
        var (gone, shapes, corners) = (new TriangleShape[budget], new TriangleShape[left], new Vector3[3 * left]);
        Array.Copy(cell.shapes, left, gone, 0, budget);
        Array.Copy(cell.shapes, shapes, left);
        Array.Copy(cell.corners, corners, 3 * left);
        foreach (var s in gone) pw.shapeOwners.Remove(s.ShapeId);
        cell.body!.RemoveShapes(gone, MassInertiaUpdateMode.Preserve);
        (cell.shapes, cell.corners) = (shapes, corners);
        return budget;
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
        (cell.fresh, cell.rects, cell.loose, cell.applied) = (null, null, null, AreaDigest.Empty);
    }
}
