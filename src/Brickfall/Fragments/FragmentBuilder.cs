using Engine;

namespace Brickfall;

/// The search for the prepared fragments nearest to a hit, run as a job over a copy of their
/// positions. Read it once with <see cref="GetFragments"/>, then dispose it. A builder that is dropped
/// without either leaves its buffers to the native blocks' own finalisers.
public sealed class FragmentBuilder : IDisposable
{
    public FragmentJob fragmentJob;
    public JobHandle handle;
    private bool _released;

    public FragmentBuilder(IReadOnlyList<Transform> frag, int _getCount, Vec3 targetPoint)
    {
        int count = Math.Max(1, _getCount);
        var output = new NativeArray<int>(count, Allocator.Persistent);
        output.AsSpan().Fill(-1);
        var positions = new NativeArray<Vec3>(frag.Count, Allocator.Persistent);
        var p = positions.AsSpan();
        for (int i = 0; i < p.Length; i++) p[i] = frag[i] ? frag[i].position : new Vec3(float.PositiveInfinity);
        fragmentJob = new FragmentJob
        {
            positions = positions,
            outputIndex = output,
            targetPoint = targetPoint,
            getCount = count,
            heldDistance = new NativeArray<float>(count, Allocator.Persistent),
            filled = new NativeArray<int>(1, Allocator.Persistent),
        };
        handle = fragmentJob.Schedule(p.Length);
    }

    /// Waits for the job and returns the chosen indices; the buffers are released. Empty once released.
    public List<int> GetFragments()
    {
        handle.Complete();
        if (_released) return [];
        var result = new List<int>(fragmentJob.outputIndex.Length);
        foreach (int i in fragmentJob.outputIndex.AsSpan()) result.Add(i);
        Release();
        return result;
    }

    public void Dispose()
    {
        handle.Complete();
        Release();
    }

    private void Release()
    {
        if (_released) return;
        _released = true;
        fragmentJob.positions.Dispose();
        fragmentJob.outputIndex.Dispose();
        fragmentJob.heldDistance.Dispose();
        fragmentJob.filled.Dispose();
    }
}
