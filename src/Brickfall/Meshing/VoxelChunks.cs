using Engine;

namespace Brickfall;

/// A large voxel object's mesh, kept as chunks of <see cref="ChunkSize"/>³ cells: one mesh whose
/// parts are the chunks' greedy meshes (<see cref="ChunkMesher"/>). A cell written through
/// <see cref="MarkCell"/> marks its chunk, and the chunk beside it when it lies on the chunk's wall
/// (that chunk's faces there look at it), so a rebuild meshes, uploads and collides only the chunks
/// whose cells or neighbours changed.
public sealed class VoxelChunks
{
    public const int ChunkSize = 32;

    /// Whether voxel objects keep large grids in chunks: on, unless SLINGBREAK_CHUNKS=0 turns them
    /// off for a run (to compare with the whole-grid mesh and collider).
    public static bool Enabled { get; set; } = Environment.GetEnvironmentVariable("SLINGBREAK_CHUNKS") != "0";

    /// Whether a grid of this size is kept in chunks: one larger than a chunk along some axis, while
    /// <see cref="Enabled"/>. A smaller grid is its own single chunk, which the whole-grid builders
    /// make as well.
    public static bool Wanted(Int3 size) => Enabled && (size.x > ChunkSize || size.y > ChunkSize || size.z > ChunkSize);

    private readonly Int3 _size, _count;
    private readonly bool[] _dirty;
    private readonly List<int> _dirtyList = [];
    // The build whose mesh each chunk shows, so that an older build finishing late does not undo a newer one.
    private readonly int[] _shown;
    private int _serial;
    // Buffers of finished builds, for the next ones: memory already touched, and lists that already
    // hold the chunk's last mesh. Each chunk keeps its own output (while a build has it, another
    // build of the chunk makes its own); copies of cells are all alike.
    private readonly ChunkMesher.Output?[] _outputs;
    private readonly Stack<ChunkMesher.Cells> _spareCells = new();
    // Each chunk's copy of its cells as its last build saw them, and the cells written since: the
    // next build brings the copy up to date with those alone instead of copying the chunk anew.
    // A chunk without a copy (a build still holds it, or it was let go) is copied whole.
    private readonly ChunkMesher.Cells?[] _copies;
    private readonly List<int>?[] _written;
    // The build that took each chunk's copy last: a copy comes back only from that build, and
    // only when the cells written since are all noted (not after a drop).
    private readonly int[] _copiedBy;
    private readonly bool[] _stale;

    /// More cells written to a chunk than this since its last build, and it is copied whole.
    public const int WrittenKept = 4096;

    public VoxelChunks(Int3 size)
    {
        _size = size;
        _count = new Int3(Chunks(size.x), Chunks(size.y), Chunks(size.z));
        int n = _count.x * _count.y * _count.z;
        _dirty = new bool[n];
        _shown = new int[n];
        _outputs = new ChunkMesher.Output?[n];
        _copies = new ChunkMesher.Cells?[n];
        _written = new List<int>?[n];
        _copiedBy = new int[n];
        _stale = new bool[n];
        Mesh = new Mesh("VoxelMesh");
        Mesh.SetPartCount(n);
        MarkAll();
    }

    private static int Chunks(int cells) => Math.Max(1, (cells + ChunkSize - 1) / ChunkSize);

    /// The mesh made of the chunks' meshes, one part per chunk (x fastest, then y, then z).
    public Mesh Mesh { get; }

    public Int3 Size => _size;

    public int ChunkCount => _dirty.Length;

    /// Chunks waiting to be meshed again.
    public int DirtyCount => _dirtyList.Count;

    /// How many chunks the last build meshed.
    public int LastBuilt { get; private set; }

    /// The cells of chunk <paramref name="chunk"/>: [min, max).
    public (Int3 min, Int3 max) Box(int chunk)
    {
        int cx = chunk % _count.x, cy = chunk / _count.x % _count.y, cz = chunk / (_count.x * _count.y);
        var min = new Int3(cx * ChunkSize, cy * ChunkSize, cz * ChunkSize);
        var max = new Int3(Math.Min(_size.x, min.x + ChunkSize), Math.Min(_size.y, min.y + ChunkSize), Math.Min(_size.z, min.z + ChunkSize));
        return (min, max);
    }

    /// Notes that the cell at <paramref name="index"/> (as in the grid's Blocks) changed.
    public void MarkCell(int index)
    {
        if ((uint)index >= (uint)(_size.x * _size.y * _size.z)) return;
        int x = index % _size.x, y = index / _size.x % _size.y, z = index / (_size.x * _size.y);
        int cx = x / ChunkSize, cy = y / ChunkSize, cz = z / ChunkSize;
        Written(Mark(cx, cy, cz), index);
        int rx = x % ChunkSize, ry = y % ChunkSize, rz = z % ChunkSize;
        if (rx == 0 && cx > 0) Written(Mark(cx - 1, cy, cz), index);
        if (rx == ChunkSize - 1 && cx + 1 < _count.x) Written(Mark(cx + 1, cy, cz), index);
        if (ry == 0 && cy > 0) Written(Mark(cx, cy - 1, cz), index);
        if (ry == ChunkSize - 1 && cy + 1 < _count.y) Written(Mark(cx, cy + 1, cz), index);
        if (rz == 0 && cz > 0) Written(Mark(cx, cy, cz - 1), index);
        if (rz == ChunkSize - 1 && cz + 1 < _count.z) Written(Mark(cx, cy, cz + 1), index);
    }

    private int Mark(int cx, int cy, int cz)
    {
        int c = cx + _count.x * (cy + _count.y * cz);
        if (_dirty[c]) return c;
        _dirty[c] = true;
        _dirtyList.Add(c);
        return c;
    }

    private void Written(int chunk, int index)
    {
        if (_stale[chunk]) return;
        var written = _written[chunk] ??= [];
        if (written.Count < WrittenKept)
        {
            written.Add(index);
            return;
        }
        Drop(chunk);
    }

    // Lets the chunk's copy go: its next build copies it whole.
    private void Drop(int chunk)
    {
        if (_copies[chunk] is { } copy && _spareCells.Count < _dirty.Length) _spareCells.Push(copy);
        _copies[chunk] = null;
        _written[chunk]?.Clear();
        _stale[chunk] = true;
    }

    /// Marks every chunk, for a build of the whole grid (cells written straight into the grid):
    /// each is copied whole.
    public void MarkAll()
    {
        _dirtyList.Clear();
        for (int c = 0; c < _dirty.Length; c++)
        {
            _dirty[c] = true;
            _dirtyList.Add(c);
            Drop(c);
        }
    }

    /// A spread build's work a frame while jobs run inline (with workers all of its chunks are
    /// meshed in the background at once), in quads: a chunk is meshed for <see cref="ChunkWork"/>
    /// plus the quads its mesh had before, and a chunk copied whole costs <see cref="CopyWork"/>.
    /// Counts, not times, so that runs repeat. Most of a quad's cost is the new mesh's lists (their
    /// memory is fresh, 0.1–0.2 µs a quad); a frame's share takes about a millisecond on one core
    /// of a busy machine, less when spread over the workers.
    public const int WorkPerFrame = 6_000;

    /// The most frames a spread build's meshing takes: a build of more than this many frames' work
    /// takes larger shares, so that a big collapse still shows within a few frames of its pass.
    public const int MostFrames = 4;

    /// What meshing a chunk costs beside its quads: reading all of its cells.
    public const int ChunkWork = 1_000;

    /// What copying a chunk's cells whole costs; a copy kept from the chunk's last build takes
    /// only the cells written since.
    public const int CopyWork = 500;

    /// One build of the marked chunks, from the grid as it was when it started. Its chunks are
    /// meshed in batches, made into meshes, and then put in place together.
    public sealed class Build
    {
        internal int serial;
        internal int[] chunks = [];
        internal ChunkMesher.Cells[] cells = [];
        internal ChunkMesher.Output[] outputs = [];
        // Meshing: the chunks up to `scheduled` have been handed to jobs, batch by batch.
        internal readonly List<(int end, JobHandle handle)> batches = [];
        internal int scheduled;
        // What the copies took of the first share's work, and the work of a frame's share.
        internal int copied, share;
        // The meshes made of the first `made` chunks, waiting to be put in place.
        internal Mesh?[] parts = [];
        internal int made;
        internal bool widened;
        internal bool installed;

        /// Whether every chunk has been meshed (jobs finished), so that what is left is on this thread.
        public bool IsCompleted => scheduled == chunks.Length && (batches.Count == 0 || batches[^1].handle.IsCompleted);

        /// Whether every chunk's mesh is made and waits to be put in place.
        public bool IsReady => made == chunks.Length;

        /// The chunks it meshes.
        public IReadOnlyList<int> Chunks => chunks;
    }

    private struct MeshChunksJob : IJobFor
    {
        public ChunkMesher.Cells[] cells;
        public ChunkMesher.Output[] outputs;
        public int first;

        public void Execute(int index)
        {
            var output = outputs[first + index];
            ChunkMesher.Build(cells[first + index], output);
            output.Seal();
        }
    }

    private struct CopyChunksJob : IJobFor
    {
        public int[] at;
        public int[] chunks;
        public ChunkMesher.Cells[] cells;
        public VoxelData grid;
        public VoxelChunks owner;

        public void Execute(int index)
        {
            int i = at[index];
            var (min, max) = owner.Box(chunks[i]);
            cells[i].CopyFrom(grid, min, max);
        }
    }

    /// Copies the marked chunks' cells out of <paramref name="grid"/>; the marks are cleared. Unless
    /// <paramref name="spread"/>, every chunk's meshing is scheduled on the workers at once (when jobs
    /// run inline, still spread over the workers and done when this returns); a spread build is
    /// meshed and made by <see cref="Advance"/>, a share a frame.
    public Build Start(in VoxelData grid, bool spread = false)
    {
        if (!grid.Size.Equals(_size))
            throw new ArgumentException($"a grid of {grid.Size.x}/{grid.Size.y}/{grid.Size.z} cells is not the {_size.x}/{_size.y}/{_size.z} these chunks cut", nameof(grid));
        _dirtyList.Sort();
        int n = _dirtyList.Count;
        var build = new Build
        {
            serial = ++_serial,
            chunks = [.. _dirtyList],
            cells = new ChunkMesher.Cells[n],
            outputs = new ChunkMesher.Output[n],
            parts = new Mesh?[n],
        };
        int whole = 0;
        var toCopy = new int[n];
        for (int i = 0; i < n; i++)
        {
            int c = _dirtyList[i];
            _dirty[c] = false;
            _copiedBy[c] = build.serial;
            if (_copies[c] is { } kept)
            {
                // Brought up to date with the cells written since it was made.
                if (_written[c] is { } written)
                    foreach (int index in written) kept.Update(grid, index);
                _copies[c] = null;
                build.cells[i] = kept;
            }
            else
            {
                build.cells[i] = _spareCells.Count > 0 ? _spareCells.Pop() : new ChunkMesher.Cells();
                toCopy[whole++] = i;
            }
            _written[c]?.Clear();
            _stale[c] = false;
            build.outputs[i] = _outputs[c] ?? new ChunkMesher.Output();
            _outputs[c] = null;
        }
        _dirtyList.Clear();
        LastBuilt = n;
        // The copies are made now, while the grid is as the build must see it; each chunk's own.
        new CopyChunksJob { at = toCopy, chunks = build.chunks, cells = build.cells, grid = grid, owner = this }.RunSpread(whole, 1);
        build.copied = whole * CopyWork;
        int work = build.copied;
        foreach (int c in build.chunks) work += Work(c);
        build.share = Math.Max(WorkPerFrame, (work + MostFrames - 1) / MostFrames);
        if (!spread || !JobScheduler.RunInline) Schedule(build, int.MaxValue);
        return build;
    }

    // Hands the next chunks to the meshing jobs, `work` quads' worth and the chunk that passes it, so
    // that a build of a few shares is done in as many frames.
    private void Schedule(Build build, int work)
    {
        int first = build.scheduled, end = first;
        for (int spent = 0; end < build.chunks.Length && spent < work; end++) spent += Work(build.chunks[end]);
        if (end <= first) return;
        var handle = new MeshChunksJob { cells = build.cells, outputs = build.outputs, first = first }.ScheduleSpread(end - first, 1);
        build.batches.Add((end, handle));
        build.scheduled = end;
    }

    // A chunk's meshing as its last mesh weighs it.
    private int Work(int chunk) => ChunkWork + (Mesh.parts![chunk]?.vertexCount ?? 0) / 4;

    /// One frame's share of a spread build: the next chunks meshed, <see cref="WorkPerFrame"/> in
    /// all with the copies of the frame that started it (when jobs run inline; more for a build of
    /// more than <see cref="MostFrames"/> frames' work), and the meshes made
    /// of the chunks meshed so far. With <paramref name="wait"/> the jobs still running are waited
    /// for. True once every chunk's mesh is made (<see cref="Install"/> then only puts them in
    /// place). Rethrows what a job raised, and then the build is let go (its chunks are marked again).
    public bool Advance(Build build, bool use32BitInt, bool wait = false)
    {
        int work = build.share - build.copied;
        build.copied = 0;
        return Advance(build, use32BitInt, wait, work);
    }

    private bool Advance(Build build, bool use32BitInt, bool wait, int work)
    {
        if (build.installed) return true;
        Schedule(build, work);
        try
        {
            foreach (var (end, handle) in build.batches)
            {
                if (build.made >= end) continue;
                if (!wait && !handle.IsCompleted) break;
                handle.Complete();
                for (; build.made < end; build.made++)
                    build.parts[build.made] = MakePart(build.outputs[build.made], use32BitInt, ref build.widened);
            }
        }
        catch
        {
            Fail(build);
            throw;
        }
        return build.IsReady;
    }

    private static Mesh? MakePart(ChunkMesher.Output o, bool use32BitInt, ref bool widened)
    {
        if (o.indexCount == 0) return null;
        var part = VoxelMeshes.NewMesh(use32BitInt, o.vertexCount, out bool wide);
        widened |= wide;
        var lists = o.sealedLists!;
        o.sealedLists = null;
        part.vertices = lists.vertices;
        part.triangles = lists.triangles;
        part.colors = lists.colors;
        part.uv = lists.uvs;
        part.normals = lists.normals;
        // The box the worker found is the one RecalculateBounds would find.
        part.bounds = lists.bounds;
        return part;
    }

    /// Finishes the build (every chunk still to do meshed, waited for and made now) and puts its
    /// chunks' meshes in place, all in this call (a chunk left with no faces has no part); the parts they replace are
    /// destroyed. Rethrows what the job raised, and then changes nothing (the chunks it was to mesh
    /// are marked again). Sets <paramref name="widened"/> when a chunk needed 32-bit indices that
    /// were not asked for. The parts replaced go to <paramref name="release"/> (by default destroyed
    /// at the frame's end).
    public void Install(Build build, bool use32BitInt, out bool widened, Action<Mesh>? release = null)
    {
        widened = false;
        if (build.installed) return;
        Advance(build, use32BitInt, wait: true, int.MaxValue);
        build.installed = true;
        widened = build.widened;
        for (int i = 0; i < build.chunks.Length; i++)
        {
            int c = build.chunks[i];
            var part = build.parts[i];
            build.parts[i] = null;
            if (_shown[c] > build.serial)
            {
                if (part is not null) EngineObject.Destroy(part);
                continue;
            }
            _shown[c] = build.serial;
            var old = Mesh.parts![c];
            Mesh.SetPart(c, part);
            if (old is null) continue;
            if (release is null) EngineObject.Destroy(old);
            else release(old);
        }
        Recycle(build);
    }

    /// Lets the build go without showing it; its chunks are marked again.
    public void Abandon(Build build)
    {
        if (build.installed) return;
        Fail(build);
    }

    // A build that shows nothing: its jobs are waited for, its chunks marked again, and the meshes
    // made of it go.
    private void Fail(Build build)
    {
        build.installed = true;
        foreach (var (_, handle) in build.batches)
        {
            try { handle.Complete(); }
            catch (Exception) { /* nothing of it is shown */ }
        }
        foreach (int c in build.chunks) Mark(c % _count.x, c / _count.x % _count.y, c / (_count.x * _count.y));
        for (int i = 0; i < build.parts.Length; i++)
            if (build.parts[i] is { } part) EngineObject.Destroy(part);
        build.parts = [];
        Recycle(build);
    }

    private void Recycle(Build build)
    {
        for (int i = 0; i < build.cells.Length; i++)
        {
            int c = build.chunks[i];
            // The copy is the chunk's as this build saw it, and the cells written since are noted,
            // unless a later build has taken a copy of its own (then the notes are that one's).
            if (_copiedBy[c] == build.serial && !_stale[c] && _copies[c] is null) _copies[c] = build.cells[i];
            else if (_spareCells.Count < _dirty.Length) _spareCells.Push(build.cells[i]);
            _outputs[c] = build.outputs[i];
        }
        build.cells = [];
        build.outputs = [];
    }

    /// Null when every chunk's part has the vertices, in order, and the colours of a fresh build of
    /// its cells in <paramref name="grid"/>; else the first chunk that differs and how.
    public string? Mismatch(in VoxelData grid)
    {
        if (!grid.Size.Equals(_size)) return $"the chunks cut a grid of {_size.x}/{_size.y}/{_size.z} cells, not {grid.Size.x}/{grid.Size.y}/{grid.Size.z}";
        var cells = new ChunkMesher.Cells();
        var fresh = new ChunkMesher.Output();
        for (int c = 0; c < _dirty.Length; c++)
        {
            var (min, max) = Box(c);
            cells.CopyFrom(grid, min, max);
            ChunkMesher.Build(cells, fresh);
            var part = Mesh.parts![c];
            int shown = part?.vertexCount ?? 0;
            string where = $"chunk {min.x}/{min.y}/{min.z}";
            if (part is not null && !part) return $"the mesh of {where} is destroyed";
            if (shown != fresh.vertexCount) return $"{where} shows {shown} vertices, a build of its cells has {fresh.vertexCount}";
            if (part is null) continue;
            if (part.colors.Length != shown) return $"{where} has {part.colors.Length} colours for {shown} vertices";
            if (!part.vertices.AsSpan().SequenceEqual(fresh.vertices.AsSpan(0, shown)) || !part.colors.AsSpan().SequenceEqual(fresh.colors.AsSpan(0, shown)))
                return $"{where} is not a build of its cells";
        }
        return null;
    }
}
