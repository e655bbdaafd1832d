using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;

namespace Slingbreak.Benchmarks.Engine;

/// What saving costs the main thread with a million keys in the preference file (18 MB): a frame
/// that changes one value and starts the background write, against writing the file in that frame.
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15, invocationCount: 1)]
public class PrefsSaveBenchmarks
{
    private string _dir = "";
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleInfo = false;
        _dir = Directory.CreateTempSubdirectory("slingbreak-bench-prefs-").FullName;
        using (var w = new StreamWriter(Path.Combine(_dir, Prefs.FileName)))
        {
            w.Write("{\"floats\":{");
            for (int i = 0; i < 1_000_000; i++) w.Write($"{(i > 0 ? "," : "")}\"key{i:D7}\":{i}");
            w.Write("}}");
        }
        DataFolder.Path = _dir;
        Prefs.Reload();
        _ = Prefs.GetFloat("key0000000");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Prefs.Save();
        Prefs.Reload();
        Directory.Delete(_dir, true);
    }

    // Each measured frame starts from nothing in flight and the interval passed.
    [IterationSetup]
    public void Settle()
    {
        Prefs.Save();
        Thread.Sleep(Prefs.WriteInterval + TimeSpan.FromMilliseconds(20));
    }

    /// The frame as the game runs it: one change, and the background write handed its changes.
    [Benchmark(Baseline = true)]
    public void Frame_that_starts_the_background_write()
    {
        Prefs.SetFloat("PlayerCash", ++_n);
        Prefs.SaveWhenDue();
    }

    /// The same change written whole before the frame ends, as a clean quit or a level's end does.
    [Benchmark]
    public void Frame_that_writes_the_file_itself()
    {
        Prefs.SetFloat("PlayerCash", ++_n);
        Prefs.Save();
    }
}
