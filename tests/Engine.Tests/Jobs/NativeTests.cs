/*
 * Tests the job system and the native containers together, since jobs hand their results back
 * through native memory. Three tiny jobs serve the tests: one records the order of its iterations,
 * one fills an array and one fails at a known index. They are run as single, parallel and spread
 * jobs, on workers or inline. Inline running is a static switch on JobScheduler, so a test that
 * sets it must set it back for those that follow.
 */
using Engine;

namespace Engine.Tests.Jobs;

public class NativeTests
{
    /// <summary>
    /// The struct holds a list handle and not the numbers themselves, so what Execute adds is seen
    /// through the caller's own variable.
    /// </summary>
    private struct Ordered : IJobFor
    {
        public NativeList<int> seen;
        public void Execute(int index) => seen.Add(index);
    }

    private struct Square : IJobFor
    {
        public NativeArray<long> values;
        /// <summary>
        /// Each iteration writes to its own slot, so parallel runs need no lock. The cast comes
        /// before the multiplication, as an int product would overflow from index 46,341 on.
        /// </summary>
        public void Execute(int index) => values[index] = (long)index * index;
    }

    private struct Fails : IJobFor
    {
        public void Execute(int index)
        {
            if (index == 5) throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void A_single_worker_job_runs_its_iterations_in_order()
    {
        using var seen = new NativeList<int>(Allocator.TempJob);
        new Ordered { seen = seen }.Schedule(500).Complete();
        Assert.Equal(Enumerable.Range(0, 500), seen.ToArray());
    }

    [Fact]
    public void A_parallel_job_covers_every_iteration_once()
    {
        var values = new NativeArray<long>(10_000, Allocator.TempJob);
        // 37 does not divide 10,000: 270 × 37 = 9,990 leaves 10 iterations over, so an uneven end
        // is covered as well.
        var handle = new Square { values = values }.ScheduleParallel(values.Length, 37);
        handle.Complete();
        Assert.True(handle.IsCompleted);
        for (int i = 0; i < values.Length; i++) Assert.Equal((long)i * i, values[i]);
        values.Dispose();
    }

    [Fact]
    public void A_job_exception_comes_back_on_Complete()
    {
        // Assert.Throws wants this exact type, so an exception wrapped in an AggregateException
        // would fail the test.
        var e = Assert.Throws<InvalidOperationException>(() => new Fails().ScheduleParallel(100, 10).Complete());
        Assert.Equal("boom", e.Message);
    }

    [Fact]
    public void Inline_jobs_are_done_when_scheduling_returns_and_keep_their_error_for_Complete()
    {
        JobScheduler.RunInline = true;
        try
        {
            var values = new NativeArray<long>(100, Allocator.TempJob);
            var handle = new Square { values = values }.ScheduleParallel(values.Length, 7);
            Assert.True(handle.IsCompleted);
            Assert.Equal(99L * 99, values[99]);
            values.Dispose();

            // Scheduling itself must not throw, though the job has already failed by the time it
            // returns.
            var failing = new Fails().Schedule(10);
            Assert.True(failing.IsCompleted);
            Assert.Throws<InvalidOperationException>(() => failing.Complete());
        }
        finally
        {
            JobScheduler.RunInline = false;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_spread_job_covers_every_iteration_once_and_keeps_its_error_for_Complete(bool inline)
    {
        JobScheduler.RunInline = inline;
        try
        {
            var values = new NativeArray<long>(1000, Allocator.TempJob);
            var handle = new Square { values = values }.ScheduleSpread(values.Length, 3);
            // On workers the job may or may not be finished here, so this can be asserted for
            // inline runs alone.
            if (inline) Assert.True(handle.IsCompleted);
            handle.Complete();
            for (int i = 0; i < values.Length; i++) Assert.Equal((long)i * i, values[i]);

            // Wipes the first run's results, which would otherwise pass for those of RunSpread.
            values.AsSpan().Clear();
            new Square { values = values }.RunSpread(values.Length, 1);
            for (int i = 0; i < values.Length; i++) Assert.Equal((long)i * i, values[i]);
            values.Dispose();

            var failing = new Fails().ScheduleSpread(100, 10);
            if (inline) Assert.True(failing.IsCompleted);
            Assert.Throws<InvalidOperationException>(() => failing.Complete());
            // RunSpread gives back no handle, so the error comes out of the call itself.
            Assert.Throws<InvalidOperationException>(() => new Fails().RunSpread(100, 1));
        }
        finally
        {
            JobScheduler.RunInline = false;
        }
    }

    [Fact]
    public void The_live_allocation_count_returns_to_where_it_was()
    {
        // The count is shared by the process, so the test compares with a starting value and does
        // not expect zero.
        long before = NativeMemoryTracker.LiveAllocations;
        var a = new NativeArray<float>(100, Allocator.Persistent);
        var list = new NativeList<int>(2, Allocator.Persistent);
        for (int i = 0; i < 100; i++) list.Add(i);   // grows several times
        // One allocation for the array and one for the list: a growing list must release its old
        // block when it takes a larger one.
        Assert.Equal(before + 2, NativeMemoryTracker.LiveAllocations);
        a.Dispose();
        a.Dispose();   // twice is harmless
        list.Dispose();
        Assert.Equal(before, NativeMemoryTracker.LiveAllocations);
    }

    [Fact]
    public void A_disposed_or_out_of_range_access_throws_instead_of_touching_freed_memory()
    {
        var a = new NativeArray<int>(4, Allocator.Temp);
        Assert.Throws<IndexOutOfRangeException>(() => a[4]);
        // Copying the struct does not copy the memory, so disposing of one copy must be noticed by
        // the other.
        var copy = a;
        a.Dispose();
        Assert.Throws<ObjectDisposedException>(() => copy[0]);
    }
}
