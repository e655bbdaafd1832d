using Jitter2.Collision.Shapes;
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

    /// Throws <see cref="InvalidOperationException"/> when the points span no volume.
    public HullShape(JVector[] points)
    {
        _points = points;
        _mass = Integrate(points);
        UpdateWorldBoundingBox();
    }

    private HullShape(JVector[] points, MassData mass)
    {
        _points = points;
        _mass = mass;
        UpdateWorldBoundingBox();
    }

    /// A copy for another body, sharing the points and the mass properties.
    public HullShape Clone() => new(_points, _mass);

    public override void SupportMap(in JVector direction, out JVector result)
    {
        var pts = _points;
        int best = 0;
        float reach = JVector.Dot(pts[0], direction);
        for (int i = 1; i < pts.Length; i++)
        {
            float d = JVector.Dot(pts[i], direction);
            if (d >= reach) (best, reach) = (i, d);
        }
        result = pts[best];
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
