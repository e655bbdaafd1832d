namespace Engine;

public enum IndexFormat
{
    UInt16,
    UInt32,
}

/// Triangle geometry: vertex positions with optional colours, texture coordinates and normals,
/// and triangle indices. Every change bumps <see cref="version"/>, which renderers and mesh
/// colliders compare to know when to rebuild what they made from it.
public sealed class Mesh : Asset
{
    private Vector3[] _vertices = [];
    private int[] _triangles = [];
    private ColorRGBA[] _colors = [];
    private Vector2[] _uv = [];
    private Vector3[] _normals = [];
    private Bounds _bounds;

    public IndexFormat indexFormat = IndexFormat.UInt16;

    public int version { get; private set; }

    public Mesh() { }

    public Mesh(string name) => this.name = name;

    public int vertexCount => _vertices.Length;

    public Vector3[] vertices
    {
        get => _vertices;
        set { _vertices = value ?? []; Changed(); }
    }

    public int[] triangles
    {
        get => _triangles;
        set => SetTriangles(value ?? []);
    }

    public ColorRGBA[] colors
    {
        get => _colors;
        set { _colors = value ?? []; Changed(); }
    }

    public Vector2[] uv
    {
        get => _uv;
        set { _uv = value ?? []; Changed(); }
    }

    public Vector3[] normals
    {
        get => _normals;
        set { _normals = value ?? []; Changed(); }
    }

    public Bounds bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    public void SetVertices(ReadOnlySpan<Vector3> v) { _vertices = v.ToArray(); Changed(); }
    public void SetColors(ReadOnlySpan<ColorRGBA> c) { _colors = c.ToArray(); Changed(); }
    public void SetUVs(ReadOnlySpan<Vector2> t) { _uv = t.ToArray(); Changed(); }
    public void SetNormals(ReadOnlySpan<Vector3> n) { _normals = n.ToArray(); Changed(); }

    /// Sets the triangle list; every index must name an existing vertex, and the 16-bit format
    /// holds at most 65,536 vertices.
    public void SetTriangles(ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"mesh \"{name}\": {indices.Length} indices do not make whole triangles", nameof(indices));
        int n = _vertices.Length;
        foreach (int i in indices)
            if ((uint)i >= (uint)n)
                throw new ArgumentOutOfRangeException(nameof(indices), i, $"mesh \"{name}\": index {i} names no vertex (it has {n})");
        if (indexFormat == IndexFormat.UInt16 && n > 65536)
            throw new InvalidOperationException($"mesh \"{name}\" has {n} vertices, more than 16-bit indices can address; use IndexFormat.UInt32");
        _triangles = indices.ToArray();
        Changed();
    }

    public void Clear()
    {
        _vertices = []; _triangles = []; _colors = []; _uv = []; _normals = [];
        _bounds = default;
        Changed();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        Vector3 mn = _vertices[0], mx = _vertices[0];
        foreach (var v in _vertices)
        {
            mn = Vector3.Min(mn, v);
            mx = Vector3.Max(mx, v);
        }
        _bounds = Bounds.FromMinMax(mn, mx);
    }

    /// Smooth normals: each vertex gets the normalised sum of the normals of the triangles that use it.
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].Normalized();
        _normals = n;
        Changed();
    }

    private void Changed() => version++;

    // ---------------------------------------------------------------- for renderers

    private Bounds _renderBounds;
    private int _renderBoundsVersion = -1;

    /// The box around the vertices as they are now, whether or not <see cref="RecalculateBounds"/> ran since the last change.
    internal Bounds renderBounds
    {
        get
        {
            if (_renderBoundsVersion == version) return _renderBounds;
            if (_vertices.Length == 0) _renderBounds = default;
            else
            {
                Vector3 mn = _vertices[0], mx = _vertices[0];
                foreach (var v in _vertices)
                {
                    mn = Vector3.Min(mn, v);
                    mx = Vector3.Max(mx, v);
                }
                _renderBounds = Bounds.FromMinMax(mn, mx);
            }
            _renderBoundsVersion = version;
            return _renderBounds;
        }
    }

    /// What a backend made of this mesh on the device (GPU buffers); released with the mesh.
    internal IDisposable? backendData;

    protected override void OnRelease()
    {
        backendData?.Dispose();
        backendData = null;
    }
}
