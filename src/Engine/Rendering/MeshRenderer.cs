namespace Engine;

public enum ShadowCastingMode
{
    Off,
    On,
    /// Both sides of every face cast: thin or open geometry still shadows.
    TwoSided,
    /// Casts a shadow but is not drawn.
    ShadowsOnly,
}

/// Draws the mesh of the object's <see cref="MeshFilter"/> with its first material.
public sealed class MeshRenderer : Component
{
    private Material?[] _materials = [];
    private MeshFilter? _filter;
    private WeakReference<MeshRenderer>? _copyOwner;

    public ShadowCastingMode shadowCastingMode = ShadowCastingMode.On;
    public bool receiveShadows = true;

    /// The materials as assigned, shared with every other renderer that uses them.
    public Material?[] sharedMaterials
    {
        get => _materials;
        set { _materials = value ?? []; _copyOwner = null; }
    }

    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = new Material?[1];
            _materials[0] = value;
            _copyOwner = null;
        }
    }

    /// This renderer's own copy of its first material, made on first use; changing it changes
    /// only this renderer.
    public Material material
    {
        get
        {
            MakeOwnCopies();
            return _materials[0]!;
        }
        set => sharedMaterial = value;
    }

    /// This renderer's own copies of all its materials.
    public Material?[] materials
    {
        get
        {
            MakeOwnCopies();
            return _materials;
        }
        set => sharedMaterials = value;
    }

    private void MakeOwnCopies()
    {
        // A renderer copied with Instantiate carries the original's copies; it makes its own.
        if (_copyOwner is not null && _copyOwner.TryGetTarget(out var owner) && owner == this) return;
        if (_materials.Length == 0) _materials = [new Material()];
        var own = new Material?[_materials.Length];
        for (int i = 0; i < own.Length; i++)
        {
            var m = _materials[i] ?? new Material();
            own[i] = new Material(m) { name = m.name + " (Instance)" };
        }
        _materials = own;
        _copyOwner = new WeakReference<MeshRenderer>(this);
    }

    /// The filter beside this renderer, looked up once.
    internal MeshFilter? filter
    {
        get
        {
            if (_filter is null || _filter.destroyed) _filter = GetComponent<MeshFilter>();
            return _filter;
        }
    }

    /// The world box around the drawn mesh.
    public Bounds bounds
    {
        get
        {
            var mesh = filter?.sharedMesh;
            return mesh is null ? new Bounds(transform.position, Vector3.Zero) : RenderMath.TransformBounds(mesh.renderBounds, transform.localToWorldMatrix);
        }
    }

    protected internal override void OnEnable() => gameObject.world?.Registry<MeshRenderer>().Add(this);

    protected internal override void OnDisable() => gameObject.world?.Registry<MeshRenderer>().Remove(this);
}
