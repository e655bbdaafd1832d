using System.Runtime.ExceptionServices;

namespace Engine;

/// Work of one call, run on a worker thread.
public interface IJob
{
    void Execute();
}

/// Work of n iterations, run on worker threads.
public interface IJobFor
{
    void Execute(int index);
}

/// A scheduled job: poll <see cref="IsCompleted"/>, or wait with <see cref="Complete"/>.
/// A frame task can yield it to wait until the job is done.
public readonly struct JobHandle
{
    internal readonly JobRecord? record;

    internal JobHandle(JobRecord record) => this.record = record;

    public bool IsCompleted => record is null || record.IsDone;

    /// Waits for the job, running its unclaimed iterations on the calling thread, and rethrows
    /// an exception the job raised.
    public void Complete() => record?.Complete();

    public static JobHandle CombineDependencies(JobHandle a, JobHandle b) =>
        a.record is null ? b : b.record is null ? a : JobScheduler.Schedule(new CombineJob(a, b));

    private struct CombineJob(JobHandle a, JobHandle b) : IJob
    {
        public void Execute()
        {
            a.Complete();
            b.Complete();
        }
    }
}

internal abstract class JobRecord
{
    private int _nextBatch;
    private int _doneIterations;
    private readonly int _length, _batchSize, _batches;
    private volatile bool _done;
    private ManualResetEventSlim? _event;
    private Exception? _error;
    private readonly JobRecord? _dependency;
    private readonly object _gate = new();

    protected JobRecord(int length, int batchSize, JobRecord? dependency)
    {
        _length = length;
        _batchSize = Math.Max(1, batchSize);
        _batches = (length + _batchSize - 1) / _batchSize;
        _dependency = dependency;
        if (length == 0) _done = true;
    }

    public bool IsDone => _done;

    public int Batches => _batches;

    protected abstract void Run(int index);

    /// Claims and runs batches until none are left. Called by workers and by Complete.
    public void Work()
    {
        if (_dependency is not null && !_dependency.IsDone) _dependency.Complete();
        while (true)
        {
            int b = Interlocked.Increment(ref _nextBatch) - 1;
            if (b >= _batches) return;
            int start = b * _batchSize, end = Math.Min(_length, start + _batchSize);
            try
            {
                for (int i = start; i < end; i++) Run(i);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref _error, e, null);
            }
            if (Interlocked.Add(ref _doneIterations, end - start) == _length) Finish();
        }
    }

    private void Finish()
    {
        lock (_gate)
        {
            _done = true;
            _event?.Set();
        }
    }

    public void Complete()
    {
        Wait();
        if (_error is { } e)
        {
            _error = null;
            ExceptionDispatchInfo.Capture(e).Throw();
        }
    }

    /// Runs unclaimed batches here, then waits for those other threads hold; a raised exception is
    /// kept for <see cref="Complete"/>.
    public void Wait()
    {
        if (!_done) Work();
        if (!_done)
        {
            ManualResetEventSlim ev;
            lock (_gate)
            {
                if (!_done) ev = _event ??= new ManualResetEventSlim(false);
                else ev = null!;
            }
            ev?.Wait();
        }
    }
}

internal sealed class ForRecord<T>(T job, int length, int batchSize, JobRecord? dependency) : JobRecord(length, batchSize, dependency)
    where T : struct, IJobFor
{
    private T _job = job;

    protected override void Run(int index) => _job.Execute(index);
}

internal sealed class SingleRecord<T>(T job, JobRecord? dependency) : JobRecord(1, 1, dependency) where T : struct, IJob
{
    private T _job = job;

    protected override void Run(int index) => _job.Execute();
}

/// Runs jobs on the thread pool's workers.
public static class JobScheduler
{
    /// How many workers a parallel job may use at most.
    public static int WorkerCount { get; set; } = Math.Max(1, Environment.ProcessorCount - 1);

    /// Runs all <paramref name="length"/> iterations on one worker, in increasing order.
    public static JobHandle Schedule<T>(this T job, int length, JobHandle dependsOn = default) where T : struct, IJobFor =>
        Start(new ForRecord<T>(job, length, Math.Max(1, length), dependsOn.record), 1);

    /// Spreads the iterations over workers in batches of <paramref name="batchSize"/>; batches may run in any order and at once.
    public static JobHandle ScheduleParallel<T>(this T job, int length, int batchSize, JobHandle dependsOn = default) where T : struct, IJobFor
    {
        var r = new ForRecord<T>(job, length, batchSize, dependsOn.record);
        return Start(r, Math.Min(WorkerCount, r.Batches));
    }

    /// As <see cref="ScheduleParallel"/>, except that while jobs run inline the batches are still
    /// spread over the workers and the calling thread, and the job is complete when this returns.
    /// Only for iterations that each write their own results, so that neither the threads they run
    /// on nor their order changes what they give.
    public static JobHandle ScheduleSpread<T>(this T job, int length, int batchSize, JobHandle dependsOn = default) where T : struct, IJobFor =>
        RunInline ? new JobHandle(Spread(job, length, batchSize, dependsOn.record)) : job.ScheduleParallel(length, batchSize, dependsOn);

    /// Runs all <paramref name="length"/> iterations now, spread over the workers and the calling
    /// thread in batches of <paramref name="batchSize"/>, and rethrows what one raised. Whether jobs
    /// run inline does not matter: the work is done when this returns. Only for iterations that each
    /// write their own results.
    public static void RunSpread<T>(this T job, int length, int batchSize) where T : struct, IJobFor =>
        Spread(job, length, batchSize, null).Complete();

    // The job's batches taken by the calling thread and by workers, waited for; an exception is kept.
    private static ForRecord<T> Spread<T>(T job, int length, int batchSize, JobRecord? dependency) where T : struct, IJobFor
    {
        var r = new ForRecord<T>(job, length, batchSize, dependency);
        int helpers = Math.Min(WorkerCount, r.Batches) - 1;
        for (int i = 0; i < helpers && !r.IsDone; i++)
            ThreadPool.UnsafeQueueUserWorkItem(static rec => rec.Work(), r, preferLocal: false);
        r.Wait();
        return r;
    }

    public static JobHandle Schedule<T>(this T job, JobHandle dependsOn = default) where T : struct, IJob =>
        Start(new SingleRecord<T>(job, dependsOn.record), 1);

    /// Runs every iteration now on the calling thread, in order.
    public static void Run<T>(this T job, int length) where T : struct, IJobFor
    {
        for (int i = 0; i < length; i++) job.Execute(i);
    }

    public static void Run<T>(this T job) where T : struct, IJob => job.Execute();

    /// When set, a scheduled job runs to its end on the scheduling thread before Schedule returns,
    /// so it is complete in the same frame on every run. Scripted runs that must repeat exactly
    /// (bots, replays) set it; the game leaves it off and keeps its workers.
    public static bool RunInline { get; set; }

    private static JobHandle Start(JobRecord r, int workers)
    {
        if (RunInline)
        {
            r.Work();   // an exception is kept for Complete, as on a worker
            return new JobHandle(r);
        }
        if (!r.IsDone)
            for (int i = 0; i < workers; i++)
                ThreadPool.UnsafeQueueUserWorkItem(static rec => rec.Work(), r, preferLocal: false);
        return new JobHandle(r);
    }
}
