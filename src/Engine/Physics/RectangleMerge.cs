using System.Runtime.InteropServices;

namespace Engine;

/// The plane of an axis-aligned rectangle: the axis it is normal to, which way it faces along
/// that axis, and its coordinate there.
internal readonly record struct RectPlane(int axis, int facing, float at);

/// An axis-aligned rectangle [u0, u1] × [v0, v1] in its plane, where u and v are the two axes
/// after the plane's axis.
internal readonly record struct FaceRect(RectPlane plane, float u0, float v0, float u1, float v1);

/// Rewrites a set of triangles so that the axis-aligned rectangles among them (each two triangles
/// that share a diagonal, in one plane normal to an axis) become as few larger rectangles as cover
/// the same area. A voxel surface is made of such rectangles, and every shape a body touches costs
/// a collision test, so one wall piece of two triangles replaces many small squares. The covered
/// area, the facing and the plane of every rectangle stay exactly as they were (the corners are the
/// input's own coordinates); other triangles pass through unchanged.
///
/// The cover depends only on the area covered, not on how the input split it into rectangles:
/// the same surface meshed two ways gives the same triangles.
internal sealed class RectangleMerge
{
    /// Half a rectangle waiting for its other half: the rectangle, and which of its corners holds
    /// the right angle (bit 0 set at the upper u, bit 1 at the upper v).
    private readonly record struct Half(FaceRect rect, int corner);

    private readonly Dictionary<Half, int> _waiting = new();
    private readonly Dictionary<RectPlane, List<FaceRect>> _byPlane = new();
    private readonly List<RectPlane> _planes = new();
    private readonly List<FaceRect> _rects = new();
    private readonly List<int> _loose = new();
    private readonly List<float> _us = new(), _vs = new();
    private bool[] _covered = [], _used = [];

    /// Appends the merged triangles (three corners each) to <paramref name="output"/>.
    public void Merge(ReadOnlySpan<Vector3> corners, List<Vector3> output)
    {
        _rects.Clear();
        _loose.Clear();
        Pair(corners, _rects, _loose);
        foreach (var t in _loose)
        {
            output.Add(corners[3 * t]);
            output.Add(corners[3 * t + 1]);
            output.Add(corners[3 * t + 2]);
        }
        Cover(CollectionsMarshal.AsSpan(_rects), output);
    }

    /// Pairs the halves of each rectangle among the triangles (three corners each) into
    /// <paramref name="rects"/>; the indices of the triangles that find no partner go to
    /// <paramref name="loose"/>, in order.
    public void Pair(ReadOnlySpan<Vector3> corners, List<FaceRect> rects, List<int> loose)
    {
        int triangles = corners.Length / 3;
        _waiting.Clear();
        int firstLoose = loose.Count;
        for (int t = 0; t < triangles; t++)
        {
            if (!HalfOf(corners.Slice(3 * t, 3), out var half)) { loose.Add(t); continue; }
            var partner = half with { corner = half.corner ^ 3 };
            // A mesher writes the two halves of a quad one after the other: no lookup for those.
            if (t + 1 < triangles && HalfOf(corners.Slice(3 * t + 3, 3), out var next) && next == partner)
            {
                rects.Add(half.rect);
                t++;
                continue;
            }
            if (_waiting.Remove(partner, out _))
            {
                rects.Add(half.rect);
                continue;
            }
            ref int slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_waiting, half, out bool exists);
            if (exists) loose.Add(t);   // the same half twice: the copy stays a triangle
            else slot = t;
        }
        foreach (var t in _waiting.Values) loose.Add(t);
        loose.Sort(firstLoose, loose.Count - firstLoose, null);
    }

    /// Appends the union of the rectangles, plane by plane, as few rectangles of two triangles
    /// each, wound so that they face as their plane does.
    public void Cover(ReadOnlySpan<FaceRect> rects, List<Vector3> output)
    {
        foreach (var plane in _planes) _byPlane[plane].Clear();
        _planes.Clear();
        foreach (var r in rects)
        {
            if (!_byPlane.TryGetValue(r.plane, out var list)) _byPlane.Add(r.plane, list = new());
            if (list.Count == 0) _planes.Add(r.plane);
            list.Add(r);
        }
        foreach (var plane in _planes) Cover(plane, _byPlane[plane], output);
    }

    /// A triangle in a plane normal to an axis whose two legs run along the other two axes.
    private static bool HalfOf(ReadOnlySpan<Vector3> p, out Half half)
    {
        half = default;
        int axis = p[0].X == p[1].X && p[1].X == p[2].X ? 0
            : p[0].Y == p[1].Y && p[1].Y == p[2].Y ? 1
            : p[0].Z == p[1].Z && p[1].Z == p[2].Z ? 2 : -1;
        if (axis < 0) return false;
        int ua = (axis + 1) % 3, va = (axis + 2) % 3;
        for (int r = 0; r < 3; r++)
        {
            var corner = p[r];
            var a = p[(r + 1) % 3];
            var b = p[(r + 2) % 3];
            float cu = corner[ua], cv = corner[va];
            // One leg along u and the other along v, both of some length.
            Vector3 alongU, alongV;
            if (a[va] == cv && b[ua] == cu) (alongU, alongV) = (a, b);
            else if (b[va] == cv && a[ua] == cu) (alongU, alongV) = (b, a);
            else continue;
            float ou = alongU[ua], ov = alongV[va];
            if (ou == cu || ov == cv) return false;
            // The winding, seen along the axis (u × v points along it).
            float wind = (p[1][ua] - p[0][ua]) * (p[2][va] - p[0][va]) - (p[1][va] - p[0][va]) * (p[2][ua] - p[0][ua]);
            int facing = wind > 0f ? 1 : -1;
            int at = (ou > cu ? 0 : 1) | (ov > cv ? 0 : 2);
            half = new Half(new FaceRect(new RectPlane(axis, facing, corner[axis]),
                MathF.Min(cu, ou), MathF.Min(cv, ov), MathF.Max(cu, ou), MathF.Max(cv, ov)), at);
            return true;
        }
        return false;
    }

    /// The union of one plane's rectangles as few rectangles: on the grid of their distinct
    /// coordinates, from each first free covered square as wide as the covered squares run, then as
    /// high as whole rows of that width are covered. Grid lines that split no covered run change
    /// nothing, so the result is the same however the input was split.
    private void Cover(RectPlane plane, List<FaceRect> rects, List<Vector3> output)
    {
        _us.Clear();
        _vs.Clear();
        foreach (var r in rects)
        {
            _us.Add(r.u0); _us.Add(r.u1);
            _vs.Add(r.v0); _vs.Add(r.v1);
        }
        int nu = Distinct(_us) - 1, nv = Distinct(_vs) - 1;
        var us = CollectionsMarshal.AsSpan(_us)[..(nu + 1)];
        var vs = CollectionsMarshal.AsSpan(_vs)[..(nv + 1)];
        int squares = nu * nv;
        if (_covered.Length < squares) (_covered, _used) = (new bool[squares], new bool[squares]);
        var covered = _covered.AsSpan(0, squares);
        var used = _used.AsSpan(0, squares);
        covered.Clear();
        used.Clear();
        foreach (var r in rects)
        {
            int i0 = us.BinarySearch(r.u0), i1 = us.BinarySearch(r.u1);
            int j0 = vs.BinarySearch(r.v0), j1 = vs.BinarySearch(r.v1);
            for (int j = j0; j < j1; j++) covered.Slice(j * nu + i0, i1 - i0).Fill(true);
        }
        for (int j = 0; j < nv; j++)
            for (int i = 0; i < nu; i++)
            {
                if (!covered[j * nu + i] || used[j * nu + i]) continue;
                int i1 = i + 1;
                while (i1 < nu && covered[j * nu + i1] && !used[j * nu + i1]) i1++;
                int j1 = j + 1;
                while (j1 < nv && RowFree(covered, used, j1 * nu + i, i1 - i)) j1++;
                for (int k = j; k < j1; k++) used.Slice(k * nu + i, i1 - i).Fill(true);
                Emit(plane, us[i], vs[j], us[i1], vs[j1], output);
            }
    }

    private static bool RowFree(Span<bool> covered, Span<bool> used, int from, int length)
    {
        for (int k = from; k < from + length; k++)
            if (!covered[k] || used[k]) return false;
        return true;
    }

    /// Sorts the values and keeps each once; returns how many are left.
    private static int Distinct(List<float> values)
    {
        values.Sort();
        var span = CollectionsMarshal.AsSpan(values);
        int n = 0;
        for (int i = 0; i < span.Length; i++)
            if (n == 0 || span[i] != span[n - 1]) span[n++] = span[i];
        return n;
    }

    /// Two triangles over [u0, u1] × [v0, v1], wound so that they face as the plane does.
    internal static void Emit(RectPlane plane, float u0, float v0, float u1, float v1, List<Vector3> output)
    {
        var p00 = Corner(plane, u0, v0);
        var p10 = Corner(plane, u1, v0);
        var p11 = Corner(plane, u1, v1);
        var p01 = Corner(plane, u0, v1);
        if (plane.facing > 0) output.AddRange([p00, p10, p11, p00, p11, p01]);
        else output.AddRange([p00, p11, p10, p00, p01, p11]);
    }

    private static Vector3 Corner(RectPlane plane, float u, float v)
    {
        var p = Vector3.Zero;
        p[plane.axis] = plane.at;
        p[(plane.axis + 1) % 3] = u;
        p[(plane.axis + 2) % 3] = v;
        return p;
    }
}
