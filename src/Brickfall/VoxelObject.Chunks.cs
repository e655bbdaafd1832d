using System.Collections;
using Engine;

namespace Brickfall;

public sealed partial class VoxelObject
{
    // A grid larger than a chunk shows (and collides with) the mesh of its chunks; see VoxelChunks.
    private VoxelChunks? _chunks;

    /// The chunks of a large building's mesh; null for a grid that fits in one chunk, which is meshed
    /// whole by the builder of <see cref="generationType"/>.
    public VoxelChunks? Chunks => _chunks;

    private void DropChunks() => _chunks = null;

    // The build of a grid kept in chunks: every chunk for a build of the whole grid (cells may have
    // been written straight into data.Blocks), else the chunks that SetVoxel marked. It waits for
    // its job as the whole-grid builds do, or, spread, meshes and makes its chunks a share a frame
    // (VoxelChunks.Advance), and puts the new chunks in place in one frame, so the mesh and the
    // collider never show half a pass.
    private IEnumerator BuildChunks(MeshFilter filter, bool whole, bool spread = false)
    {
        int covered = _piecesMade;
        if (_chunks is null || !_chunks.Size.Equals(data.Size) || !_chunks.Mesh)
        {
            _chunks = new VoxelChunks(data.Size);
            DropKeptMeshInput();
        }
        else if (whole)
        {
            _chunks.MarkAll();
        }
        var chunks = _chunks;
        var build = chunks.Start(data, spread);
        if (spread)
        {
            // The copies are taken in this frame (the pass's), the chunks are meshed and made from
            // the next one on, a share a frame, by counts so that runs repeat; what is made shows
            // in one frame, with the pieces it leaves out.
            for (int i = 0; ; i++)
            {
                yield return null;
                if (!filter || !ReferenceEquals(chunks, _chunks))
                {
                    chunks.Abandon(build);
                    yield break;
                }
                bool ready;
                try
                {
                    ready = chunks.Advance(build, use32BitInt, wait: i >= loadingTime);
                }
                catch (Exception e)
                {
                    VoxelMeshes.LogBuildError(e);
                    yield break;
                }
                if (ready) break;
            }
        }
        else
        {
            for (int i = 0; i < loadingTime && !build.IsCompleted; i++)
                yield return null;
        }
        if (!ReferenceEquals(chunks, _chunks))
        {
            chunks.Abandon(build);
            yield break;
        }

        bool widened;
        try
        {
            chunks.Install(build, use32BitInt, out widened);
        }
        catch (Exception e)
        {
            VoxelMeshes.LogBuildError(e);
            yield break;
        }
        var mesh = chunks.Mesh;
        if (widened && !_warnedWideIndices)
        {
            _warnedWideIndices = true;
            Log.Warning($"{path}: voxel object \"{name}\" has a chunk of more vertices than 16-bit indices can address; " +
                        "it is built with 32-bit indices (set use32BitInt to ask for them)", this);
        }

        if (mesh.vertexCount == 0 || mesh.indexCount == 0)
        {
            _chunks = null;
            ShowFullyDestroyed(filter, covered);
            Destroy(mesh);
            yield break;
        }

        if (!ReferenceEquals(filter.sharedMesh, mesh)) ReplaceMesh(filter, mesh);
        ProcessPivot();
        if (createCollider && filter.GetComponent<MeshCollider>() is { } meshCollider) meshCollider.sharedMesh = mesh;
        AfterMeshShown(covered);
        if (debug)
        {
            Log.Info(string.Format(null, "Finished Building Mesh: verts {0}, triangles {1}, uvs {2}, color {3}",
                mesh.vertexCount, mesh.indexCount, mesh.vertexCount, mesh.vertexCount), this);
        }
        if (delayRecalculation && activateOnRecalculation.Count > 0) ShowWaiting();
    }
}
