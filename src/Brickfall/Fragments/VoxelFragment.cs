using Engine;

namespace Brickfall;

/// A fragment cut ahead of time: kept inactive under its building until a pass sets it loose.
public sealed class VoxelFragment : Component
{
    public Int3 length;
    public Vec3 startPosition;
    public MeshBuilderSafe? builder;
    public VoxelObject? voxOrigin;
    /// The cells of the building's grid that make up this fragment.
    public List<int> fragment = [];

    // Where it sits under the fragment parent, so that a reset finds its place even after the
    // building has moved.
    private Vec3 _startLocalPosition;
    private Quat _startLocalRotation = Quat.Identity;
    private Vec3 _meshScale = Vec3.One;

    public void BuildObject(List<Cubeload.Voxel> data, List<int> _frag, Material? material, VoxelObject origin)
    {
        fragment = _frag;
        var grid = FragmentGrid.Build(data);
        length = grid.Size;
        builder = new MeshBuilderSafe();
        builder.StartMeshDrawing(grid, Allocator.Persistent);
        var child = FragmentGrid.MakeMeshChild(transform, material);
        var mesh = builder.GetVoxelObject(false);
        builder.Dispose();
        builder = null;
        if (FragmentGrid.IsEmpty(mesh))
        {
            Log.Error("Meshbuilder returned invalid fragment Mesh!", this);
            Destroy(gameObject);
        }
        if (mesh is not null) FragmentGrid.Install(child, mesh);
        _meshScale = child.transform.localScale;
        voxOrigin = origin;
        startPosition = transform.position;
        _startLocalPosition = transform.localPosition;
        _startLocalRotation = transform.localRotation;
        gameObject.SetActive(false);
    }

    /// Back to where it was built, inactive, and as it was built: full size, a dynamic body at rest
    /// and its colliders on, however far its way out had gone.
    public void ResetFrag()
    {
        if (transform.childCount > 0)
        {
            var mesh = transform.GetChild(0);
            Tween.KillTweensOf(mesh.gameObject);
            mesh.localScale = _meshScale;
            // A reward zone takes the mesh of a piece it has paid for.
            mesh.gameObject.SetActive(true);
        }
        foreach (var c in GetComponentsInChildren<Collider>(true)) c.enabled = true;
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.isKinematic = false;
            body.velocity = Vec3.Zero;
            body.angularVelocity = Vec3.Zero;
        }
        if (transform.parent is null)
        {
            transform.SetPositionAndRotation(startPosition, Quat.Identity);
        }
        else
        {
            transform.localPosition = _startLocalPosition;
            transform.localRotation = _startLocalRotation;
        }
        gameObject.SetActive(false);
    }

    protected override void OnDestroy() => builder?.Dispose();

    protected override void OnApplicationQuit() => builder?.Dispose();
}
