using Engine;

namespace Brickfall;

/// Keeps the <see cref="getCount"/> prepared fragments nearest to the hit, nearest first, the lower
/// index in front on equal distance, −1 in places not filled. Its indices must run in increasing
/// order on one thread: each one is placed among those before it.
public struct FragmentJob : IJobFor
{
    public NativeArray<Vec3> positions;
    public NativeArray<int> outputIndex;
    public Vec3 targetPoint;
    public int getCount;
    // Squared distance of the fragment held at each place, and how many places are filled.
    internal NativeArray<float> heldDistance;
    internal NativeArray<int> filled;

    public void Execute(int index)
    {
        var output = outputIndex.AsSpan();
        var held = heldDistance.AsSpan();
        ref int count = ref filled[0];
        float d = Vec3.DistanceSquared(positions[index], targetPoint);
        if (index == 0)
        {
            output[0] = 0;
            held[0] = d;
            count = 1;
            return;
        }
        // The first place whose fragment is strictly farther; the filled places are sorted.
        int lo = 0, hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (d < held[mid]) hi = mid; else lo = mid + 1;
        }
        if (lo >= getCount) return;
        int last = Math.Min(count, getCount - 1);
        for (int i = last; i > lo; i--)
        {
            output[i] = output[i - 1];
            held[i] = held[i - 1];
        }
        output[lo] = index;
        held[lo] = d;
        if (count < getCount) count++;
    }
}
