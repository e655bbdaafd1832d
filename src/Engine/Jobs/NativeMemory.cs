using System.Runtime.InteropServices;

namespace Engine;

/// How long a native allocation is meant to live. Every kind is freed by Dispose, or by the
/// finaliser when it was forgotten; the kind documents intent and shows up in leak reports.
public enum Allocator
{
    Temp,
    TempJob,
    Persistent,
}

/// Counts live native allocations, so tests can check that everything was released.
public static class NativeMemoryTracker
{
    private static long _live, _bytes, _finalised;

    public static long LiveAllocations => Interlocked.Read(ref _live);
    public static long LiveBytes => Interlocked.Read(ref _bytes);

    /// Allocations that were never disposed and were freed by the garbage collector instead.
    public static long FreedByFinaliser => Interlocked.Read(ref _finalised);

    internal static void Allocated(long bytes)
    {
        Interlocked.Increment(ref _live);
        Interlocked.Add(ref _bytes, bytes);
    }

    internal static void Freed(long bytes, bool byFinaliser)
    {
        Interlocked.Decrement(ref _live);
        Interlocked.Add(ref _bytes, -bytes);
        if (byFinaliser) Interlocked.Increment(ref _finalised);
    }
}

/// One block of unmanaged memory, freed exactly once.
internal sealed unsafe class NativeBlock
{
    private nint _ptr;
    public long Bytes;
    public readonly Allocator Allocator;

    public NativeBlock(long bytes, Allocator allocator, bool clear)
    {
        Allocator = allocator;
        Bytes = bytes;
        nuint size = (nuint)Math.Max(bytes, 1);
        _ptr = (nint)(clear ? NativeMemory.AllocZeroed(size) : NativeMemory.Alloc(size));
        NativeMemoryTracker.Allocated(bytes);
    }

    public void* Pointer => (void*)_ptr;

    public bool IsFreed => _ptr == 0;

    public void Resize(long bytes)
    {
        _ptr = (nint)NativeMemory.Realloc((void*)_ptr, (nuint)Math.Max(bytes, 1));
        NativeMemoryTracker.Freed(Bytes, false);
        NativeMemoryTracker.Allocated(bytes);
        Bytes = bytes;
    }

    public void Free(bool byFinaliser = false)
    {
        var p = Interlocked.Exchange(ref _ptr, 0);
        if (p == 0) return;
        NativeMemory.Free((void*)p);
        NativeMemoryTracker.Freed(Bytes, byFinaliser);
        if (!byFinaliser) GC.SuppressFinalize(this);
    }

    ~NativeBlock() => Free(byFinaliser: true);
}
