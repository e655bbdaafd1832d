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

    /// Whether the physics holds the shape of the assigned mesh as it is now: built from it at its
    /// present version, with none of its triangle cells still waiting for their share of a step.
    public bool HoldsMesh => rt is { inWorld: true, queued: false } s && !SourceChanged() && s.PendingCells == 0;

    /// Places in the world whose triangles are to be brought up to date before the others, once the
    /// assigned mesh is built.
    internal List<Bounds>? priorities;

    /// Brings the triangles of this collider that overlap <paramref name="bounds"/> (in the world)
    /// up to date before its other changes, from the build of the mesh assigned now on: for a body
    /// that is about to need them, such as one that stands where the mesh just lost its cells and
    /// is to land on what stands below. Triangles the mesh no longer has stop touching when the
    /// mesh is built in any case; the new ones come in a share each step.
    public void Prioritize(Bounds bounds)
    {
        if (_convex || rt is not { inWorld: true } s) return;
        if (s.queued || SourceChanged()) (priorities ??= []).Add(bounds);
        else
        {
            // Parts still waiting to be sorted into cells are sorted now where the body waits.
            if (s.partsWaiting is { Count: > 0 } && _sharedMesh?.parts is { } parts) MeshPartCells.BuildUrgent(s.world, this, parts, [bounds]);
            s.cells?.Prioritize(s.world, bounds);
            if (s.partCells is not null)
                foreach (var p in s.partCells) p.cells.Prioritize(s.world, bounds);
        }
    }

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
        if (_sharedMesh.indexCount < 3) problem = "has no triangles";
        else if (_sharedMesh.parts is { } parts)
        {
            // The parts are read one by one: joining them would copy the whole mesh.
            for (int k = 0; k < parts.Count && problem is null; k++)
                if (parts[k] is { } part) problem = NotANumber(part.vertices, $"part {k}, ");
        }
        else
        {
            problem = NotANumber(_sharedMesh.vertices, "");
        }
        if (problem is null) return true;
        Warn(problem);
        return false;
    }

    private static string? NotANumber(Vector3[] v, string where)
    {
        for (int i = 0; i < v.Length; i++)
            if (!JitterMath.IsFinite(v[i])) return $"has a vertex that is not a number ({where}vertex {i}: {v[i]})";
        return null;
    }

    internal void Warn(string problem)
    {
        var mesh = _sharedMesh!;
        if (ReferenceEquals(warnedMesh, mesh) && warnedVersion == mesh.version) return;
        (warnedMesh, warnedVersion) = (mesh, mesh.version);
        Log.Warning($"{Describe()}: mesh \"{mesh.name}\" {problem}; the collider gets no shape", this);
    }

    // The hull of the last build, reused while the mesh, its version and the scale stay the same.
    // Its shape is only ever handed out as a copy, since a shape belongs to one body.
    private Mesh? _hullMesh;
    private int _hullVersion = -1;
    private Vector3 _hullScale;
    private HullShape? _hull;

    internal override ShapeBuild? BuildShape(Vector3 scale)
    {
        if (!_convex || !Validate(out var mesh)) return null;
        if (!ReferenceEquals(_hullMesh, mesh) || _hullVersion != mesh.version || _hullScale != scale || _hull is null)
        {
            _hull = null;
            var points = HullPoints(mesh.vertices, scale);
            if (points.Length < 4 || !HasVolume(points))
            {
                Warn("has fewer than four points that are not on one plane, so it has no convex hull");
                return null;
            }
            try
            {
                _hull = new HullShape(points);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                Warn($"makes no convex hull ({e.Message})");
                return null;
            }
            (_hullMesh, _hullVersion, _hullScale) = (mesh, mesh.version, scale);
        }
        return new ShapeBuild(_hull.Clone(), Vector3.Zero, Quaternion.Identity);
    }

    /// Works out the convex hull of the assigned mesh at the object's present scale now, so that
    /// enabling the collider later (a prepared piece set loose in play) costs next to nothing.
    public void PrepareHull()
    {
        if (_convex) BuildShape(transform.lossyScale);
    }

    /// A hull of more points than this is thinned to the extreme points in 26 directions.
    private const int MaxHullPoints = 26;

    /// The 26 directions to the neighbours of a cell in a cubic grid: faces, edges and corners.
    /// For the blocky shapes made of voxels, their extreme points keep the hull's corners.
    private static readonly Vector3[] HullDirections = MakeHullDirections();

    private static Vector3[] MakeHullDirections()
    {
        var d = new List<Vector3>(26);
        for (int x = -1; x <= 1; x++)
            for (int y = -1; y <= 1; y++)
                for (int z = -1; z <= 1; z++)
                    if (x != 0 || y != 0 || z != 0) d.Add(Vector3.Normalize(new Vector3(x, y, z)));
        return [.. d];
    }

    /// The distinct scaled vertices; large sets are thinned to points on their hull.
    internal static JVector[] HullPoints(Vector3[] vertices, Vector3 scale)
    {
        if (vertices.Length <= MaxHullPoints)
        {
            var distinct = new HashSet<Vector3>();
            var result = new List<JVector>(vertices.Length);
            foreach (var v in vertices)
                if (distinct.Add(v * scale)) result.Add((v * scale).ToJ());
            return [.. result];
        }
        // The extreme vertex along each direction (the first one on ties, so the choice is fixed).
        Span<int> best = stackalloc int[HullDirections.Length];
        Span<float> reach = stackalloc float[HullDirections.Length];
        reach.Fill(float.NegativeInfinity);
        for (int i = 0; i < vertices.Length; i++)
        {
            var p = vertices[i] * scale;
            for (int k = 0; k < HullDirections.Length; k++)
            {
                float r = Vector3.Dot(p, HullDirections[k]);
                if (r > reach[k]) (reach[k], best[k]) = (r, i);
            }
        }
        var chosen = new List<JVector>(HullDirections.Length);
        var seen = new HashSet<int>();
        foreach (int i in best)
            if (seen.Add(i)) chosen.Add((vertices[i] * scale).ToJ());
        return [.. chosen];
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
