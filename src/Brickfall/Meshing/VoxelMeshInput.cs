using Engine;

namespace Brickfall;

/// A grid as the mesher reads it, kept between rebuilds and changed cell by cell, so that a rebuild
/// copies some rows of bits instead of reading every cell of the grid again. Cells must be written
/// through <see cref="Set"/> as well as into the grid it mirrors.
///
/// A build takes a <see cref="Snapshot"/>: its own copy of the occupancy rows, and the colours shared.
/// Only colours of cells that are solid in the snapshot are read, and clearing a cell writes no colour,
/// so clearing never disturbs a build in flight; a write that gives a cell a colour first waits for
/// the builds that read the colours.
///
/// It also keeps the large buffers of finished builds (occupancy copy, quad buffer, output lists) for
/// the next build of the same object: a rebuild then writes into memory that is already mapped
/// instead of faulting in fresh pages. At most one of each is kept; a build that finds none in stock
/// allocates its own. Everything kept is released with the input.
public sealed unsafe class VoxelMeshInput : IDisposable
{
    private MesherInput _input;
    private readonly List<JobHandle> _readers = [];
    private bool _disposed;
    private NativeArray<ulong> _spareRows;

    // The occupancy buffer that matches the current rows but for the words listed as changed, so the
    // next snapshot into it copies those words only; a destruction pass changes a few thousand.
    private nint _syncedRows;
    private readonly List<int> _changedWords = [];
    private bool _allChanged = true;
    private NativeArray<MeshQuad> _spareQuads;
    private MeshLists? _spareLists;

    private VoxelMeshInput(MesherInput input) => _input = input;

    /// The grid array this input mirrors.
    public Voxel[]? Cells { get; private set; }

    public Int3 Size => _input.size;

    public bool IsExact => _input.IsExact;

    public static VoxelMeshInput FromGrid(VoxelData grid)
    {
        var input = MesherInput.FromGrid(grid, Allocator.Persistent, parallel: true);
        try
        {
            input.FillDerivedRows();
            input.SpreadColorLayouts(Allocator.Persistent);
            input.FillSameColors(Allocator.Persistent);
        }
        catch
        {
            input.Dispose();
            throw;
        }
        return new VoxelMeshInput(input) { Cells = grid.Blocks };
    }

    /// Records a cell's new content; <paramref name="index"/> as in the grid's Blocks.
    public void Set(int index, in Voxel cell)
    {
        var s = _input.size;
        if ((uint)index >= (uint)_input.CellCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"outside the grid of {s.x}/{s.y}/{s.z} cells");
        int x = index % s.x, y = index / s.x % s.y, z = index / (s.x * s.y);
        ulong* rows = _input.rows.GetUnsafePtr();
        if (!cell.active)
        {
            for (int d = 0; d < 3; d++)
            {
                var (word, bit) = _input.RowBit(d, x, y, z);
                rows[word] &= ~bit;
                Changed(word);
            }
            return;
        }

        WaitForReaders();
        if (_input.IsExact && !MesherInput.TryPack(cell.color, out _)) ToInexact();
        if (_input.IsExact)
        {
            MesherInput.TryPack(cell.color, out uint packed);
            for (int d = 0; d < 3; d++) _input.ColorBase(d)[_input.LayoutIndex(d, x, y, z)] = packed;
            _input.UpdateSameColors(x, y, z);
        }
        else
        {
            _input.blocks[index] = new TempBlock(cell.color, 1, 0);
        }
        for (int d = 0; d < 3; d++)
        {
            var (word, bit) = _input.RowBit(d, x, y, z);
            rows[word] |= bit;
            Changed(word);
        }
    }

    private void Changed(int word)
    {
        if (_allChanged) return;
        if (_changedWords.Count < _input.rows.Length / 8) _changedWords.Add(word);
        else MarkAllChanged();
    }

    private void MarkAllChanged()
    {
        _allChanged = true;
        _changedWords.Clear();
    }

    /// Job input for one build: the current occupancy, copied, and the kept colours. Dispose it as
    /// usual; hand the build's job to <see cref="AddReader"/>.
    public MesherInput Snapshot(Allocator allocator)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var copy = _input;
        var from = _input.rows.AsSpan();
        if (_spareRows.IsCreated && _spareRows.Length == from.Length)
        {
            copy.rows = _spareRows;
            _spareRows = default;
            if (!_allChanged && (nint)copy.rows.GetUnsafePtr() == _syncedRows)
            {
                ulong* to = copy.rows.GetUnsafePtr(), source = _input.rows.GetUnsafePtr();
                foreach (int word in _changedWords) to[word] = source[word];
            }
            else
            {
                from.CopyTo(copy.rows.AsSpan());
            }
        }
        else
        {
            copy.rows = new NativeArray<ulong>(from, allocator);
        }
        _syncedRows = (nint)copy.rows.GetUnsafePtr();
        _changedWords.Clear();
        _allChanged = false;
        copy.sharedColors = true;
        return copy;
    }

    /// Releases a snapshot of this input, keeping its occupancy buffer for the next one.
    internal void Release(ref MesherInput snapshot)
    {
        if (!_disposed && !_spareRows.IsCreated && snapshot.rows.IsCreated && snapshot.sharedColors)
        {
            _spareRows = snapshot.rows;
            snapshot.rows = default;
        }
        snapshot.Dispose();
    }

    /// A quad buffer of at least <paramref name="capacity"/> quads whose contents are undefined: the
    /// kept one when it is large enough, else a new one.
    internal NativeArray<MeshQuad> RentQuads(int capacity, Allocator allocator)
    {
        if (!_disposed && _spareQuads.IsCreated && _spareQuads.Length >= capacity)
        {
            var kept = _spareQuads;
            _spareQuads = default;
            return kept;
        }
        return new NativeArray<MeshQuad>(capacity, allocator, clearMemory: false);
    }

    internal void Return(ref NativeArray<MeshQuad> quads)
    {
        if (!quads.IsCreated) return;
        if (!_disposed && (!_spareQuads.IsCreated || _spareQuads.Length < quads.Length))
        {
            if (_spareQuads.IsCreated) _spareQuads.Dispose();
            _spareQuads = quads;
        }
        else
        {
            quads.Dispose();
        }
        quads = default;
    }

    /// Four empty output lists: the kept ones, with the capacity of an earlier build, else new ones.
    internal MeshLists RentLists(Allocator allocator)
    {
        if (!_disposed && _spareLists is { } kept)
        {
            _spareLists = null;
            kept.Clear();
            return kept;
        }
        return new MeshLists(allocator);
    }

    internal void Return(MeshLists lists)
    {
        if (!lists.IsCreated) return;
        if (!_disposed && _spareLists is null) _spareLists = lists;
        else if (!ReferenceEquals(lists, _spareLists)) lists.Dispose();
    }

    /// A job that reads the colours of a snapshot; colour writes wait for it.
    public void AddReader(JobHandle job)
    {
        _readers.RemoveAll(static h => h.IsCompleted);
        if (!job.IsCompleted) _readers.Add(job);
    }

    private void WaitForReaders()
    {
        foreach (var job in _readers)
        {
            try { job.Complete(); }
            catch (Exception) { /* the build reports its own failure */ }
        }
        _readers.Clear();
    }

    // A colour that is not exact: from here on the tolerance compare over full records.
    private void ToInexact()
    {
        int n = _input.CellCount;
        var blocks = new NativeArray<TempBlock>(n, Allocator.Persistent, clearMemory: true);
        var s = _input.size;
        uint* natural = _input.ColorBase(2);
        ulong* rows = _input.rows.GetUnsafePtr();
        for (int z = 0, i = 0; z < s.z; z++)
            for (int y = 0; y < s.y; y++)
                for (int x = 0; x < s.x; x++, i++)
                {
                    var (word, bit) = _input.RowBit(2, x, y, z);
                    if ((rows[word] & bit) != 0) blocks[i] = new TempBlock(MesherInput.Unpack(natural[i]), 1, 0);
                }
        _input.packed.Dispose();
        if (_input.sameColors.IsCreated) _input.sameColors.Dispose();
        _input.colorLayouts = 1;
        _input.blocks = blocks;
    }

    public void Dispose()
    {
        if (_disposed) return;
        WaitForReaders();
        _disposed = true;
        _input.Dispose();
        if (_spareRows.IsCreated) _spareRows.Dispose();
        if (_spareQuads.IsCreated) _spareQuads.Dispose();
        _spareLists?.Dispose();
        _spareLists = null;
    }
}
