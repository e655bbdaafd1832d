using Engine;

namespace Brickfall;

/// The large buffers of finished safe builds from a grid (occupancy rows, packed colours, output
/// lists), kept for the next such build: a build that finds them writes into memory already mapped
/// instead of faulting in fresh pages, and lists that already hold the last mesh's size never grow.
/// At most one of each is kept; a build that finds none (or one of the wrong size) allocates its own,
/// so builds that overlap each take what the others left. Used from the thread that starts and disposes
/// the builders. Everything kept is released with this object.
public sealed class MeshBuffers : IDisposable
{
    private NativeArray<ulong> _rows;
    private NativeArray<uint> _packed;
    private MeshLists? _lists;
    private bool _disposed;

    /// Occupancy rows of exactly <paramref name="length"/> words, cleared; null when none is kept.
    internal NativeArray<ulong> TakeRows(int length)
    {
        if (_disposed || !_rows.IsCreated || _rows.Length != length) return default;
        var rows = _rows;
        _rows = default;
        rows.AsSpan().Clear();
        return rows;
    }

    /// A packed colour buffer of exactly <paramref name="length"/> cells, contents undefined.
    internal NativeArray<uint> TakePacked(int length)
    {
        if (_disposed || !_packed.IsCreated || _packed.Length != length) return default;
        var packed = _packed;
        _packed = default;
        return packed;
    }

    internal MeshLists RentLists(Allocator allocator)
    {
        if (!_disposed && _lists is { } kept)
        {
            _lists = null;
            kept.Clear();
            return kept;
        }
        return new MeshLists(allocator);
    }

    /// Takes back a finished build's input: its rows and packed colours are kept, the rest released.
    internal void Return(ref MesherInput input)
    {
        if (!_disposed && input.rows.IsCreated)
        {
            Keep(ref _rows, ref input.rows);
            if (input.packed.IsCreated && input.colorLayouts == 1) Keep(ref _packed, ref input.packed);
        }
        input.Dispose();
        input = default;
    }

    internal void Return(MeshLists lists)
    {
        if (!lists.IsCreated || ReferenceEquals(lists, _lists)) return;
        if (_disposed) lists.Dispose();
        else
        {
            _lists?.Dispose();
            _lists = lists;
        }
    }

    private static void Keep<T>(ref NativeArray<T> kept, ref NativeArray<T> buffer) where T : unmanaged
    {
        if (kept.IsCreated) kept.Dispose();
        kept = buffer;
        buffer = default;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_rows.IsCreated) _rows.Dispose();
        if (_packed.IsCreated) _packed.Dispose();
        _lists?.Dispose();
        _lists = null;
    }
}
