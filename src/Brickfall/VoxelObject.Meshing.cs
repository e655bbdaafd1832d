using System.Collections;
using Engine;

namespace Brickfall;

public sealed partial class VoxelObject
{
    private bool _warnedWideIndices;

    /// The timed build of the current grid into <paramref name="filter"/>: start a builder, wait up to
    /// <see cref="loadingTime"/> frames for its job (then finish it here), and put the mesh in place,
    /// or handle the object whose last voxel is gone. Start it with <see cref="Component.StartTask"/>.
    public IEnumerator CreateVoxelMesh(MeshFilter filter, bool forceSafe)
    {
        IVoxelMeshBuilder? current = null;
        if (generationType == GenerationType.Safe || forceSafe)
        {
            var safe = safeBuilder = new MeshBuilderSafe();
            safe.StartMeshDrawing(data, allocator);
            current = safe;
        }
        else if (generationType == GenerationType.Normal)
        {
            var normal = builder = new MeshBuilder();
            normal.StartMeshDrawing(data, arrayLength, allocator, scheduleParallel);
            current = normal;
        }
        else if (generationType == GenerationType.Fast)
        {
            var fast = parallelBuilder = new MeshBuilderParallel();
            fast.StartMeshDrawing(data, arrayLength, allocator, scheduleParallel);
            current = fast;
        }

        if (current is not null)
        {
            for (int i = 0; i < loadingTime && !current.IsCompleted; i++)
                yield return null;

            var mesh = current.GetVoxelObject(use32BitInt);
            current.Dispose();
            ForgetBuilder(current);
            if (mesh is null) yield break;

            if (current.WidenedIndices && !_warnedWideIndices)
            {
                _warnedWideIndices = true;
                Log.Warning($"{path}: voxel object \"{name}\" has a mesh of {mesh.vertexCount} vertices, more than 16-bit indices can address; " +
                            "it is built with 32-bit indices (set use32BitInt to ask for them)", this);
            }

            if (mesh.vertexCount == 0 || mesh.triangles.Length == 0)
            {
                Destroy(mesh);
                onFullyDestructed.Invoke();
                ForceJobDispose();
                if (destroyWhenFullyDestroyed)
                {
                    Destroy(gameObject);
                }
                else
                {
                    destructible = false;
                    ReplaceMesh(filter, null);
                    if (createCollider && filter.GetComponent<MeshCollider>() is { } emptied) emptied.sharedMesh = null;
                }
                yield break;
            }

            ReplaceMesh(filter, mesh);
            ProcessPivot();
            if (createCollider && filter.GetComponent<MeshCollider>() is { } meshCollider) meshCollider.sharedMesh = mesh;
            if (debug)
                Log.Info(string.Format(null, "Finished Building Mesh: verts {0}, triangles {1}, uvs {2}, color {3}",
                    mesh.vertexCount, mesh.triangles.Length, mesh.uv.Length, mesh.colors.Length), this);
        }

        if (delayRecalculation && activateOnRecalculation.Count > 0)
        {
            foreach (var go in activateOnRecalculation)
                if (go) go.transform.root.gameObject.SetActive(true);
            activateOnRecalculation.Clear();
        }
    }

    // Each build makes a new mesh; the one it replaces is released.
    private static void ReplaceMesh(MeshFilter filter, Mesh? mesh)
    {
        var old = filter.sharedMesh;
        filter.sharedMesh = mesh;
        if (old is not null && !ReferenceEquals(old, mesh)) Destroy(old);
    }

    // A later build may have replaced the field already; only this build's builder is cleared.
    private void ForgetBuilder(IVoxelMeshBuilder done)
    {
        if (ReferenceEquals(builder, done)) builder = null;
        if (ReferenceEquals(parallelBuilder, done)) parallelBuilder = null;
        if (ReferenceEquals(safeBuilder, done)) safeBuilder = null;
    }

    /// Stops the last rebuild a destruction pass started and releases its builder's job and buffers.
    public void QuitRecalculation()
    {
        if (recalculationI is null) return;
        if (!recalculationI.IsDone) StopTask(recalculationI);
        ForceJobDispose();
    }

    /// Waits for and releases every builder that is set, then the fragment selection. The references
    /// stay set; disposing twice does nothing more.
    private void ForceJobDispose()
    {
        builder?.Dispose();
        safeBuilder?.Dispose();
        parallelBuilder?.Dispose();
        DisposeFragmentJobs();
    }

    protected override void OnDestroy() => ForceJobDispose();

    protected override void OnApplicationQuit() => ForceJobDispose();
}
