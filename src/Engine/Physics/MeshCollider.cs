using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// A collider made from a mesh. Convex: the convex hull of the mesh's vertices, which can belong
/// to a moving body. Not convex: the mesh's triangles as static geometry, kept in spatial cells so
/// that replacing the mesh after a small change rebuilds only the cells that changed.
/// No mesh, no shape; assigning a mesh (or changing the assigned one) rebuilds the shape.
public sealed class MeshCollider : Collider
{
    private Mesh? _sharedMesh;
    private bool _convex;
    internal int warnedVersion = -1;
    internal Mesh? warnedMesh;

    public Mesh? sharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            ShapeChanged();
        }
    }

    public bool convex
    {
        get => _convex;
        set
        {
            if (_convex == value) return;
            _convex = value;
            ShapeChanged();
        }
    }

    internal override bool StandsAlone => !_convex;

    internal override bool SourceChanged()
    {
        var built = rt?.builtMesh;
        if (!ReferenceEquals(built, _sharedMesh)) return true;
        return _sharedMesh is not null && rt!.builtMeshVersion != _sharedMesh.version;
    }

    internal void NoteBuilt()
    {
        rt!.builtMesh = _sharedMesh;
        rt.builtMeshVersion = _sharedMesh?.version ?? -1;
    }

    /// Checks the assigned mesh; false (with one warning per mesh version) when it cannot make a shape.
    internal bool Validate(out Mesh mesh)
    {
        mesh = _sharedMesh!;
        if (_sharedMesh is null || !Alive(_sharedMesh)) return false;
        string? problem = null;
        var v = _sharedMesh.vertices;
        if (_sharedMesh.triangles.Length < 3) problem = "has no triangles";
        else
        {
            for (int i = 0; i < v.Length; i++)
                if (!JitterMath.IsFinite(v[i])) { problem = $"has a vertex that is not a number (vertex {i}: {v[i]})"; break; }
        }
        if (problem is null) return true;
        Warn(problem);
        return false;
    }

    internal void Warn(string problem)
    {
        var mesh = _sharedMesh!;
        if (ReferenceEquals(warnedMesh, mesh) && warnedVersion == mesh.version) return;
        (warnedMesh, warnedVersion) = (mesh, mesh.version);
        Log.Warning($"{Describe()}: mesh \"{mesh.name}\" {problem}; the collider gets no shape", this);
    }

    internal override ShapeBuild? BuildShape(Vector3 scale)
    {
        if (!_convex || !Validate(out var mesh)) return null;
        var points = HullPoints(mesh.vertices, scale);
        if (points.Length < 4 || !HasVolume(points))
        {
            Warn("has fewer than four points that are not on one plane, so it has no convex hull");
            return null;
        }
        try
        {
            return new ShapeBuild(new PointCloudShape(points), Vector3.Zero, Quaternion.Identity, points);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Warn($"makes no convex hull ({e.Message})");
            return null;
        }
    }

    private const int MaxHullPoints = 24;

    /// The distinct scaled vertices; large sets are thinned to points on their hull.
    private static JVector[] HullPoints(Vector3[] vertices, Vector3 scale)
    {
        var pts = new Vector3[vertices.Length];
        for (int i = 0; i < pts.Length; i++) pts[i] = vertices[i] * scale;
        Array.Sort(pts, static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y != b.Y ? a.Y.CompareTo(b.Y) : a.Z.CompareTo(b.Z));
        int n = 0;
        for (int i = 0; i < pts.Length; i++)
            if (n == 0 || pts[i] != pts[n - 1]) pts[n++] = pts[i];
        var result = new JVector[n];
        for (int i = 0; i < n; i++) result[i] = pts[i].ToJ();
        if (n > MaxHullPoints && HasVolume(result))
            result = ShapeHelper.SampleHull(result, 2).ToArray();
        return result;
    }

    /// True when the points span a volume: some four of them are not on one plane.
    internal static bool HasVolume(JVector[] p)
    {
        if (p.Length < 4) return false;
        var a = p[0].ToV();
        int bi = Farthest(p, i => Vector3.DistanceSquared(p[i].ToV(), a));
        var b = p[bi].ToV();
        float size = Vector3.Distance(a, b);
        if (size <= 1e-6f) return false;
        var ab = Vector3.Normalize(b - a);
        int ci = Farthest(p, i => { var d = p[i].ToV() - a; return (d - ab * Vector3.Dot(d, ab)).LengthSquared(); });
        var n = Vector3.Cross(b - a, p[ci].ToV() - a);
        if (n.Length() <= 1e-6f * size * size) return false;
        n = Vector3.Normalize(n);
        int di = Farthest(p, i => MathF.Abs(Vector3.Dot(p[i].ToV() - a, n)));
        return MathF.Abs(Vector3.Dot(p[di].ToV() - a, n)) > 1e-5f * size;
    }

    private static int Farthest(JVector[] p, Func<int, float> measure)
    {
        int best = 0;
        float bestValue = -1f;
        for (int i = 0; i < p.Length; i++)
        {
            float m = measure(i);
            if (m > bestValue) (best, bestValue) = (i, m);
        }
        return best;
    }
}
