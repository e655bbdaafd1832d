namespace Engine;

/// A smooth curve through control points, measured by distance along it. The points are in the
/// object's local space; the curve passes through every one of them (centripetal Catmull-Rom, which
/// neither loops nor overshoots at sharp bends) and is sampled into a table of arc lengths, so a
/// distance maps to a place on the curve in proportion.
public sealed class SplinePath : Component
{
    /// Control points in local space, in order. Call <see cref="Rebuild"/> after changing them.
    public List<Vector3> points = new();

    /// Samples per span between two control points; more follow the curve more closely.
    public int samplesPerSegment = 24;

    private Vector3[] _samples = [];
    private float[] _distances = [];
    private bool _dirty = true;

    /// Length of the curve in local units.
    public float localLength
    {
        get
        {
            EnsureBuilt();
            return _distances.Length == 0 ? 0f : _distances[^1];
        }
    }

    /// Length of the curve in world units (local length times the object's uniform scale).
    public float length => localLength * WorldScale;

    private float WorldScale
    {
        get
        {
            var s = transform.lossyScale;
            return (MathF.Abs(s.X) + MathF.Abs(s.Y) + MathF.Abs(s.Z)) / 3f;
        }
    }

    /// Marks the table stale; the next query samples the curve again.
    public void Rebuild() => _dirty = true;

    /// The world point at <paramref name="distance"/> world units from the start, clamped to the curve.
    public Vector3 EvaluatePosition(float distance) => transform.TransformPoint(LocalPosition(distance / WorldScale));

    /// The world direction of travel at <paramref name="distance"/> (unit length; forward of the
    /// object when the curve has fewer than two distinct points).
    public Vector3 EvaluateDirection(float distance)
    {
        EnsureBuilt();
        if (_samples.Length < 2) return transform.forward;
        float d = Math.Clamp(distance / WorldScale, 0f, _distances[^1]);
        int i = Span(d);
        var dir = transform.TransformDirection(_samples[i + 1] - _samples[i]);
        return dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : transform.forward;
    }

    /// The local point at a local distance along the curve.
    public Vector3 LocalPosition(float localDistance)
    {
        EnsureBuilt();
        if (_samples.Length == 0) return Vector3.Zero;
        if (_samples.Length == 1) return _samples[0];
        float d = Math.Clamp(localDistance, 0f, _distances[^1]);
        int i = Span(d);
        float span = _distances[i + 1] - _distances[i];
        float t = span > 0f ? (d - _distances[i]) / span : 0f;
        return Vector3.Lerp(_samples[i], _samples[i + 1], t);
    }

    // The sample span that holds a local distance: binary search in the arc-length table.
    private int Span(float d)
    {
        int lo = 0, hi = _distances.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_distances[mid] <= d) lo = mid;
            else hi = mid;
        }
        return Math.Min(lo, _distances.Length - 2);
    }

    private void EnsureBuilt()
    {
        if (!_dirty) return;
        _dirty = false;
        int n = points.Count;
        if (n < 2)
        {
            _samples = n == 1 ? [points[0]] : [];
            _distances = n == 1 ? [0f] : [];
            return;
        }
        int per = Math.Max(1, samplesPerSegment);
        _samples = new Vector3[(n - 1) * per + 1];
        for (int s = 0; s < n - 1; s++)
        {
            // The ends are mirrored outwards so the first and last spans start and end straight.
            var p1 = points[s];
            var p2 = points[s + 1];
            var p0 = s > 0 ? points[s - 1] : 2f * p1 - p2;
            var p3 = s + 2 < n ? points[s + 2] : 2f * p2 - p1;
            for (int k = 0; k < per; k++) _samples[s * per + k] = CatmullRom(p0, p1, p2, p3, k / (float)per);
        }
        _samples[^1] = points[^1];
        _distances = new float[_samples.Length];
        for (int i = 1; i < _samples.Length; i++) _distances[i] = _distances[i - 1] + Vector3.Distance(_samples[i - 1], _samples[i]);
    }

    /// A point of the centripetal Catmull-Rom span from p1 (t = 0) to p2 (t = 1).
    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        // Knot spacing by the square root of the chord length.
        static float Knot(Vector3 a, Vector3 b) => MathF.Max(MathF.Sqrt(Vector3.Distance(a, b)), 1e-4f);
        float t0 = 0f, t1 = t0 + Knot(p0, p1), t2 = t1 + Knot(p1, p2), t3 = t2 + Knot(p2, p3);
        float u = t1 + (t2 - t1) * t;
        var a1 = Mix(p0, p1, t0, t1, u);
        var a2 = Mix(p1, p2, t1, t2, u);
        var a3 = Mix(p2, p3, t2, t3, u);
        var b1 = Mix(a1, a2, t0, t2, u);
        var b2 = Mix(a2, a3, t1, t3, u);
        return Mix(b1, b2, t1, t2, u);

        static Vector3 Mix(Vector3 a, Vector3 b, float ta, float tb, float u) => (tb - u) / (tb - ta) * a + (u - ta) / (tb - ta) * b;
    }
}
