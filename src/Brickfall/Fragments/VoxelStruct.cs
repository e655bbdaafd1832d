using System.Collections;
using Engine;

namespace Brickfall;

/// A fragment grown at run time by a fragmentation pass: its own grid, mesh and convex collider.
public sealed class VoxelStruct : Component
{
    public Int3 length;
    public MeshBuilder? builder;
    public VoxelObject? voxOrigin;

    /// The building's list of objects its next rebuild shows; set by the pass that made this fragment.
    internal List<GameObject>? waitingIn;

    public void BuildObject(List<Cubeload.Voxel> data, Material? material, Allocator fragAllocator, bool useDelay, VoxelObject? origin)
    {
        if (useDelay)
        {
            StartTask(BuildModel(data, material, fragAllocator, origin));
            return;
        }
        var child = StartBuild(data, material, fragAllocator);
        if (!FinishBuild(child)) return;
        Adopt(origin);
    }

    /// The build spread over two frames: the job runs in between; then the fragment hides until the
    /// building's rebuild shows it.
    public IEnumerator BuildModel(List<Cubeload.Voxel> data, Material? material, Allocator fragAllocator, VoxelObject? origin)
    {
        var child = StartBuild(data, material, fragAllocator);
        yield return null;
        if (!FinishBuild(child)) yield break;
        // Hidden until the building's rebuild shows it, unless that rebuild has already run: then the
        // fragment is no longer in the building's waiting list and stays in sight.
        if (waitingIn is null || waitingIn.Contains(gameObject)) transform.root.gameObject.SetActive(false);
        waitingIn = null;
        Adopt(origin);
    }

    private GameObject StartBuild(List<Cubeload.Voxel> data, Material? material, Allocator fragAllocator)
    {
        var grid = FragmentGrid.Build(data);
        length = grid.Size;
        int n = length.x * length.y * length.z;
        builder = new MeshBuilder();
        builder.StartMeshDrawing(grid, new Int4(12 * n, 6 * n, 12 * n, 12 * n), fragAllocator, false);
        return FragmentGrid.MakeMeshChild(transform, material);
    }

    private bool FinishBuild(GameObject child)
    {
        var mesh = builder!.GetVoxelObject(false);
        builder.Dispose();
        builder = null;
        if (FragmentGrid.IsEmpty(mesh))
        {
            if (mesh is not null) Destroy(mesh);
            DestroyImmediate(transform.root.gameObject);
            return false;
        }
        FragmentGrid.Install(child, mesh!);
        return true;
    }

    // Without a resettable origin nothing will look for this fragment again.
    private void Adopt(VoxelObject? origin)
    {
        if (origin is not null) voxOrigin = origin;
        else DestroyImmediate(this);
    }

    protected override void OnDestroy() => builder?.Dispose();

    protected override void OnApplicationQuit() => builder?.Dispose();
}
