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
    private readonly Stack<(ChunkMesher.Cells cells, ChunkMesher.Output output)> _spare = new();

    public VoxelChunks(Int3 size)
    {
        _size = size;
        _count = new Int3(Chunks(size.x), Chunks(size.y), Chunks(size.z));
        int n = _count.x * _count.y * _count.z;
        _dirty = new bool[n];
        _shown = new int[n];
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
        Mark(cx, cy, cz);
        int rx = x % ChunkSize, ry = y % ChunkSize, rz = z % ChunkSize;
        if (rx == 0 && cx > 0) Mark(cx - 1, cy, cz);
        if (rx == ChunkSize - 1 && cx + 1 < _count.x) Mark(cx + 1, cy, cz);
        if (ry == 0 && cy > 0) Mark(cx, cy - 1, cz);
        if (ry == ChunkSize - 1 && cy + 1 < _count.y) Mark(cx, cy + 1, cz);
        if (rz == 0 && cz > 0) Mark(cx, cy, cz - 1);
        if (rz == ChunkSize - 1 && cz + 1 < _count.z) Mark(cx, cy, cz + 1);
    }

    private void Mark(int cx, int cy, int cz)
    {
        int c = cx + _count.x * (cy + _count.y * cz);
        if (_dirty[c]) return;
        _dirty[c] = true;
        _dirtyList.Add(c);
    }

    /// Marks every chunk, for a build of the whole grid (cells written straight into the grid).
    public void MarkAll()
    {
        _dirtyList.Clear();
        for (int c = 0; c < _dirty.Length; c++)
        {
            _dirty[c] = true;
            _dirtyList.Add(c);
        }
    }

    /// One build of the marked chunks, from the grid as it was when it started.
    public sealed class Build
    {
        internal int serial;
        internal int[] chunks = [];
        internal ChunkMesher.Cells[] cells = [];
        internal ChunkMesher.Output[] outputs = [];
        internal JobHandle handle;
        internal bool installed;

        public bool IsCompleted => handle.IsCompleted;

        /// The chunks it meshes.
        public IReadOnlyList<int> Chunks => chunks;
    }

    private struct MeshChunksJob : IJobFor
    {
        public ChunkMesher.Cells[] cells;
        public ChunkMesher.Output[] outputs;

        public void Execute(int index) => ChunkMesher.Build(cells[index], outputs[index]);
    }

    private struct CopyChunksJob : IJobFor
    {
        public int[] chunks;
        public ChunkMesher.Cells[] cells;
        public VoxelData grid;
        public VoxelChunks owner;

        public void Execute(int index)
        {
            var (min, max) = owner.Box(chunks[index]);
            cells[index].CopyFrom(grid, min, max);
        }
    }

    /// Copies the marked chunks' cells out of <paramref name="grid"/> and schedules their meshing on
    /// the workers, a chunk at a time; the marks are cleared. When jobs run inline the chunks are
    /// still meshed on the workers at once, and are done when this returns.
    public Build Start(in VoxelData grid)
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
        };
        for (int i = 0; i < n; i++)
        {
            int c = _dirtyList[i];
            _dirty[c] = false;
            var (cells, output) = _spare.Count > 0 ? _spare.Pop() : (new ChunkMesher.Cells(), new ChunkMesher.Output());
            build.cells[i] = cells;
            build.outputs[i] = output;
        }
        _dirtyList.Clear();
        LastBuilt = n;
        // The copies are made now, while the grid is as the build must see it; each chunk's own.
        new CopyChunksJob { chunks = build.chunks, cells = build.cells, grid = grid, owner = this }.RunSpread(n, 1);
        build.handle = new MeshChunksJob { cells = build.cells, outputs = build.outputs }.ScheduleSpread(n, 1);
        return build;
    }

    /// Waits for the build and puts its chunks' meshes in place (a chunk left with no faces has no
    /// part); the parts they replace are destroyed. Rethrows what the job raised, and then changes
    /// nothing (the chunks it was to mesh are marked again). Sets <paramref name="widened"/> when a
    /// chunk needed 32-bit indices that were not asked for. The parts replaced go to
    /// <paramref name="release"/> (by default destroyed at the frame's end).
    public void Install(Build build, bool use32BitInt, out bool widened, Action<Mesh>? release = null)
    {
        widened = false;
        if (build.installed) return;
        build.installed = true;
        try
        {
            build.handle.Complete();
        }
        catch
        {
            foreach (int c in build.chunks) Mark(c % _count.x, c / _count.x % _count.y, c / (_count.x * _count.y));
            Recycle(build);
            throw;
        }
        for (int i = 0; i < build.chunks.Length; i++)
        {
            int c = build.chunks[i];
            if (_shown[c] > build.serial) continue;
            _shown[c] = build.serial;
            var o = build.outputs[i];
            Mesh? part = null;
            if (o.indexCount > 0)
            {
                part = VoxelMeshes.NewMesh(use32BitInt, o.vertexCount, out bool wide);
                widened |= wide;
                VoxelMeshes.Fill(part, o.vertices.AsSpan(0, o.vertexCount).ToArray(), o.triangles.AsSpan(0, o.indexCount).ToArray(),
                    o.colors.AsSpan(0, o.vertexCount).ToArray(), o.uvs.AsSpan(0, o.vertexCount).ToArray(), o.normals.AsSpan(0, o.vertexCount).ToArray());
            }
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
        build.installed = true;
        try { build.handle.Complete(); }
        catch (Exception) { /* nothing of it is shown */ }
        foreach (int c in build.chunks) Mark(c % _count.x, c / _count.x % _count.y, c / (_count.x * _count.y));
        Recycle(build);
    }

    private void Recycle(Build build)
    {
        // A few buffers are kept for the next builds; a whole-grid build's many are let go.
        for (int i = 0; i < build.cells.Length && _spare.Count < 16; i++) _spare.Push((build.cells[i], build.outputs[i]));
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
