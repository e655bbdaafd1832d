namespace Engine;

/// How much of a triangle a set of triangles still covers: the share of its area under those of
/// them that lie in its plane and face its way, each clipped to it. The covering triangles must
/// not overlap one another (a cell's triangles never do).
internal sealed class CoveredShare
{
    private Flat[] _flat = [];
    private int _flatCount;
    /// The covering triangles in order of their plane: by the axis they are laid flat along and
    /// the way they face (<see cref="Flat.Side"/>), then by their distance from the origin; a side's
    /// run starts at <see cref="_sideStart"/>. A cell's old triangle is measured only against the
    /// few in its own plane.
    private int[] _order = [];
    private float[] _offsets = [];
    private readonly int[] _sideStart = new int[Flat.Sides + 1];

    /// Sets the covering triangles, three corners each.
    public void Cover(ReadOnlySpan<Vector3> corners)
    {
        if (_flat.Length < corners.Length / 3) _flat = new Flat[Math.Max(corners.Length / 3, 2 * _flat.Length)];
        _flatCount = 0;
        for (int t = 0; t + 2 < corners.Length; t += 3)
            if (Flat.Of(corners[t], corners[t + 1], corners[t + 2], out var f)) _flat[_flatCount++] = f;
        if (_order.Length < _flatCount) (_order, _offsets) = (new int[_flat.Length], new float[_flat.Length]);
        Array.Clear(_sideStart);
        for (int i = 0; i < _flatCount; i++) _sideStart[_flat[i].Side + 1]++;
        for (int k = 1; k <= Flat.Sides; k++) _sideStart[k] += _sideStart[k - 1];
        Span<int> fill = stackalloc int[Flat.Sides];
        _sideStart.AsSpan(0, Flat.Sides).CopyTo(fill);
        for (int i = 0; i < _flatCount; i++) _order[fill[_flat[i].Side]++] = i;
        // By distance within a side. The triangles of a plane mostly come together, so this is
        // near one pass.
        for (int i = 0; i < _flatCount; i++) _offsets[i] = _flat[_order[i]].offset;
        for (int k = 0; k < Flat.Sides; k++)
            for (int i = _sideStart[k] + 1; i < _sideStart[k + 1]; i++)
            {
                var (o, at) = (_offsets[i], _order[i]);
                int j = i - 1;
                for (; j >= _sideStart[k] && _offsets[j] > o; j--) (_offsets[j + 1], _order[j + 1]) = (_offsets[j], _order[j]);
                (_offsets[j + 1], _order[j + 1]) = (o, at);
            }
    }

    /// The share of the triangle's area that the covering triangles in its plane, facing the same
    /// way, cover (they do not overlap each other): 0 to 1.
    public float Of(Vector3 a, Vector3 b, Vector3 c)
    {
        if (!Flat.Of(a, b, c, out var old)) return 0f;
        float tolerance = 1e-4f * MathF.Sqrt(MathF.Abs(old.twiceArea));
        Span<Vector2> poly = stackalloc Vector2[9], scratch = stackalloc Vector2[9];
        float covered = 0f;
        int side = old.Side, end = _sideStart[side + 1];
        // The first of the side's triangles as far as the tolerance from the plane.
        int lo = _sideStart[side], hi = end;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_offsets[mid] < old.offset - tolerance) lo = mid + 1;
            else hi = mid;
        }
        for (int at = lo; at < end && _offsets[at] <= old.offset + tolerance; at++)
        {
            ref readonly var f = ref _flat[_order[at]];
            if (!(Vector3.Dot(f.unit, old.unit) > 0.999f)) continue;
            if (f.min.X >= old.max.X || f.max.X <= old.min.X || f.min.Y >= old.max.Y || f.max.Y <= old.min.Y) continue;
            // Most covering pieces of a cell lie wholly inside the old triangle or wholly beyond
            // one of its edges, which costs a few products to know, and no clipping.
            switch (Place(old, f))
            {
                case Placing.Outside: continue;
                case Placing.Inside: covered += MathF.Abs(f.twiceArea); continue;
            }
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

    private enum Placing { Inside, Outside, Across }

    /// Where triangle <paramref name="f"/> lies to triangle <paramref name="old"/> (the two in one
    /// plane, wound alike): wholly inside it, wholly beyond one of its edges, or across an edge.
    private static Placing Place(in Flat old, in Flat f)
    {
        float turn = MathF.Sign(old.twiceArea);
        bool inside = true;
        for (int e = 0; e < 3; e++)
        {
            var p0 = e == 0 ? old.a : e == 1 ? old.b : old.c;
            var edge = (e == 0 ? old.b : e == 1 ? old.c : old.a) - p0;
            float da = turn * Cross(edge, f.a - p0), db = turn * Cross(edge, f.b - p0), dc = turn * Cross(edge, f.c - p0);
            if (da <= 0f && db <= 0f && dc <= 0f) return Placing.Outside;
            if (da < 0f || db < 0f || dc < 0f) inside = false;
        }
        return inside ? Placing.Inside : Placing.Across;
    }

    /// A triangle laid flat in the plane of the two axes its normal leans on least.
    private readonly record struct Flat(Vector3 unit, float offset, int drop, Vector2 a, Vector2 b, Vector2 c, Vector2 min, Vector2 max, float twiceArea)
    {
        /// The axis laid flat along and the way the triangle faces along it: two sides an axis.
        public const int Sides = 6;

        public int Side => 2 * drop + (unit[drop] > 0f ? 1 : 0);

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

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
