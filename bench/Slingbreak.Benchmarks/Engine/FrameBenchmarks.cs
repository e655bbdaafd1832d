using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Slingbreak.Benchmarks.Engine;

/// The cost of the frame loop itself: many objects with an Update, and many waiting tasks.
[MemoryDiagnoser]
[MedianColumn]
public class FrameBenchmarks
{
    private sealed class Spinner : Component
    {
        public float angle;

        protected internal override void Update() => angle += Time.deltaTime;
    }

    private sealed class Waiter : Component
    {
        public int resumes;

        public IEnumerator EveryFrame()
        {
            while (true)
            {
                resumes++;
                yield return null;
            }
        }
    }

    private GameHost _updates = null!, _tasks = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleInfo = false;
        _tasks = GameHost.Headless([new SceneBuilder("Tasks", _ => { })]).Start();
        var holder = new GameObject("holder").AddComponent<Waiter>();
        for (int i = 0; i < 10_000; i++) holder.StartTask(holder.EveryFrame());
        _tasks.RunFrames(10);

        _updates = GameHost.Headless([new SceneBuilder("Updates", _ =>
        {
            for (int i = 0; i < 10_000; i++) new GameObject("spinner").AddComponent<Spinner>();
        })]).Start();
        _updates.RunFrames(10);
    }

    /// One whole frame of 10,000 objects that each have one Update component.
    [Benchmark]
    public void Frame_10000_updates()
    {
        _updates.World.MakeCurrent();
        _updates.Frame();
    }

    /// One frame resuming 10,000 tasks that wait a frame each; divide by 10,000 for one resume.
    [Benchmark(OperationsPerInvoke = 10_000)]
    public void Task_resume()
    {
        _tasks.World.MakeCurrent();
        _tasks.Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _updates.Dispose();
        _tasks.Dispose();
    }
}
