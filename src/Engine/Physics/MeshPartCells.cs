namespace Engine;

/// The cells of a non-convex mesh made of parts (a building kept in chunks), one cell set a part.
/// A part that changed waits its turn to be sorted into cells: a step builds changed parts until
/// about <see cref="TrianglesPerStep"/> triangles have been sorted (at least one part, so every step
/// makes progress), in part order; those where a body waits for the surface are built at once. A hit that
/// reaches a dozen chunks cost a step 5–10 ms when they were all sorted at once. The first build (a
/// scene loading) sorts every part at once. The budget is a count, not a time, so runs repeat.
internal static class MeshPartCells
{
    public const int TrianglesPerStep = 2000;

    /// Brings the collider's part cells in line with <paramref name="parts"/>: parts new or changed
    /// since they were built go into the queue and as many as the step's budget allows are built.
    /// Returns true while parts still wait.
    public static bool Build(PhysicsWorld pw, MeshCollider c, IReadOnlyList<Mesh?> parts, Vector3 scale)
    {
        var s = c.rt!;
        var list = s.partCells ??= [];
        if (scale != s.builtScale) s.ClearCells(pw);
        s.builtScale = scale;
        bool loading = list.Count == 0 || list.TrueForAll(p => p.built is null && p.cells.CellCount == 0);
        var waiting = s.partsWaiting ??= [];
        while (list.Count > parts.Count)
        {
            list[^1].cells.Clear(pw);
            list.RemoveAt(list.Count - 1);
        }
        waiting.RemoveAll(i => i >= list.Count);
        while (list.Count < parts.Count) list.Add(new ColliderState.PartCells());
        for (int i = 0; i < parts.Count; i++)
        {
            var p = list[i];
            if (p.waiting || Current(p, parts[i])) continue;
            // A part left with no faces only lets its cells go, which costs next to nothing now.
            if (parts[i] is not { } part || !part) { BuildPart(pw, c, parts, i, scale); continue; }
            p.waiting = true;
            waiting.Add(i);
        }
        if (c.priorities is { Count: > 0 } urgent)
        {
            BuildUrgent(pw, c, parts, urgent);
            c.priorities.Clear();
        }
        if (loading)
        {
            foreach (int i in waiting) BuildPart(pw, c, parts, i, scale);
            waiting.Clear();
        }
        return Continue(pw, c);
    }

    /// Builds waiting parts within the step's budget, then gives their cells the step's share of
    /// shapes; returns true while parts still wait.
    public static bool Continue(PhysicsWorld pw, MeshCollider c)
    {
        var s = c.rt;
        if (s is not { inWorld: true, partCells: { } list, partsWaiting: { } waiting } || c.sharedMesh?.parts is not { } parts) return false;
        int built = 0;
        while (waiting.Count > built && pw.partBudget > 0)
        {
            int i = waiting[built++];
            if (i >= parts.Count) continue;
            pw.partBudget -= BuildPart(pw, c, parts, i, s.builtScale);
        }
        waiting.RemoveRange(0, built);
        // The step's share of shapes goes to the urgent cells of every part first, then to the rest in part order.
        foreach (var p in list)
            if (p.cells.UrgentWaiting) pw.cellBudget -= p.cells.ContinueUrgent(pw, Math.Max(pw.cellBudget, 1));
        foreach (var p in list)
        {
            if (pw.cellBudget <= 0) break;
            if (p.cells.PendingCells > 0) pw.cellBudget -= p.cells.ContinueRest(pw, pw.cellBudget, 0, out _);
        }
        return waiting.Count > 0;
    }

    /// Builds now, whatever the budget, the waiting parts that overlap any of <paramref name="urgent"/>
    /// (in the world), with those places first in line among their cells: a piece that falls out of
    /// the building must not rest on the surface it left.
    public static void BuildUrgent(PhysicsWorld pw, MeshCollider c, IReadOnlyList<Mesh?> parts, List<Bounds> urgent)
    {
        var s = c.rt!;
        if (s.partsWaiting is not { Count: > 0 } waiting || s.partCells is not { } list) return;
        var (pos, rot) = pw.CellPose(c);
        foreach (int i in waiting)
        {
            if (i >= parts.Count) continue;
            // Where the part was or is now: a part left with no faces has only its old surface.
            var now = parts[i] is { } part && part ? part : null;
            var was = list[i].built is { } old && old ? old : null;
            if ((now is not null && Overlaps(now, s.builtScale, pos, rot, urgent)) || (was is not null && Overlaps(was, s.builtScale, pos, rot, urgent)))
                pw.partBudget -= BuildPart(pw, c, parts, i, s.builtScale, urgent);
        }
        waiting.RemoveAll(i => i >= list.Count || !list[i].waiting);
    }

    private static bool Current(ColliderState.PartCells p, Mesh? part)
    {
        part = part is { } alive && alive ? alive : null;
        return ReferenceEquals(p.built, part) && p.builtVersion == (part?.version ?? -1);
    }

    /// Sorts part <paramref name="i"/> as it is now into its cells; returns its triangle count.
    private static int BuildPart(PhysicsWorld pw, MeshCollider c, IReadOnlyList<Mesh?> parts, int i, Vector3 scale, List<Bounds>? urgent = null)
    {
        var p = c.rt!.partCells![i];
        p.waiting = false;
        var part = parts[i] is { } alive && alive ? alive : null;
        if (Current(p, part)) return 0;
        var (pos, rot) = pw.CellPose(c);
        if (part is null && p.cells.CellCount == 0) { (p.built, p.builtVersion) = (null, -1); return 0; }
        if (part is null) p.cells.Build(pw, c, [], [], scale, pos, rot, spend: false);
        else p.cells.Build(pw, c, part.vertices, part.triangles, scale, pos, rot, urgent, spend: false);
        (p.built, p.builtVersion) = (part, part?.version ?? -1);
        pw.NoteWaiting(p.cells);
        return (part?.triangles.Length ?? 0) / 3;
    }

    /// Whether the box around the part's vertices, placed in the world, overlaps any of the bounds.
    private static bool Overlaps(Mesh part, Vector3 scale, Vector3 pos, Quaternion rot, List<Bounds> bounds)
    {
        var vertices = part.vertices;
        if (vertices.Length == 0) return false;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var v in vertices) (min, max) = (Vector3.Min(min, v * scale), Vector3.Max(max, v * scale));
        Vector3 wmin = new(float.MaxValue), wmax = new(float.MinValue);
        for (int k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) != 0 ? max.X : min.X, (k & 2) != 0 ? max.Y : min.Y, (k & 4) != 0 ? max.Z : min.Z);
            var w = pos + Vector3.Transform(corner, rot);
            (wmin, wmax) = (Vector3.Min(wmin, w), Vector3.Max(wmax, w));
        }
        foreach (var b in bounds)
            if (b.min.X <= wmax.X && b.max.X >= wmin.X && b.min.Y <= wmax.Y && b.max.Y >= wmin.Y && b.min.Z <= wmax.Z && b.max.Z >= wmin.Z)
                return true;
        return false;
    }
}
