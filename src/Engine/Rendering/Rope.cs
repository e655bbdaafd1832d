namespace Engine;

/// A hanging rope between two anchors: a chain of points moved by Verlet integration under gravity,
/// held at both ends and kept to its length by repeated distance corrections, drawn as a round tube
/// through the points with the object's renderer. <see cref="resolution"/> is the number of segments,
/// <see cref="stiffness"/> the share of each length error corrected per pass.
public sealed class Rope : Component
{
    public Transform? startAnchor;
    public Transform? endAnchor;

    /// Tube radius in world units.
    public float radius = 0.05f;

    /// Number of segments; rounded, at least 1.
    public float resolution = 12f;

    /// 0–1: how firmly the rope keeps its length each pass (0 lets it stretch freely, 1 holds it).
    public float stiffness = 0.5f;

    /// Rest length as a multiple of the distance between the anchors when the rope was made.
    public float slack = 1.05f;

    public Vector3 gravity = new(0f, -9.81f, 0f);

    /// Share of velocity lost per step.
    public float damping = 0.04f;

    /// Corners of the tube's cross-section.
    public int sides = 8;

    public const int Passes = 12;

    private Vector3[] _points = [], _previous = [];
    private float _restLength = -1f;
    private Mesh? _mesh;
    private Vector3[] _verts = [], _normals = [];
    private Vector2[] _uv = [];
    private int _builtSegments = -1, _builtSides = -1;

    public int segmentCount => Math.Max(1, (int)MathF.Round(resolution));

    /// The simulated points, from the start anchor to the end anchor.
    public ReadOnlySpan<Vector3> points => _points;

    public Mesh? mesh => _mesh;

    protected internal override void Awake()
    {
        var filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        if (GetComponent<MeshRenderer>() is null) gameObject.AddComponent<MeshRenderer>();
        _mesh = new Mesh(name + " Rope") { indexFormat = IndexFormat.UInt32 };
        filter.sharedMesh = _mesh;
    }

    protected internal override void OnDestroy()
    {
        if (_mesh is not null) DestroyImmediate(_mesh);
    }

    protected internal override void LateUpdate()
    {
        if (startAnchor is null || endAnchor is null || !Alive(startAnchor) || !Alive(endAnchor)) return;
        Simulate(Time.deltaTime);
        BuildMesh();
    }

    /// One step of the rope: integrate, pin the ends, correct the lengths.
    public void Simulate(float dt)
    {
        var a = startAnchor!.position;
        var b = endAnchor!.position;
        if (_restLength < 0f) _restLength = MathF.Max(Vector3.Distance(a, b) * slack, 1e-3f);
        int n = segmentCount;
        if (_points.Length != n + 1) Resample(n, a, b);

        var accel = gravity * (dt * dt);
        float keep = 1f - Math.Clamp(damping, 0f, 1f);
        for (int i = 1; i < n; i++)
        {
            var p = _points[i];
            _points[i] = p + (p - _previous[i]) * keep + accel;
            _previous[i] = p;
        }
        _points[0] = _previous[0] = a;
        _points[n] = _previous[n] = b;

        float segment = _restLength / n;
        float k = Math.Clamp(stiffness, 0f, 1f);
        for (int pass = 0; pass < Passes; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                var d = _points[i + 1] - _points[i];
                float len = d.Length();
                if (len < 1e-6f) continue;
                var fix = d * ((len - segment) / len * 0.5f * k);
                // The ends stay on their anchors; the free neighbour takes the whole correction.
                bool pinA = i == 0, pinB = i + 1 == n;
                if (pinA && pinB) continue;
                if (pinA) _points[i + 1] -= fix * 2f;
                else if (pinB) _points[i] += fix * 2f;
                else { _points[i] += fix; _points[i + 1] -= fix; }
            }
        }
    }

    // A new chain along the old one (or straight between the anchors) when the segment count changes.
    private void Resample(int n, Vector3 a, Vector3 b)
    {
        var old = _points;
        var points = new Vector3[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float t = i / (float)n;
            if (old.Length < 2) points[i] = Vector3.Lerp(a, b, t);
            else
            {
                float f = t * (old.Length - 1);
                int j = Math.Min((int)f, old.Length - 2);
                points[i] = Vector3.Lerp(old[j], old[j + 1], f - j);
            }
        }
        _points = points;
        _previous = (Vector3[])points.Clone();
    }

    private void BuildMesh()
    {
        if (_mesh is null || _points.Length < 2) return;
        int rings = _points.Length, s = Math.Max(3, sides);
        bool topology = rings - 1 != _builtSegments || s != _builtSides;
        if (topology)
        {
            _verts = new Vector3[rings * s];
            _normals = new Vector3[rings * s];
            _uv = new Vector2[rings * s];
        }

        var toLocal = transform.worldToLocalMatrix;
        var side = Vector3.UnitX;
        for (int i = 0; i < rings; i++)
        {
            var along = i == 0 ? _points[1] - _points[0] : i == rings - 1 ? _points[i] - _points[i - 1] : _points[i + 1] - _points[i - 1];
            if (along.LengthSquared() < 1e-12f) along = Vector3.UnitY;
            along = Vector3.Normalize(along);
            // Carry the side vector from ring to ring so the tube does not twist.
            side -= along * Vector3.Dot(side, along);
            if (side.LengthSquared() < 1e-8f) side = MathF.Abs(along.Y) < 0.9f ? Vector3.Cross(Vector3.UnitY, along) : Vector3.Cross(Vector3.UnitX, along);
            side = Vector3.Normalize(side);
            var other = Vector3.Cross(along, side);
            for (int j = 0; j < s; j++)
            {
                float angle = j * MathF.Tau / s;
                var normal = side * MathF.Cos(angle) + other * MathF.Sin(angle);
                int v = i * s + j;
                _verts[v] = Vector3.Transform(_points[i] + normal * radius, toLocal);
                _normals[v] = Vector3.Normalize(Vector3.TransformNormal(normal, toLocal));
                _uv[v] = new Vector2(j / (float)s, i / (float)(rings - 1));
            }
        }

        _mesh.vertices = _verts;
        _mesh.normals = _normals;
        _mesh.uv = _uv;
        if (topology)
        {
            var tris = new int[(rings - 1) * s * 6];
            int t = 0;
            for (int i = 0; i < rings - 1; i++)
                for (int j = 0; j < s; j++)
                {
                    int a = i * s + j, b = i * s + (j + 1) % s, c = a + s, d = b + s;
                    // Clockwise seen from outside the tube.
                    tris[t++] = a; tris[t++] = b; tris[t++] = c;
                    tris[t++] = b; tris[t++] = d; tris[t++] = c;
                }
            _mesh.triangles = tris;
            (_builtSegments, _builtSides) = (rings - 1, s);
        }
        _mesh.RecalculateBounds();
    }
}
