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

    public int vertexCount
    {
        get
        {
            if (_parts is null) return _vertices.Length;
            int n = 0;
            foreach (var p in _parts) n += p?.vertexCount ?? 0;
            return n;
        }
    }

    /// The number of triangle indices, without joining the parts of a mesh made of parts.
    public int indexCount
    {
        get
        {
            if (_parts is null) return _triangles.Length;
            int n = 0;
            foreach (var p in _parts) n += p?.indexCount ?? 0;
            return n;
        }
    }

    public Vector3[] vertices
    {
        get { Join(); return _vertices; }
        set { DropParts(); _vertices = value ?? []; Changed(); }
    }

    public int[] triangles
    {
        get { Join(); return _triangles; }
        set => SetTriangles(value ?? []);
    }

    public ColorRGBA[] colors
    {
        get { Join(); return _colors; }
        set { DropParts(); _colors = value ?? []; Changed(); }
    }

    public Vector2[] uv
    {
        get { Join(); return _uv; }
        set { DropParts(); _uv = value ?? []; Changed(); }
    }

    public Vector3[] normals
    {
        get { Join(); return _normals; }
        set { DropParts(); _normals = value ?? []; Changed(); }
    }

    public Bounds bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    public void SetVertices(ReadOnlySpan<Vector3> v) { DropParts(); _vertices = v.ToArray(); Changed(); }
    public void SetColors(ReadOnlySpan<ColorRGBA> c) { DropParts(); _colors = c.ToArray(); Changed(); }
    public void SetUVs(ReadOnlySpan<Vector2> t) { DropParts(); _uv = t.ToArray(); Changed(); }
    public void SetNormals(ReadOnlySpan<Vector3> n) { DropParts(); _normals = n.ToArray(); Changed(); }

    /// Sets the triangle list; every index must name an existing vertex, and the 16-bit format
    /// holds at most 65,536 vertices.
    public void SetTriangles(ReadOnlySpan<int> indices)
    {
        DropParts();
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
        _parts = null;
        _vertices = []; _triangles = []; _colors = []; _uv = []; _normals = [];
        _bounds = default;
        Changed();
    }

    public void RecalculateBounds()
    {
        if (_parts is not null) { _bounds = renderBounds; return; }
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
        DropParts();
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

    // ---------------------------------------------------------------- parts

    private Mesh?[]? _parts;
    private int _joinedVersion = -1;

    /// The parts of a mesh made of parts, null where a part is empty; null for a plain mesh. A
    /// renderer draws (and uploads) each part on its own, so replacing one part leaves the others'
    /// device copies as they are; the lists of the whole are the parts' lists one after another,
    /// joined when first read after a change. A part is replaced through <see cref="SetPart"/>,
    /// never changed in place.
    public IReadOnlyList<Mesh?>? parts => _parts;

    /// Makes this a mesh of <paramref name="count"/> parts, all empty.
    public void SetPartCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        _parts = new Mesh?[count];
        Changed();
    }

    /// Puts <paramref name="part"/> (a plain mesh, or null for none) in place <paramref name="index"/>;
    /// the part it replaces is not destroyed here. Destroying the whole destroys the parts it holds.
    public void SetPart(int index, Mesh? part)
    {
        if (_parts is null) throw new InvalidOperationException($"mesh \"{name}\" is not made of parts");
        if (part is { _parts: not null }) throw new ArgumentException("a part cannot have parts of its own", nameof(part));
        _parts[index] = part;
        Changed();
    }

    // The whole's lists from its parts, made once per version.
    private void Join()
    {
        if (_parts is null || _joinedVersion == version) return;
        int vertices = 0, indices = 0;
        foreach (var p in _parts)
            if (p is not null) { vertices += p._vertices.Length; indices += p._triangles.Length; }
        var v = new Vector3[vertices];
        var t = new int[indices];
        var c = new ColorRGBA[vertices];
        var uv = new Vector2[vertices];
        var n = new Vector3[vertices];
        int at = 0, it = 0;
        foreach (var p in _parts)
        {
            if (p is null) continue;
            int count = p._vertices.Length;
            p._vertices.CopyTo(v, at);
            // Lists a part lacks stay zero (white is not assumed): a part has all of them or none.
            if (p._colors.Length == count) p._colors.CopyTo(c, at);
            if (p._uv.Length == count) p._uv.CopyTo(uv, at);
            if (p._normals.Length == count) p._normals.CopyTo(n, at);
            var pt = p._triangles;
            for (int k = 0; k < pt.Length; k++) t[it + k] = pt[k] + at;
            at += count;
            it += pt.Length;
        }
        (_vertices, _triangles, _colors, _uv, _normals) = (v, t, c, uv, n);
        _joinedVersion = version;
    }

    // Writing a list makes a mesh of parts a plain mesh holding the joined lists.
    private void DropParts()
    {
        if (_parts is null) return;
        Join();
        _parts = null;
    }

    // ---------------------------------------------------------------- for renderers

    private Bounds _renderBounds;
    private int _renderBoundsVersion = -1;

    /// The box around the vertices as they are now, whether or not <see cref="RecalculateBounds"/> ran since the last change.
    internal Bounds renderBounds
    {
        get
        {
            if (_renderBoundsVersion == version) return _renderBounds;
            if (_parts is not null) _renderBounds = PartBounds();
            else if (_vertices.Length == 0) _renderBounds = default;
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

    private Bounds PartBounds()
    {
        bool any = false;
        Vector3 mn = default, mx = default;
        foreach (var p in _parts!)
        {
            if (p is null || p._vertices.Length == 0) continue;
            var b = p.renderBounds;
            (mn, mx) = any ? (Vector3.Min(mn, b.min), Vector3.Max(mx, b.max)) : (b.min, b.max);
            any = true;
        }
        return any ? Bounds.FromMinMax(mn, mx) : default;
    }

    /// What a backend made of this mesh on the device (GPU buffers); released with the mesh.
    public IDisposable? backendData;

    protected override void OnRelease()
    {
        backendData?.Dispose();
        backendData = null;
        // A mesh owns its parts.
        if (_parts is null) return;
        foreach (var p in _parts) p?.Release();
    }
}
