/*
 * Backs job data with unmanaged memory through two containers, a fixed-length struct and a
 * growable class, each holding a NativeBlock that allocates and frees the bytes. The array caches
 * the block's pointer, as its block is not resized here, while the list asks the block for the
 * pointer on access because growth can move the memory. Copies of an array share one block, so
 * freeing it through one copy is seen by the others through IsFreed.
 */
namespace Engine;

/// A fixed-length array in unmanaged memory, for jobs on worker threads. A copy of the struct
/// refers to the same memory. Dispose it when done.
public unsafe struct NativeArray<T> : IDisposable where T : unmanaged
{
    private NativeBlock? _block;
    private T* _ptr;
    private int _length;

    public NativeArray(int length, Allocator allocator, bool clearMemory = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        // Widening to long keeps the byte count from overflowing: 600,000,000 floats need
        // 2,400,000,000 bytes, more than an int holds.
        _block = new NativeBlock((long)length * sizeof(T), allocator, clearMemory);
        _ptr = (T*)_block.Pointer;
        _length = length;
    }

    /// <summary>
    /// Zeroing is skipped because the copy overwrites all elements.
    /// </summary>
    public NativeArray(ReadOnlySpan<T> source, Allocator allocator) : this(source.Length, allocator, false) =>
        source.CopyTo(AsSpan());

    public readonly int Length => _length;

    public readonly bool IsCreated => _block is { IsFreed: false };

    public readonly ref T this[int index]
    {
        get
        {
            // The uint cast makes a negative index huge (-1 becomes 4,294,967,295), so one test
            // covers both ends. A default array has length 0 and throws here, before the null
            // block is touched.
            if ((uint)index >= (uint)_length) ThrowIndex(index);
            if (_block!.IsFreed) ThrowDisposed();
            return ref _ptr[index];
        }
    }

    /// The elements as a span; valid until the array is disposed.
    public readonly Span<T> AsSpan()
    {
        if (_block is null || _block.IsFreed) ThrowDisposed();
        return new Span<T>(_ptr, _length);
    }

    public readonly T* GetUnsafePtr() => _ptr;

    /// <summary>
    /// A shorter source leaves the tail unchanged; a longer one throws.
    /// </summary>
    public readonly void CopyFrom(ReadOnlySpan<T> source) => source.CopyTo(AsSpan());

    public readonly T[] ToArray() => AsSpan().ToArray();

    public void Dispose()
    {
        // Only the first Free on the shared block releases memory; the resets below affect this
        // copy alone.
        _block?.Free();
        _block = null;
        _ptr = null;
        _length = 0;
    }

    private readonly void ThrowIndex(int index) =>
        throw new IndexOutOfRangeException($"index {index} is outside the native array of length {_length}");

    private static void ThrowDisposed() => throw new ObjectDisposedException(nameof(NativeArray<T>), "the native array was disposed");
}

/// A growable list in unmanaged memory. Grows on the main thread only; <see cref="AddNoResize"/>
/// may be called from several workers at once when the capacity suffices.
public sealed unsafe class NativeList<T> : IDisposable where T : unmanaged
{
    private readonly NativeBlock _block;
    private int _length;
    private int _capacity;

    public NativeList(int initialCapacity, Allocator allocator)
    {
        _capacity = Math.Max(initialCapacity, 4);
        _block = new NativeBlock((long)_capacity * sizeof(T), allocator, false);
    }

    public NativeList(Allocator allocator) : this(16, allocator) { }

    public int Length
    {
        get => Volatile.Read(ref _length);
        set
        {
            // Grows to exactly the requested length. Newly exposed elements are not cleared, so
            // write them before reading.
            if (value > _capacity) Capacity = value;
            _length = value;
        }
    }

    public int Capacity
    {
        get => _capacity;
        set
        {
            if (value < _length) throw new ArgumentOutOfRangeException(nameof(value), value, "capacity below the list's length");
            if (value == _capacity) return;
            CheckAlive();
            // Reallocation may move the memory, so spans and refs taken earlier must not be used
            // afterwards.
            _block.Resize((long)Math.Max(value, 1) * sizeof(T));
            _capacity = value;
        }
    }

    public bool IsCreated => !_block.IsFreed;

    public ref T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_length) throw new IndexOutOfRangeException($"index {index} is outside the native list of length {_length}");
            CheckAlive();
            return ref ((T*)_block.Pointer)[index];
        }
    }

    public void Add(in T item)
    {
        if (_length == _capacity) Capacity = _capacity * 2;
        CheckAlive();
        ((T*)_block.Pointer)[_length++] = item;
    }

    /// Adds without growing; safe from several threads at once. Returns the slot taken.
    public int AddNoResize(in T item)
    {
        // The atomic increment gives each caller its own slot: from length 5, two callers get 5
        // and 6. Length counts a slot before its item is written, so read the items after the
        // adding jobs have completed.
        int slot = Interlocked.Increment(ref _length) - 1;
        if (slot >= _capacity)
        {
            // Gives back the slot that was claimed beyond the capacity.
            Interlocked.Decrement(ref _length);
            throw new InvalidOperationException($"native list is full ({_capacity} items)");
        }
        ((T*)_block.Pointer)[slot] = item;
        return slot;
    }

    public void AddRange(ReadOnlySpan<T> items)
    {
        // Doubles, or takes the exact need if larger: capacity 16, length 10 and 30 new items give
        // 40.
        if (_length + items.Length > _capacity) Capacity = Math.Max(_capacity * 2, _length + items.Length);
        items.CopyTo(new Span<T>((T*)_block.Pointer + _length, items.Length));
        _length += items.Length;
    }

    public void Clear() => _length = 0;

    /// <summary>
    /// Moves the last element into the gap, so removal needs no shifting but changes the order:
    /// removing index 1 from 1, 2, 3, 4 leaves 1, 4, 3.
    /// </summary>
    public void RemoveAtSwapBack(int index)
    {
        var s = AsSpan();
        s[index] = s[^1];
        _length--;
    }

    public Span<T> AsSpan()
    {
        CheckAlive();
        return new Span<T>(_block.Pointer, _length);
    }

    public T[] ToArray() => AsSpan().ToArray();

    public void Dispose() => _block.Free();

    private void CheckAlive()
    {
        if (_block.IsFreed) throw new ObjectDisposedException(nameof(NativeList<T>), "the native list was disposed");
    }
}
