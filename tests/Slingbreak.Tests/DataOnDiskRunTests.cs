/*
 * Starts the game on damaged preferences and on folders it cannot read or write, and checks that
 * it still exits with 0 and leaves the player's files as they should be. RunGame unloads the
 * static SaveData and calls Program.Main in the test process; one test needs another user and so
 * starts a process of its own, and two use a Tmpfs to get a read-only and a full disk.
 * CrashReportTests covers the report of an uncaught error, with a log file and without one.
 */
using System.Text.Json.Nodes;
using Engine;
using Persistence;
using Slingbreak.Testing;

namespace Slingbreak.Tests;

/// The real game started against what a player's disk may hold: hand-edited preferences, a data
/// folder it cannot use. It must start, play and keep what it can.
public sealed class DataOnDiskRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slingbreak-disk-").FullName;
    private string PrefsPath => Path.Combine(_dir, Prefs.FileName);

    public void Dispose()
    {
        SaveData.Unload();
        Directory.Delete(_dir, true);
    }

    private int RunGame(string dataDir)
    {
        // SaveData is static: what the previous run loaded must go before this one reads dataDir.
        SaveData.Unload();
        return Program.Main(["--headless", "--frames", "120", "--data-dir", dataDir]);
    }

    /// <summary>
    /// Only the members, without the outer braces, which the tests add themselves. One entry at a
    /// time is spoiled, and the others must come through unchanged.
    /// </summary>
    private const string Good = """
        "floats": { "PlayerCash": 250 },
        "ints": { "LevelNumberAnalytics": 4, "PullLength_CurrentUpgrade": 2, "Car_CurrentUpgrade": 1, "Income_CurrentUpgrade": 3 }
        """;

    [Theory]
    [InlineData("PlayerCash", "floats", "1e39")]              // read as infinity
    [InlineData("PlayerCash", "floats", "-40")]               // the game never stores negative cash
    [InlineData("PlayerCash", "floats", "\"lots\"")]
    [InlineData("PullLength_CurrentUpgrade", "ints", "-1")]   // a step below the table
    [InlineData("Car_CurrentUpgrade", "ints", "1.5")]
    [InlineData("Income_CurrentUpgrade", "ints", "null")]
    [InlineData("LevelNumberAnalytics", "ints", "\"four\"")]
    public void A_bad_preference_is_dropped_alone_and_the_game_plays_on(string key, string section, string value)
    {
        var good = JsonNode.Parse("{" + Good + "}")!.AsObject();
        // The row's text decides the JSON type: "four" in its own quotes becomes a string, 1.5 a
        // number with a fraction.
        good[section]!.AsObject()[key] = JsonNode.Parse(value);   // "null" gives a JSON null
        File.WriteAllText(PrefsPath, good.ToJsonString());
        using var log = Log.Capture();

        Assert.Equal(0, RunGame(_dir));

        // Other warnings may occur, but exactly one may speak of a preference, and it must name
        // the spoiled key.
        var warning = Assert.Single(log.Warnings, w => w.Contains("preference", StringComparison.OrdinalIgnoreCase));
        Assert.Contains($"\"{key}\"", warning);
        var kept = JsonNode.Parse(File.ReadAllText(PrefsPath))!.AsObject();
        var original = JsonNode.Parse("{" + Good + "}")!.AsObject();
        foreach (var s in new[] { "floats", "ints" })
            foreach (var (k, v) in original[s]!.AsObject())
            {
                var now = kept[s]?[k];
                // The bad entry may be missing or hold a new value; it just must not keep the
                // row's text, so for -40 both no entry and 0 pass. The others are compared as JSON
                // text, so a cash of 250 must be written back as 250.
                if (k == key) Assert.True(now is null || now.ToJsonString() != value, $"{k} kept its bad value");
                else Assert.Equal(v!.ToJsonString(), now?.ToJsonString());
            }
        // Setting the whole file aside would lose the good entries along with the bad one.
        Assert.False(File.Exists(PrefsPath + ".corrupt"));
    }

    [Fact]
    public void A_data_folder_that_is_a_file_is_reported_once_and_the_game_plays_in_memory()
    {
        var file = Path.Combine(_dir, "data");
        File.WriteAllText(file, "not a folder");
        using var log = Log.Capture();
        Assert.Equal(0, RunGame(file));
        Assert.Contains("Loaded scene 1", string.Join("\n", log.Infos));
        var warning = Assert.Single(log.Warnings);
        Assert.Contains(file, warning);
        Assert.Contains("in memory", warning);
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    [Fact]
    public async Task A_preference_file_the_game_may_not_read_is_left_as_it_is()
    {
        // Root reads every file: the game runs as nobody, in its own process.
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !File.Exists("/usr/bin/setpriv")) return;
        File.WriteAllText(PrefsPath, "{\"floats\": {\"PlayerCash\": 500}}");
        // Only the owner, root, may read or write the file, so the game under user 65534 cannot
        // open it.
        File.SetUnixFileMode(PrefsPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        // 0x1FF is octal 777: the game may create and replace files in the folder, so only its own
        // restraint keeps the unreadable file in place.
        File.SetUnixFileMode(_dir, (UnixFileMode)0x1FF);
        var game = Path.Combine(AppContext.BaseDirectory, "Slingbreak.dll");
        // setpriv changes the user and groups and then becomes the dotnet process, so the exit
        // code read below is the game's.
        var start = new System.Diagnostics.ProcessStartInfo("/usr/bin/setpriv",
            ["--reuid=65534", "--regid=65534", "--clear-groups", "dotnet", game, "--headless", "--frames", "120", "--data-dir", _dir])
        { RedirectStandardError = true, RedirectStandardOutput = true };
        // The new user may have no access to root's home, so dotnet and the game are given a
        // folder they can write to.
        start.Environment["HOME"] = _dir;
        start.Environment["DOTNET_CLI_HOME"] = _dir;
        using var p = System.Diagnostics.Process.Start(start)!;
        // Both pipes are read at once: reading one to its end while the other fills up could block
        // the game and hang the test.
        var err = p.StandardError.ReadToEndAsync();
        var output = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {await err}");
        Assert.Contains("Loaded scene 1", output);
        Assert.Contains("could not be read", await err);
        // The test itself still runs as root and can read the file that the game could not.
        Assert.Equal("{\"floats\": {\"PlayerCash\": 500}}", File.ReadAllText(PrefsPath));
    }

    [MountFact]
    public void On_a_read_only_disk_the_game_plays_and_keeps_the_last_run_s_files()
    {
        using var disk = new Tmpfs(1024);
        // A first run on the writable disk leaves the log and other files that the second run must
        // not change.
        Assert.Equal(0, RunGame(disk.Path));
        var before = Directory.GetFiles(disk.Path).ToDictionary(f => f, File.ReadAllText);
        // Guards the loop at the end, which would pass without checking anything if no file had
        // been found.
        Assert.Contains(Path.Combine(disk.Path, "slingbreak.log"), before.Keys);
        disk.MakeReadOnly();
        using var log = Log.Capture();
        Assert.Equal(0, RunGame(disk.Path));
        Assert.Single(log.Warnings);
        Assert.Contains("Loaded scene 1", string.Join("\n", log.Infos));
        foreach (var (f, text) in before) Assert.Equal(text, File.ReadAllText(f));
    }

    [MountFact]
    public void On_a_full_disk_the_game_plays_and_its_saved_progress_stays()
    {
        using var disk = new Tmpfs(1024);
        var progressPath = Path.Combine(disk.Path, Prefs.FileName);
        var settingsPath = Path.Combine(disk.Path, SaveSystem.FileName);
        File.WriteAllText(progressPath, "{" + Good + "}");
        // Lets the game write both files in its own form first, so that the later comparison sees
        // lost or changed data and not mere formatting.
        Assert.Equal(0, RunGame(disk.Path));
        var progress = File.ReadAllText(progressPath);
        var settings = File.ReadAllText(settingsPath);
        disk.Fill();
        using var log = Log.Capture();

        // A shot earns cash and the bot spends it: progress the game would save if it had the room.
        SaveData.Unload();
        // The report goes to _dir, off the full disk, so that only the game's own data meets the
        // lack of room.
        Assert.Equal(0, Program.Main(["--headless", "--level", "1", "--bot", "--seed", "1", "--max-shots", "1",
            "--data-dir", disk.Path, "--report", Path.Combine(_dir, "bot.json")]));

        Assert.Contains("Loaded scene 1", string.Join("\n", log.Infos));
        Assert.Equal(progress, File.ReadAllText(progressPath));
        // Equal text alone would also pass if the first run had already lost the progress, so the
        // values are checked against those in Good.
        var kept = JsonNode.Parse(progress)!;
        Assert.Equal(250f, kept["floats"]!["PlayerCash"]!.GetValue<float>());
        Assert.Equal(4, kept["ints"]!["LevelNumberAnalytics"]!.GetValue<int>());
        Assert.Equal(settings, File.ReadAllText(settingsPath));
    }
}

public sealed class CrashReportTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slingbreak-crash-").FullName;
    /// <summary>
    /// xUnit makes a new instance for each test, so what one test prints is not found in the
    /// other's capture.
    /// </summary>
    private readonly StderrCapture _console = new();

    public void Dispose()
    {
        _console.Dispose();
        Directory.Delete(_dir, true);
    }

    private static Exception Thrown()
    {
        // An exception gets its stack trace when it is thrown, not when it is created. The tests
        // look for this method's name in that trace.
        try { throw new InvalidOperationException("the pieces ran out"); }
        catch (InvalidOperationException e) { return e; }
    }

    [Fact]
    public void An_error_nothing_caught_goes_whole_to_the_log_and_in_one_line_to_the_console()
    {
        var path = Path.Combine(_dir, Program.LogFileName);
        // The using ends with this one statement, so the log is closed before it is read back
        // below. Report's result of 1 is checked as well.
        using (var log = new FileLogSink(path))
            Assert.Equal(1, ErrorLine.Report(log, ErrorLine.For(Thrown()), Thrown()));
        var line = Assert.Single(_console.Lines);
        Assert.Contains("the pieces ran out", line);
        var logged = File.ReadAllText(path);
        Assert.Contains("InvalidOperationException: the pieces ran out", logged);
        Assert.Contains(nameof(Thrown), logged);   // the trace
    }

    [Fact]
    public void Without_a_log_file_the_trace_goes_to_the_console()
    {
        Assert.Equal(1, ErrorLine.Report(null, ErrorLine.For(Thrown()), Thrown()));
        // The whole text is searched, as a trace spans several lines.
        Assert.Contains(nameof(Thrown), _console.Text);
    }
}
