using Jitter2.Collision.Shapes;
using System.Numerics;
using System.Runtime.Intrinsics;
using Jitter2.LinearMath;

namespace Engine;

/// The convex hull of a few points, as a convex collider's shape. It collides as the library's
/// point-cloud hull does (the farthest point in each direction), but works out its volume, centre
/// and inertia exactly from the hull's faces, once, instead of integrating over a sampled sphere
/// of directions: the pieces of a broken building are made by the hundred in one frame.
internal sealed class HullShape : RigidBodyShape
{
    private readonly JVector[] _points;
    private readonly MassData _mass;

    private sealed record MassData(float volume, JVector center, JSymmetricMatrix inertia, JVector boxCenter, JVector boxHalf);

    /// The points again, one array an axis, padded to whole vectors with copies of the last point.
    private readonly float[] _xs, _ys, _zs;

    /// Throws <see cref="InvalidOperationException"/> when the points span no volume.
    public HullShape(JVector[] points)
    {
        _points = points;
        _mass = Integrate(points);
        (_xs, _ys, _zs) = Lanes(points);
        UpdateWorldBoundingBox();
    }

    private HullShape(HullShape of)
    {
        _points = of._points;
        _mass = of._mass;
        (_xs, _ys, _zs) = (of._xs, of._ys, of._zs);
        UpdateWorldBoundingBox();
    }

    /// A copy for another body, sharing the points and the mass properties.
    public HullShape Clone() => new(this);

    private static (float[] xs, float[] ys, float[] zs) Lanes(JVector[] points)
    {
        int n = (points.Length + Lane - 1) / Lane * Lane;
        var (xs, ys, zs) = (new float[n], new float[n], new float[n]);
        for (int i = 0; i < n; i++)
        {
            var p = points[Math.Min(i, points.Length - 1)];
            (xs[i], ys[i], zs[i]) = (p.X, p.Y, p.Z);
        }
        return (xs, ys, zs);
    }

    private const int Lane = 8;

    /// The point farthest along the direction; of several as far, the last. The collision tests
    /// ask this dozens of times for every pair of shapes they look at, so the points' reaches are
    /// worked out eight at a time: first the farthest reach, then, from the end, the last point
    /// that has it. Padding repeats the last point, so a tie that it wins still names that point.
    public override void SupportMap(in JVector direction, out JVector result)
    {
        if (!Vector256.IsHardwareAccelerated)
        {
            result = _points[FarthestIndex(_points, direction)];
            return;
        }
        var (xs, ys, zs) = (_xs, _ys, _zs);
        var dx = Vector256.Create(direction.X);
        var dy = Vector256.Create(direction.Y);
        var dz = Vector256.Create(direction.Z);
        var far = Reach(xs, ys, zs, 0, dx, dy, dz);
        for (int i = Lane; i < xs.Length; i += Lane) far = Vector256.Max(far, Reach(xs, ys, zs, i, dx, dy, dz));
        var half = Vector128.Max(far.GetLower(), far.GetUpper());
        half = Vector128.Max(half, Vector128.Shuffle(half, Vector128.Create(2, 3, 0, 1)));
        half = Vector128.Max(half, Vector128.Shuffle(half, Vector128.Create(1, 0, 3, 2)));
        var best = Vector256.Create(half.ToScalar());
        int at = 0;
        for (int i = xs.Length - Lane; i >= 0; i -= Lane)
        {
            uint hits = Vector256.Equals(Reach(xs, ys, zs, i, dx, dy, dz), best).ExtractMostSignificantBits();
            if (hits == 0) continue;
            at = Math.Min(i + BitOperations.Log2(hits), _points.Length - 1);
            break;
        }
        result = _points[at];
    }

    // The same sum, in the same order, as a dot product of two vectors.
    private static Vector256<float> Reach(float[] xs, float[] ys, float[] zs, int i, Vector256<float> dx, Vector256<float> dy, Vector256<float> dz) =>
        Vector256.Create(xs, i) * dx + Vector256.Create(ys, i) * dy + Vector256.Create(zs, i) * dz;

    /// The index of the farthest point along the direction, one point at a time.
    private static int FarthestIndex(JVector[] points, in JVector direction)
    {
        int best = 0;
        float reach = JVector.Dot(points[0], direction);
        for (int i = 1; i < points.Length; i++)
        {
            float d = JVector.Dot(points[i], direction);
            if (d >= reach) (best, reach) = (i, d);
        }
        return best;
    }

    public override void GetCenter(out JVector point) => point = _mass.center;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        // The points' own box, turned: its centre moves, its half sizes spread over the turned axes.
        var m = JMatrix.CreateFromQuaternion(orientation);
        var c = JVector.Transform(_mass.boxCenter, m) + position;
        var h = _mass.boxHalf;
        var e = new JVector(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M12) * h.Y + MathF.Abs(m.M13) * h.Z,
            MathF.Abs(m.M21) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M23) * h.Z,
            MathF.Abs(m.M31) * h.X + MathF.Abs(m.M32) * h.Y + MathF.Abs(m.M33) * h.Z);
        box = new JBoundingBox(c - e, c + e);
    }

    /// Inertia about the shape's origin at unit density, its centre and its volume (its mass).
    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        inertia = _mass.inertia;
        com = _mass.center;
        mass = _mass.volume;
    }

    /// Volume, centre and inertia about the origin of the hull of the points, from its faces: each
    /// face closes a tetrahedron with the origin, signed by which way it faces.
    private static MassData Integrate(JVector[] points)
    {
        var p = new Vector3[points.Length];
        for (int i = 0; i < p.Length; i++) p[i] = points[i].ToV();
        var faces = Hull(p);
        double volume = 0, cx = 0, cy = 0, cz = 0;
        // ∫ x xᵀ dV, upper triangle.
        double xx = 0, yy = 0, zz = 0, xy = 0, xz = 0, yz = 0;
        foreach (var (ia, ib, ic) in faces)
        {
            Vector3 a = p[ia], b = p[ib], c = p[ic];
            double det = Vector3.Dot(a, Vector3.Cross(b, c));
            volume += det / 6.0;
            var s = a + b + c;
            cx += det * s.X / 24.0; cy += det * s.Y / 24.0; cz += det * s.Z / 24.0;
            double f = det / 120.0;
            xx += f * (a.X * a.X + b.X * b.X + c.X * c.X + s.X * s.X);
            yy += f * (a.Y * a.Y + b.Y * b.Y + c.Y * c.Y + s.Y * s.Y);
            zz += f * (a.Z * a.Z + b.Z * b.Z + c.Z * c.Z + s.Z * s.Z);
            xy += f * (a.X * a.Y + b.X * b.Y + c.X * c.Y + s.X * s.Y);
            xz += f * (a.X * a.Z + b.X * b.Z + c.X * c.Z + s.X * s.Z);
            yz += f * (a.Y * a.Z + b.Y * b.Z + c.Y * c.Z + s.Y * s.Z);
        }
        if (!(volume > 1e-12) || !double.IsFinite(volume))
            throw new InvalidOperationException("the points span no volume");
        var center = new JVector((float)(cx / volume), (float)(cy / volume), (float)(cz / volume));
        // Inertia from the second moments: I = tr(C) 1 − C.
        var inertia = new JSymmetricMatrix(
            (float)(yy + zz), (float)-xy, (float)-xz,
            (float)(xx + zz), (float)-yz,
            (float)(xx + yy));
        var min = new JVector(float.MaxValue);
        var max = new JVector(float.MinValue);
        foreach (var q in points) (min, max) = (JVector.Min(min, q), JVector.Max(max, q));
        return new MassData((float)volume, center, inertia, (min + max) * 0.5f, (max - min) * 0.5f);
    }

    /// The hull's faces as triangles of point indices, counter-clockwise seen from outside: a
    /// tetrahedron of four far-apart points, grown by each point outside it in turn (the faces it
    /// sees give way to a fan from it to their rim). Points on or within the hull add no face.
    private static List<(int a, int b, int c)> Hull(Vector3[] p)
    {
        float size = 0f;
        foreach (var v in p) size = MathF.Max(size, MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z))));
        float eps = MathF.Max(size, 1e-6f) * 1e-5f;
        var faces = new List<(int a, int b, int c)>();
        if (p.Length < 4) throw new InvalidOperationException("the points span no volume");

        int i0 = 0, i1 = Farthest(p, v => Vector3.DistanceSquared(v, p[0]));
        var axis = p[i1] - p[i0];
        if (axis.Length() <= eps) throw new InvalidOperationException("the points span no volume");
        int i2 = Farthest(p, v => Vector3.Cross(v - p[i0], axis).LengthSquared());
        var normal = Vector3.Cross(axis, p[i2] - p[i0]);
        if (normal.Length() <= eps * axis.Length()) throw new InvalidOperationException("the points span no volume");
        normal = Vector3.Normalize(normal);
        int i3 = Farthest(p, v => MathF.Abs(Vector3.Dot(v - p[i0], normal)));
        float h = Vector3.Dot(p[i3] - p[i0], normal);
        if (MathF.Abs(h) <= eps) throw new InvalidOperationException("the points span no volume");
        if (h > 0f) (i1, i2) = (i2, i1);   // the base then faces away from the fourth point
        faces.AddRange([(i0, i1, i2), (i0, i3, i1), (i1, i3, i2), (i2, i3, i0)]);

        var visible = new List<int>();
        var rim = new List<(int a, int b)>();
        for (int k = 0; k < p.Length; k++)
        {
            if (k == i0 || k == i1 || k == i2 || k == i3) continue;
            visible.Clear();
            for (int f = 0; f < faces.Count; f++)
            {
                var (a, b, c) = faces[f];
                var n = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
                float len = n.Length();
                if (len > 0f && Vector3.Dot(n, p[k] - p[a]) > eps * len) visible.Add(f);
            }
            if (visible.Count == 0) continue;
            // The rim: edges of seen faces whose other side is a face not seen.
            rim.Clear();
            foreach (int f in visible)
            {
                var (a, b, c) = faces[f];
                foreach (var (u, w) in (ReadOnlySpan<(int, int)>)[(a, b), (b, c), (c, a)])
                {
                    bool shared = false;
                    foreach (int g in visible)
                    {
                        var (x, y, z) = faces[g];
                        if ((x == w && y == u) || (y == w && z == u) || (z == w && x == u)) { shared = true; break; }
                    }
                    if (!shared) rim.Add((u, w));
                }
            }
            for (int v = visible.Count - 1; v >= 0; v--) faces.RemoveAt(visible[v]);
            foreach (var (u, w) in rim) faces.Add((u, w, k));
        }
        return faces;
    }

    private static int Farthest(Vector3[] p, Func<Vector3, float> measure)
    {
        int best = 0;
        float bestValue = -1f;
        for (int i = 0; i < p.Length; i++)
        {
            float m = measure(p[i]);
            if (m > bestValue) (best, bestValue) = (i, m);
        }
        return best;
    }
}
