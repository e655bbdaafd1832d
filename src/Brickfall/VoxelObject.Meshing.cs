using System.Collections;
using Engine;

namespace Brickfall;

public sealed partial class VoxelObject
{
    private bool _warnedWideIndices;

    // The mesher's input of data, kept for the rebuilds of destruction passes; see SetVoxel.
    private VoxelMeshInput? _meshInput;

    /// Writes one cell of the grid and of the mesher's kept input. Destruction passes write every cell
    /// they change through here, so that their rebuilds need not read the whole grid again.
    public void SetVoxel(int index, Voxel cell)
    {
        data.Blocks[index] = cell;
        _support?.Set(index, cell.active);
        _chunks?.MarkCell(index);
        if (_meshInput is { } kept && ReferenceEquals(kept.Cells, data.Blocks)) kept.Set(index, cell);
    }

    // The kept input of the current grid, made from it when there is none or it mirrors another grid.
    private VoxelMeshInput KeptMeshInput()
    {
        if (_meshInput is { } kept && ReferenceEquals(kept.Cells, data.Blocks) && kept.Size.Equals(data.Size)) return kept;
        DropKeptMeshInput();
        return _meshInput = VoxelMeshInput.FromGrid(data);
    }

    private void DropKeptMeshInput()
    {
        _meshInput?.Dispose();
        _meshInput = null;
    }

    /// The timed build of the current grid into <paramref name="filter"/>: start a builder, wait up to
    /// <see cref="loadingTime"/> frames for its job (then finish it here), and put the mesh in place,
    /// or handle the object whose last voxel is gone. Start it with <see cref="Component.StartTask"/>.
    /// Reads the whole grid, so cells written straight into data.Blocks are seen.
    public IEnumerator CreateVoxelMesh(MeshFilter filter, bool forceSafe)
    {
        if (VoxelChunks.Wanted(data.Size)) return BuildChunks(filter, whole: true);
        DropChunks();
        // Direct writes may have left the kept input behind: it is made anew. A building that can
        // break keeps it from this build on, so that its first hit does not stall to make it.
        DropKeptMeshInput();
        return BuildVoxelMesh(filter, forceSafe, destructible ? KeptMeshInput() : null);
    }

    // The rebuild of a destruction pass, whose cell writes all went through SetVoxel. With
    // delayRecalculation its work is spread: for a whole grid the job starts in the frame after
    // the pass's, and its mesh is taken a frame later at the soonest, so that none of the pass, the
    // job (when it runs on this thread) and the making of the mesh share a frame; a grid kept in
    // chunks takes its copies in the pass's frame and meshes its chunks a share a frame after it.
    private IEnumerator RebuildVoxelMesh(MeshFilter filter)
    {
        // A build of the whole grid still in flight (a model build, a reset) read the grid before
        // these passes: its mesh is put in place first, not over this one's.
        while (_buildTask is { IsDone: false }) yield return null;
        var build = _chunks is not null && _chunks.Size.Equals(data.Size)
            ? BuildChunks(filter, whole: false, spread: delayRecalculation)
            : BuildVoxelMesh(filter, false, KeptMeshInput(), spread: delayRecalculation);
        while (build.MoveNext()) yield return build.Current;
    }

    private IEnumerator BuildVoxelMesh(MeshFilter filter, bool forceSafe, VoxelMeshInput? kept, bool spread = false)
    {
        if (spread)
        {
            // The kept input follows the grid's writes, so the job still sees every pass's removals.
            yield return null;
            if (!filter) yield break;
        }
        // The falling pieces made so far left the grid before this build reads it: it shows them.
        int covered = _piecesMade;
        IVoxelMeshBuilder? current = null;
        if (generationType == GenerationType.Safe || forceSafe)
        {
            var safe = safeBuilder = new MeshBuilderSafe();
            if (kept is not null) safe.StartMeshDrawing(kept, allocator);
            else safe.StartMeshDrawing(data, allocator);
            current = safe;
        }
        else if (generationType == GenerationType.Normal)
        {
            var normal = builder = new MeshBuilder();
            if (kept is not null) normal.StartMeshDrawing(kept, arrayLength, allocator, scheduleParallel);
            else normal.StartMeshDrawing(data, arrayLength, allocator, scheduleParallel);
            current = normal;
        }
        else if (generationType == GenerationType.Fast)
        {
            var fast = parallelBuilder = new MeshBuilderParallel();
            if (kept is not null) fast.StartMeshDrawing(kept, arrayLength, allocator, scheduleParallel);
            else fast.StartMeshDrawing(data, arrayLength, allocator, scheduleParallel);
            current = fast;
        }

        if (current is not null)
        {
            for (int i = 0; i < loadingTime && (!current.IsCompleted || spread && i == 0); i++)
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
                ShowFullyDestroyed(filter, covered);
                yield break;
            }

            ReplaceMesh(filter, mesh);
            ProcessPivot();
            if (createCollider && filter.GetComponent<MeshCollider>() is { } meshCollider) meshCollider.sharedMesh = mesh;
            AfterMeshShown(covered);
            if (debug)
                Log.Info(string.Format(null, "Finished Building Mesh: verts {0}, triangles {1}, uvs {2}, color {3}",
                    mesh.vertexCount, mesh.triangles.Length, mesh.uv.Length, mesh.colors.Length), this);
        }

        if (delayRecalculation && activateOnRecalculation.Count > 0) ShowWaiting();
    }

    // The build of the whole grid that a model build or a reset started.
    private FrameTask? _buildTask;

    /// Whether a build of the whole grid, a destruction pass, or the rebuild it leads to is still
    /// under way.
    public bool Rebuilding => destructionCount > 0 || _toRelease.Count > 0 || recalculationI is { IsDone: false } || _buildTask is { IsDone: false };

    /// What keeps the shown mesh from being the grid's: null when the mesh has the vertices, in
    /// order, and the colours of a fresh safe build of the grid as it is now (for a grid kept in
    /// chunks: each chunk's part those of a fresh build of its cells), and the collider (when the
    /// object has one) holds that mesh; else what differs. Meant for when <see cref="Rebuilding"/>
    /// is over: a rebuild in flight shows the grid of a moment ago.
    public string? MeshMismatch()
    {
        if (!meshFiler || data.Blocks is null) return null;
        var mesh = meshFiler!.sharedMesh;
        if (_chunks is { } chunks && mesh is not null)
        {
            // A mesh kept in chunks is compared chunk by chunk, each with a fresh build of its cells.
            if (!ReferenceEquals(mesh, chunks.Mesh)) return $"the mesh of \"{name}\" is not the mesh of its chunks";
            if (chunks.Mismatch(data) is { } chunk) return $"the mesh of \"{name}\": {chunk}";
        }
        else
        {
            if (mesh is not null && mesh.colors.Length != mesh.vertexCount)
                return $"the mesh of \"{name}\" has {mesh.colors.Length} colours for {mesh.vertexCount} vertices";
            string shown = MeshDigest.Of(mesh?.vertices ?? [], mesh?.colors ?? []);
            if (shown != MeshDigest.OfGrid(data))
                return $"the mesh of \"{name}\" ({mesh?.vertexCount ?? 0} vertices) is not a build of its grid ({GetVoxelCount()} cells)";
        }
        if (!createCollider || meshFiler.GetComponent<MeshCollider>() is not { } collider) return null;
        if (!ReferenceEquals(collider.sharedMesh, mesh is { vertexCount: > 0 } ? mesh : null))
            return $"the collider of \"{name}\" is given another mesh than the one shown";
        if (mesh is { vertexCount: > 0 } && collider.isActiveAndEnabled && !collider.HoldsMesh)
            return $"the collider of \"{name}\" does not hold its mesh yet";
        return null;
    }

    /// How many objects that waited for a rebuild show in one frame at most. A bomb's blast grows
    /// hundreds of fragments, and showing them all at once, touching each other, made one frame
    /// of 35 ms; the rest show in the next frames.
    public const int ShowsPerFrame = 96;

    private readonly List<GameObject> _showing = [];
    private FrameTask? _showTask;

    private void ShowWaiting()
    {
        _showing.AddRange(activateOnRecalculation);
        activateOnRecalculation.Clear();
        NowAndLater(ref _showTask, () => _showing.Count > 0, ShowSome);
    }

    private void ShowSome()
    {
        int count = Math.Min(ShowsPerFrame, _showing.Count);
        for (int i = 0; i < count; i++)
            if (_showing[i] is { } go && go) go.transform.root.gameObject.SetActive(true);
        _showing.RemoveRange(0, count);
        if (_breakingAway.Count > 0) LookAtBreakingAway(lift: false);
    }

    // Each build makes a new mesh; the one it replaces is released.
    /// The last cell is gone: the object says so, then goes, or stays as an empty object that no
    /// longer breaks, with neither a mesh nor a collider's triangles.
    private void ShowFullyDestroyed(MeshFilter filter, int covered)
    {
        AfterMeshShown(covered);
        onFullyDestructed.Invoke();
        ForceJobDispose();
        if (destroyWhenFullyDestroyed)
        {
            Destroy(gameObject);
            return;
        }
        destructible = false;
        ReplaceMesh(filter, null);
        if (createCollider && filter.GetComponent<MeshCollider>() is { } emptied) emptied.sharedMesh = null;
    }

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
        // The chunks the stopped rebuild took are met again by the next one.
        _chunks?.MarkAll();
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

    protected override void OnDestroy()
    {
        ForceJobDispose();
        DropKeptMeshInput();
    }

    protected override void OnApplicationQuit()
    {
        ForceJobDispose();
        DropKeptMeshInput();
    }
}
