using System.Buffers;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// The cells waiting to be brought up to date, and the share of a step each gets: the urgent ones
/// (where a body is about to need them) first, then the shapes of cells that left the mesh, then
/// the changed cells in the order they were found.
internal sealed partial class MeshCells
{
    /// How many shapes a step adds and removes at most to bring waiting cells up to date; a cell
    /// with more to do than the step has left is taken up again first in the next step. Adding or
    /// removing one triangle costs the physics library 1.5–3 µs in a level's scene and now and
    /// then ten times that (its tree checks each new one against what moves near it), and a hit
    /// that opens a jagged hole in a voxel building adds thousands: those are spread over the next
    /// steps, nearest the start of the mesh first, instead of stalling one frame. This share and
    /// the triangles sorted in a step (<see cref="MeshPartCells.TrianglesPerStep"/>) are counts,
    /// not times, so runs repeat.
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
            // The pieces as they come, two triangles a rectangle: they cover what the merged
            // triangles will, which is all that deciding what stops touching needs. Merging them
            // waits for the cell's turn.
            _merged.Clear();
            _merged.AddRange(loose);
            foreach (var r in rects) RectangleMerge.Emit(r.plane, r.u0, r.v0, r.u1, r.v1, _merged);
            (cell.fresh, cell.rects, cell.loose) = ([.. _merged], rects, loose);
            Stale(pw, owner, cell, cell.fresh, partly: cell.urgent);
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

    /// Brings only the urgent cells up to date, within <paramref name="budget"/> shapes.
    public int ContinueUrgent(PhysicsWorld pw, int budget)
    {
        // They stay in the queue, where their turn then finds them done.
        int spent = Drain(pw, _urgent, ref _urgentHead, budget, 0, urgent: true);
        if (_urgentHead == _urgent.Count)
        {
            _urgent.Clear();
            _urgentHead = 0;
        }
        return spent;
    }

    /// What waits after the urgent cells: the shapes of cells that left, then the changed cells in
    /// turn. A cell larger than what is left of the budget takes the rest of it and its next turn
    /// comes first in the next step.
    public int ContinueRest(PhysicsWorld pw, int budget, int spent, out bool waiting)
    {
        while (_leavingHead < _leaving.Count && spent < budget)
        {
            var cell = _leaving[_leavingHead];
            spent += Shed(pw, cell, budget - spent);
            if (cell.body is not null) break;
            _leavingHead++;
        }
        if (_leavingHead == _leaving.Count)
        {
            _leaving.Clear();
            _leavingHead = 0;
        }
        spent = Drain(pw, _queue, ref _queueHead, budget, spent, urgent: false);
        waiting = _leaving.Count > 0 || _queueHead < _queue.Count;
        if (_queueHead == _queue.Count)
        {
            _queue.Clear();
            _queueHead = 0;
        }
        return spent;
    }

    /// Brings the cells of a line up to date from its head on while the budget lasts; a cell left
    /// part of the way stays at the head. Urgent cells are made whole, at least one a step whatever
    /// the budget: a body stands over them, about to need the surface they are to have. Returns the
    /// budget spent, <paramref name="spent"/> included.
    private int Drain(PhysicsWorld pw, List<Cell> line, ref int head, int budget, int spent, bool urgent)
    {
        while (head < line.Count && spent < budget)
        {
            var cell = line[head];
            if (cell.fresh is not null)
            {
                spent += Apply(pw, cell, urgent ? int.MaxValue : budget - spent, out bool done);
                if (!done) break;
            }
            if (urgent) cell.urgent = false;
            else cell.queued = false;
            head++;
        }
        return spent;
    }

    private int Apply(PhysicsWorld pw, Cell cell, int budget, out bool done)
    {
        if (cell.rects is not null)
        {
            _merged.Clear();
            _merged.AddRange(cell.loose!);
            _merge.Cover(cell.rects, _merged);
            (cell.fresh, cell.rects, cell.loose) = ([.. _merged], null, null);
        }
        int spent = Update(pw, _owner!, cell, cell.fresh!, _position, _rotation, budget, out done);
        cell.mixed = !done;
        if (done) (cell.applied, cell.fresh) = (cell.hash, null);
        return spent;
    }

    /// A cell that left the mesh: it waits for its shapes to go, and no longer for new ones. They
    /// stop touching now.
    private void Leave(PhysicsWorld pw, Cell cell)
    {
        (cell.fresh, cell.rects, cell.loose) = (null, null, null);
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
        for (int t = 0; t + 2 < fresh.Length; t += 3) _kept.TryAdd(new Corners(fresh[t], fresh[t + 1], fresh[t + 2]), t);
        _share.Cover(fresh);
        for (int k = 0; k < cell.shapes.Length; k++)
        {
            var (a, b, c) = (cell.corners[3 * k], cell.corners[3 * k + 1], cell.corners[3 * k + 2]);
            float left = _kept.ContainsKey(new Corners(a, b, c)) ? 1f : _share.Of(a, b, c);
            if (left > 1f - 1e-4f || (left > 1e-4f && !partly)) Touch(pw, owner, cell.shapes[k]);
            else pw.Untouch(cell.shapes[k]);
        }
    }

    private readonly CoveredShare _share = new();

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
            if (c.fresh is null || c.urgent) continue;
            // A cell's loose triangles may reach a little past its walls.
            if (c.x + 1 < min.X * inv - 0.5f || c.x > max.X * inv + 0.5f) continue;
            if (c.y + 1 < min.Y * inv - 0.5f || c.y > max.Y * inv + 0.5f) continue;
            if (c.z + 1 < min.Z * inv - 0.5f || c.z > max.Z * inv + 0.5f) continue;
            c.urgent = true;
            _urgent.Add(c);
            Stale(pw, _owner!, c, c.fresh, partly: true);
        }
    }
}
