/*
 * Starts the game through Program.Main, and once as a separate process, to check which folder it
 * picks for its data and what it does when that folder is missing or in use. The tests change
 * state shared by the whole process: environment variables, the current directory and the static
 * SaveData and DataFolder. Set records a variable before changing it, Run unloads saved data
 * before each start, and Dispose undoes both and releases the folder before deleting it.
 */
using System.Diagnostics;
using Engine;
using Persistence;
using Slingbreak.Testing;

namespace Slingbreak.Tests;

/// Where the real game keeps its data, and what a second copy of it on the same folder does.
public sealed class DataFolderRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slingbreak-folder-").FullName;
    /// <summary>
    /// The value each variable had before a test first changed it. Null means it was not set, and
    /// restoring null removes it again.
    /// </summary>
    private readonly Dictionary<string, string?> _saved = new();

    public void Dispose()
    {
        foreach (var (name, value) in _saved) Environment.SetEnvironmentVariable(name, value);
        // SaveData and DataFolder are static and outlive this test instance, so both are let go
        // before the directory they may point into is deleted.
        SaveData.Unload();
        DataFolder.Release();
        Directory.Delete(_dir, true);
    }

    private void Set(string name, string? value)
    {
        // TryAdd keeps the first value: a second Set of the same name must not record the test's
        // own value as the one to restore.
        _saved.TryAdd(name, Environment.GetEnvironmentVariable(name));
        Environment.SetEnvironmentVariable(name, value);
    }

    private static int Run(params string[] args)
    {
        // Main runs in this process, so without this a run could carry over what an earlier one
        // had loaded.
        SaveData.Unload();
        return Program.Main(args);
    }

    [Theory]
    [InlineData(null, "HOME is not set")]
    [InlineData("", "HOME is not set")]
    [InlineData("relative/home", "not an absolute path")]
    [InlineData("/nonexistent/slingbreak-home", "which is not a folder")]
    public void Without_a_usable_home_the_game_plays_in_memory_and_names_the_variable_to_set(string? home, string problem)
    {
        // An empty folder to start in. If a relative HOME or XDG_DATA_HOME were used after all,
        // its folders would appear here and fail the last assertion.
        var cwd = Directory.CreateDirectory(Path.Combine(_dir, "started-here")).FullName;
        Set(DataFolder.EnvironmentVariable, null);
        Set("XDG_DATA_HOME", "relative/xdg");   // a relative XDG_DATA_HOME is no answer either
        Set("HOME", home);
        var before = Environment.CurrentDirectory;
        Environment.CurrentDirectory = cwd;
        try
        {
            using var log = Log.Capture();
            Assert.Equal(0, Run("--headless", "--frames", "60"));
            var warning = Assert.Single(log.Warnings);
            Assert.Contains(problem, warning);
            Assert.Contains("set HOME", warning);
            Assert.Contains("in memory", warning);
            Assert.Contains("Loaded scene 1", string.Join("\n", log.Infos));
        }
        finally
        {
            Environment.CurrentDirectory = before;
        }
        Assert.Empty(Directory.EnumerateFileSystemEntries(cwd));
    }

    [Theory]
    [InlineData("/abs/xdg", "/abs/xdg/slingbreak")]
    [InlineData("xdg", "HOME/.local/share/slingbreak")]   // a relative XDG_DATA_HOME is ignored
    [InlineData("", "HOME/.local/share/slingbreak")]
    public void An_absolute_XDG_DATA_HOME_wins_over_the_home_folder(string xdg, string expected)
    {
        var home = Directory.CreateDirectory(Path.Combine(_dir, "home")).FullName;
        Set(DataFolder.EnvironmentVariable, null);
        Set("XDG_DATA_HOME", xdg);
        Set("HOME", home);
        // HOME in the expected text is swapped for the real path, known only at run time: for
        // "xdg" the result is _dir/home/.local/share/slingbreak.
        Assert.Equal(expected.Replace("HOME", home), DataFolder.Resolve(null));
    }

    [Fact]
    public void A_relative_data_dir_is_taken_from_the_folder_the_game_started_in()
    {
        var before = Environment.CurrentDirectory;
        Environment.CurrentDirectory = _dir;
        try
        {
            Assert.Null(DataFolder.Locate("rel/data"));
        }
        finally
        {
            Environment.CurrentDirectory = before;
        }
        // Checked once the old current directory is back, so it holds only if Locate had already
        // made rel/data absolute.
        Assert.Equal(Path.Combine(_dir, "rel", "data"), DataFolder.Path);
    }

    /// The first copy: the real game in its own process, playing until it is killed.
    private Process StartFirstCopy(string data)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Slingbreak.dll");
        var start = new ProcessStartInfo("dotnet", [game, "--headless", "--data-dir", data]) { RedirectStandardOutput = true, RedirectStandardError = true };
        var p = Process.Start(start)!;
        // Both pipes are redirected, so both must be drained: a full pipe would block the game in
        // the middle of a write.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var started = new TaskCompletionSource();
        // Data is null at the end of the stream, hence the "?.". TrySetResult accepts a repeated
        // line, where SetResult would throw.
        p.OutputDataReceived += (_, e) => { if (e.Data?.StartsWith("Loaded scene 1") == true) started.TrySetResult(); };
        p.BeginOutputReadLine();
        // Waiting for level 1 means the folder is already in use when the caller goes on. No
        // --frames is passed, so the caller has to end the process.
        Assert.True(started.Task.Wait(TimeSpan.FromSeconds(60)), "the first copy did not start");
        return p;
    }

    [Fact]
    public void A_second_copy_on_a_folder_in_use_is_refused_or_plays_in_memory_and_the_first_copy_s_stars_stay()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var prefsPath = Path.Combine(data, Prefs.FileName);
        File.WriteAllText(prefsPath, """{"ints": {"LevelStars_1": 3, "LevelFurthestWon": 1, "LevelNumberAnalytics": 2}}""");
        using var first = StartFirstCopy(data);
        try
        {
            // Wait until the first copy has written what it writes at its start and is idle at the start panel.
            // Its temporary files come and go, and its lock and log are its own.
            static string Read(string f)
            {
                // A listed file may be replaced or held just as it is opened; the marker lets the
                // polling go on instead of failing the test.
                try { return File.ReadAllText(f); }
                catch (IOException) { return "(changing)"; }
            }
            // One text of the paths and contents, sorted so that two equal texts mean the same
            // files with the same contents.
            string Files() => string.Join("\n", Directory.GetFiles(data)
                .Where(f => !Path.GetFileName(f).StartsWith('.') && !f.EndsWith(".log") && !f.EndsWith(".lock"))
                .Order().Select(f => f + ":" + Read(f)));
            string last = Files();
            // Polls each half second, for 30 seconds at most. The test on i asks for three rounds,
            // 1.5 seconds, so that a folder not yet written to is not taken for a settled one.
            for (int i = 0; i < 60; i++)
            {
                Thread.Sleep(500);
                var now = Files();
                if (now == last && i >= 2) break;
                last = now;
            }
            var prefs = File.ReadAllText(prefsPath);
            var logFile = File.ReadAllText(Path.Combine(data, Program.LogFileName));
            var report = Path.Combine(_dir, "bot.json");

            using (var console = new StderrCapture())
            {
                // A bot run with a report is refused with exit code 1, while the plain run further
                // down goes on in memory and returns 0.
                Assert.Equal(1, Run("--headless", "--level", "1", "--bot", "--report", report, "--data-dir", data));
                var line = Assert.Single(console.Lines);
                Assert.Contains("in use by another copy of the game", line);
            }
            Assert.False(File.Exists(report));

            using (var log = Log.Capture())
            {
                Assert.Equal(0, Run("--headless", "--frames", "60", "--data-dir", data));
                var warning = Assert.Single(log.Warnings);
                Assert.Contains("in use by another copy of the game", warning);
                Assert.Contains("in memory", warning);
            }
            Assert.Equal(prefs, File.ReadAllText(prefsPath));
            Assert.Contains("\"LevelStars_1\": 3", File.ReadAllText(prefsPath));
            // The first copy's log was neither moved aside nor written into.
            Assert.StartsWith(logFile, File.ReadAllText(Path.Combine(data, Program.LogFileName)));
        }
        finally
        {
            // Killed as hard as a process can be: the lock goes with it.
            first.Kill();
            // Kill does not wait for the process to end, and the run below needs the lock to be
            // gone.
            first.WaitForExit();
        }
        var after = Path.Combine(_dir, "after.json");
        // Exit code 0 and a written report show that a killed copy leaves nothing behind that
        // keeps the folder locked.
        Assert.Equal(0, Run("--headless", "--level", "1", "--bot", "--max-shots", "1", "--report", after, "--data-dir", data));
        Assert.True(File.Exists(after));
    }

    [Fact]
    public void A_bot_run_without_a_data_dir_leaves_no_folder_behind()
    {
        // On Unix the system's temporary path follows TMPDIR, so a temporary data folder left by
        // the game would show up in _dir beside the report.
        Set("TMPDIR", _dir);
        var report = Path.Combine(_dir, "report.json");
        Assert.Equal(0, Run("--headless", "--level", "1", "--bot", "--max-shots", "1", "--report", report));
        Assert.Equal([report], Directory.EnumerateFileSystemEntries(_dir));
    }
}
