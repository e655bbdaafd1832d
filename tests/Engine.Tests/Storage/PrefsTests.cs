/*
 * Tests the preference store and the data folder against real files, then the rules for packaged
 * data paths. Prefs and DataFolder.Path are static, so for each test the constructor points the
 * path at a new temporary folder and reloads the store to drop what an earlier test left. The file
 * is read at the first access after a reload, not by the reload itself, which lets a test plant a
 * file and then simply ask for a value. Most store tests follow that pattern: write a file, read
 * through Prefs, then look at the folder and the captured log.
 */
using Engine;

namespace Engine.Tests.Storage;

public sealed class PrefsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slingbreak-prefs-").FullName;

    public PrefsTests()
    {
        // The path comes first, so that the store's next read looks in this test's folder.
        DataFolder.Path = _dir;
        Prefs.Reload();
    }

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Values_written_in_a_frame_survive_a_restart()
    {
        using (var host = TestWorld.Run(() => { }))
        {
            Prefs.SetFloat("PlayerCash", 12.5f);
            Prefs.SetInt("LevelNumberPref", 3);
            Prefs.SetString("name", "é ok");
            // There is no Save call: running the frame and closing the host must be enough to get
            // the values to disk.
            host.RunFrames(1);
        }
        // Drops the values in memory, so the reads below have to come from the file, as after a
        // restart.
        Prefs.Reload();
        Assert.Equal(12.5f, Prefs.GetFloat("PlayerCash"));
        Assert.Equal(3, Prefs.GetInt("LevelNumberPref"));
        Assert.Equal("é ok", Prefs.GetString("name"));
        Assert.Equal(7, Prefs.GetInt("missing", 7));
    }

    [Fact]
    public void A_torn_temporary_file_leaves_the_previous_file_intact()
    {
        Prefs.SetInt("a", 1);
        Prefs.Save();
        // A crash mid-write leaves only a temporary beside the real file.
        File.WriteAllText(Path.Combine(_dir, ".prefs.json.999.1.tmp"), "{\"ints\": {\"a\": 2");
        // Without this the answer would come from memory. A result of 1 shows that the temporary,
        // which says 2, was not picked up.
        Prefs.Reload();
        Assert.Equal(1, Prefs.GetInt("a"));
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_the_store_starts_empty_and_one_warning_is_logged()
    {
        File.WriteAllText(Path.Combine(_dir, Prefs.FileName), "not json {");
        using var log = Log.Capture();
        // This read is what opens the broken file, so the capture has to be open already.
        Assert.Equal(0, Prefs.GetInt("a"));
        Assert.Single(log.Warnings);
        Assert.Contains("prefs.json", log.Warnings.Single());
        Assert.Equal("not json {", File.ReadAllText(Path.Combine(_dir, "prefs.json.corrupt")));
        Assert.False(File.Exists(Path.Combine(_dir, Prefs.FileName)));
    }

    [Fact]
    public void Each_unreadable_file_is_kept_aside_under_a_new_name()
    {
        var path = Path.Combine(_dir, Prefs.FileName);
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllText(path, $"broken {i}");
            // Each round needs its own reload, or the store would answer from memory and leave the
            // new broken file where it is.
            Prefs.Reload();
            Assert.Equal(0, Prefs.GetInt("a"));
        }
        Assert.Equal("broken 0", File.ReadAllText(path + ".corrupt"));
        Assert.Equal("broken 1", File.ReadAllText(path + ".corrupt.1"));
        Assert.Equal("broken 2", File.ReadAllText(path + ".corrupt.2"));
    }

    [Theory]
    [InlineData("floats", "1e39", "is not a finite number")]
    [InlineData("floats", "-1e39", "is not a finite number")]
    [InlineData("floats", "\"lots\"", "is not a number")]
    [InlineData("floats", "true", "is not a number")]
    [InlineData("floats", "null", "is not a number")]
    [InlineData("ints", "1.5", "is not a whole number")]
    [InlineData("ints", "1e12", "is not a whole number")]
    [InlineData("ints", "\"3\"", "is not a whole number")]
    [InlineData("ints", "[1]", "is not a whole number")]
    [InlineData("strings", "5", "is not a string")]
    public void A_value_that_cannot_be_used_is_dropped_alone_with_a_warning_naming_its_key(string section, string value, string problem)
    {
        // In this raw string single braces are literal and double ones insert a value. Only the
        // section under test gets the bad key: for floats and 1e39 the first line holds "keepF":
        // 2.5, "bad": 1e39. The text 1e39 is valid JSON but beyond the largest float, about
        // 3.4e38, just as 1e12 is beyond an int.
        File.WriteAllText(Path.Combine(_dir, Prefs.FileName), $$"""
            { "floats": { "keepF": 2.5{{(section == "floats" ? $", \"bad\": {value}" : "")}} },
              "ints": { "keepI": 7{{(section == "ints" ? $", \"bad\": {value}" : "")}} },
              "strings": { "keepS": "x"{{(section == "strings" ? $", \"bad\": {value}" : "")}} } }
            """);
        using var log = Log.Capture();
        Assert.Equal(2.5f, Prefs.GetFloat("keepF"));
        Assert.Equal(7, Prefs.GetInt("keepI"));
        Assert.Equal("x", Prefs.GetString("keepS"));
        Assert.False(Prefs.HasKey("bad"));
        var warning = Assert.Single(log.Warnings);
        Assert.Contains("\"bad\"", warning);
        Assert.Contains(problem, warning);
        // The store is written again without the bad key; nothing is kept aside.
        Prefs.Save();
        Assert.DoesNotContain("bad", File.ReadAllText(Path.Combine(_dir, Prefs.FileName)));
        Assert.False(File.Exists(Path.Combine(_dir, Prefs.FileName + ".corrupt")));
    }

    [Fact]
    public async Task A_fifo_in_place_of_the_file_is_not_opened_and_not_written_over()
    {
        var path = Path.Combine(_dir, Prefs.FileName);
        Assert.True(Slingbreak.Testing.Tmpfs.Run("mkfifo", path));
        using var log = Log.Capture();
        // Opening a fifo to read can block until a writer appears, so the work runs on another
        // thread and the test can time out.
        var run = Task.Run(() =>
        {
            Assert.Equal(100f, Prefs.GetFloat("PlayerCash", 100f));
            Prefs.SetFloat("PlayerCash", 5f);
            Prefs.Save();
        });
        // If the delay finishes first, WhenAny returns it and this fails, so a hang becomes a
        // failure after 20 seconds.
        Assert.Same(run, await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(20))));
        // The task has finished by now; awaiting it rethrows any assertion that failed inside it.
        await run;
        Assert.Contains("not a regular file", Assert.Single(log.Warnings));
        // Still a fifo after Save, so no regular file was moved over it. The value set above lives
        // on in memory only.
        Assert.False(DataFolder.IsRegularFile(path));
        Assert.True(File.Exists(path));
        Assert.Equal(5f, Prefs.GetFloat("PlayerCash"));
    }

    [Fact]
    public void Leftover_temporary_files_of_finished_writers_are_removed_at_start()
    {
        // The number after the file name is a process id. This one is far above the ids systems
        // hand out, so its writer counts as gone.
        var stale = Path.Combine(_dir, ".prefs.json.2147483000.1.tmp");
        // Carries the id of the running test process, so it may belong to a write in progress and
        // must stay.
        var ours = Path.Combine(_dir, $".SavedGame.json.{Environment.ProcessId}.1.tmp");
        // Ends in .tmp but lacks the process id part, so it is not taken for a leftover of the
        // store.
        var other = Path.Combine(_dir, ".notes.tmp");
        foreach (var f in new[] { stale, ours, other }) File.WriteAllText(f, "{");
        Assert.True(DataFolder.Prepare(out _));
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(ours));
        Assert.True(File.Exists(other));
    }

    [Fact]
    public void A_data_folder_that_is_a_file_keeps_the_store_in_memory_and_writes_nothing()
    {
        var file = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(file, "mine");
        DataFolder.Path = file;
        Prefs.Reload();
        Assert.False(DataFolder.Prepare(out var problem));
        Assert.NotEmpty(problem);
        using var log = Log.Capture();
        Prefs.SetInt("a", 3);
        Prefs.Save();
        Assert.Equal(3, Prefs.GetInt("a"));
        Assert.Empty(log.Warnings);
        Assert.Equal("mine", File.ReadAllText(file));
        // The path is static, so it is set back to the test's folder; Dispose deletes _dir
        // whatever the path says.
        DataFolder.Path = _dir;
    }
}

/// <summary>
/// Checks which packaged paths are refused and in what order the data folder is chosen. These tests
/// need no temporary folder, since they read nothing that must exist.
/// </summary>
public class PackagedDataTests
{
    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("../secret.txt")]
    [InlineData("levels/../../x")]
    [InlineData("a\\b")]
    public void Paths_outside_the_data_are_refused(string path)
    {
        // Reading throws for such a path while Exists answers false. In levels/../../x the first
        // .. only returns to the root, and the second climbs out of it.
        Assert.Throws<ArgumentException>(() => PackagedData.ReadAllBytes(path));
        Assert.False(PackagedData.Exists(path));
    }

    [Fact]
    public void A_missing_file_names_its_path()
    {
        var e = Assert.Throws<FileNotFoundException>(() => PackagedData.ReadAllText("models/none.vox"));
        Assert.Contains("models/none.vox", e.Message);
    }

    [Fact]
    public void The_data_folder_follows_the_command_line_then_the_environment()
    {
        Assert.Equal(Path.GetFullPath("/tmp/x"), DataFolder.Resolve("/tmp/x"));
        // The variable belongs to the whole process, so its old value is put back in the finally
        // block even if the assertion fails; a null there removes it again.
        var old = Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, "/tmp/from-env");
            Assert.Equal("/tmp/from-env", DataFolder.Resolve(null));
        }
        finally
        {
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, old);
        }
    }
}
