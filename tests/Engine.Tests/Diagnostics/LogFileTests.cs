/*
 * Exercises FileLogSink when it rotates the previous log and when the file cannot be opened or
 * written. The test framework makes a new instance of the class for each test, so each has its own
 * temporary folder and its own capture of the error stream, both released in Dispose. The
 * failing-disk tests mount a small Tmpfs, and then look at IsWriting and at the captured warning.
 */
using Engine;
using Slingbreak.Testing;

namespace Engine.Tests.Diagnostics;

public sealed class LogFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slingbreak-log-").FullName;
    private readonly StderrCapture _console = new();

    public void Dispose()
    {
        _console.Dispose();
        Directory.Delete(_dir, true);
    }

    private static LogEntry Line(string text) => new(LogLevel.Info, text, null);

    [Fact]
    public void The_previous_run_s_log_is_kept_beside_the_new_one()
    {
        var path = Path.Combine(_dir, "slingbreak.log");
        using (var first = new FileLogSink(path)) first.Write(Line("first run"));
        using (var second = new FileLogSink(path)) second.Write(Line("second run"));
        // Two runs would not show that an existing ".1" is replaced: after the third, it must hold
        // the second run's text.
        using (var third = new FileLogSink(path)) third.Write(Line("third run"));
        Assert.Contains("third run", File.ReadAllText(path));
        Assert.DoesNotContain("second run", File.ReadAllText(path));
        Assert.Contains("second run", File.ReadAllText(path + ".1"));
    }

    [Fact]
    public void A_log_in_a_folder_that_cannot_be_made_is_reported_once_and_writing_goes_on()
    {
        // A plain file stands where the log's folder would have to be, so creating that folder
        // fails whatever rights the user has.
        var blocker = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocker, "");
        using var sink = new FileLogSink(Path.Combine(blocker, "slingbreak.log"));
        sink.Write(Line("one"));
        sink.Write(Line("two"));
        Assert.False(sink.IsWriting);
        Assert.Contains("logs to the console only", Assert.Single(_console.Lines));
    }

    [MountFact]
    public void A_log_on_a_read_only_disk_is_reported_once_and_the_old_log_stays()
    {
        using var disk = new Tmpfs(256);
        var path = Path.Combine(disk.Path, "slingbreak.log");
        File.WriteAllText(path, "the last run\n");
        disk.MakeReadOnly();
        using var sink = new FileLogSink(path);
        sink.Write(Line("lost"));
        Assert.False(sink.IsWriting);
        Assert.Contains("could not be opened", _console.Text);
        // The old text must survive under its own name: a failed open may neither move nor empty
        // it.
        Assert.Equal("the last run\n", File.ReadAllText(path));
    }

    [MountFact]
    public void A_log_that_fills_the_disk_stops_writing_with_one_warning_and_never_throws()
    {
        using var disk = new Tmpfs(64);
        using var sink = new FileLogSink(Path.Combine(disk.Path, "slingbreak.log"));
        // The disk is filled only after the sink exists, so opening succeeds and the failure falls
        // on the writes.
        disk.Fill();
        // An exception from any of the 2,000 writes would fail the test, and the repeated failures
        // must still add up to a single warning.
        for (int i = 0; i < 2000; i++) sink.Write(Line(new string('x', 200)));
        Assert.False(sink.IsWriting);
        Assert.Contains("could not be written", Assert.Single(_console.Lines));
    }
}
