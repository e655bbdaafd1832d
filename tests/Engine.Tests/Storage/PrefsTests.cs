/*
 * Exercises the Prefs store against real files, along with DataFolder, AtomicFile and the
 * PackagedData lookup. A typical test plants a file in its own folder, opens Log.Capture and only
 * then reads a value, because the store loads on the first read and reports faults as warnings at
 * that moment. Prefs.Reload drops what is in memory, so a read after it shows what the disk holds
 * and not what the test has just set. Prefs and DataFolder are static, so their state is not tied
 * to one test object.
 */
using Engine;
using Slingbreak.Testing;

namespace Engine.Tests.Storage;

public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// folder and Dispose clears up after it.
    /// </summary>
    private readonly FreshDataFolder _data = new("prefs");

    public void Dispose() => _data.Dispose();

    [Fact]
    public void Values_written_in_a_frame_survive_a_restart()
    {
        // Nothing here calls Prefs.Save: the values have to reach the disk through the frame or
        // through the disposal of the host.
        using (var host = TestWorld.Run(() => { }))
        {
            Prefs.SetFloat("PlayerCash", 12.5f);
            Prefs.SetInt("LevelNumberPref", 3);
            Prefs.SetString("name", "é ok");
            host.RunFrames(1);
        }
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
        File.WriteAllText(Path.Combine(_data.Path, ".prefs.json.999.1.tmp"), "{\"ints\": {\"a\": 2");
        Prefs.Reload();
        Assert.Equal(1, Prefs.GetInt("a"));
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_the_store_starts_empty_and_one_warning_is_logged()
    {
        File.WriteAllText(Path.Combine(_data.Path, Prefs.FileName), "not json {");
        using var log = Log.Capture();
        // This first read is what loads the file, so the log capture has to be open before it.
        Assert.Equal(0, Prefs.GetInt("a"));
        Assert.Single(log.Warnings);
        Assert.Contains("prefs.json", log.Warnings.Single());
        Assert.Equal("not json {", File.ReadAllText(Path.Combine(_data.Path, "prefs.json.corrupt")));
        // The bad file is moved, not copied, which leaves its old name free for the next save.
        Assert.False(File.Exists(Path.Combine(_data.Path, Prefs.FileName)));
    }

    [Fact]
    public void Each_unreadable_file_is_kept_aside_under_a_new_name()
    {
        var path = Path.Combine(_data.Path, Prefs.FileName);
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllText(path, $"broken {i}");
            Prefs.Reload();
            // The read triggers the load that moves the file aside. Without it the next round
            // would overwrite the text before it was kept.
            Assert.Equal(0, Prefs.GetInt("a"));
        }
        Assert.Equal("broken 0", File.ReadAllText(path + ".corrupt"));
        Assert.Equal("broken 1", File.ReadAllText(path + ".corrupt.1"));
        Assert.Equal("broken 2", File.ReadAllText(path + ".corrupt.2"));
    }

    /// <summary>
    /// 1e39 is beyond the largest float, about 3.4e38, and 1e12 is beyond the largest int,
    /// 2147483647, so both are well-formed JSON numbers that their section cannot hold.
    /// </summary>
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
        // Single braces are literal here and double braces interpolate. The bad entry goes only
        // into the section under test: "ints" with 1.5 gives "ints": { "keepI": 7, "bad": 1.5 }.
        File.WriteAllText(Path.Combine(_data.Path, Prefs.FileName), $$"""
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
        Assert.DoesNotContain("bad", File.ReadAllText(Path.Combine(_data.Path, Prefs.FileName)));
        Assert.False(File.Exists(Path.Combine(_data.Path, Prefs.FileName + ".corrupt")));
    }

    [Fact]
    public async Task A_fifo_in_place_of_the_file_is_not_opened_and_not_written_over()
    {
        var path = Path.Combine(_data.Path, Prefs.FileName);
        Assert.True(Slingbreak.Testing.Tmpfs.Run("mkfifo", path));
        using var log = Log.Capture();
        // Opening a fifo for reading blocks until a writer appears. The work runs on a task so
        // that a blocked open fails the test after 20 seconds and does not hang the run.
        var run = Task.Run(() =>
        {
            Assert.Equal(100f, Prefs.GetFloat("PlayerCash", 100f));
            Prefs.SetFloat("PlayerCash", 5f);
            Prefs.Save();
        });
        Assert.Same(run, await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(20))));
        // WhenAny does not rethrow, so this await brings out an assertion that failed inside the
        // task.
        await run;
        Assert.Contains("not a regular file", Assert.Single(log.Warnings));
        // The path exists yet is still no regular file, so Save has not replaced the fifo; the new
        // value lives in memory only.
        Assert.False(DataFolder.IsRegularFile(path));
        Assert.True(File.Exists(path));
        Assert.Equal(5f, Prefs.GetFloat("PlayerCash"));
    }

    [Fact]
    public void Every_leftover_temporary_file_of_ours_is_removed_at_start_whatever_its_writer()
    {
        var stale = Path.Combine(_data.Path, ".prefs.json.2147483000.1.tmp");
        // A process id that now belongs to a running process (this one) is no sign of a live write.
        var reused = Path.Combine(_data.Path, $".SavedGame.json.{Environment.ProcessId}.1.tmp");
        var probe = Path.Combine(_data.Path, ".write-check.4242.0.tmp");
        // Hidden and ending in .tmp, but without the two numbers the other names carry, so the
        // sweep must leave it alone.
        var other = Path.Combine(_data.Path, ".notes.tmp");
        foreach (var f in new[] { stale, reused, probe, other }) File.WriteAllText(f, "{");
        Assert.True(DataFolder.Prepare(out _));
        DataFolder.Release();
        Assert.False(File.Exists(stale));
        Assert.False(File.Exists(reused));
        Assert.False(File.Exists(probe));
        Assert.True(File.Exists(other));
    }

    [Fact]
    public void A_link_planted_at_the_temporary_name_is_not_written_through()
    {
        var victim = Path.Combine(_data.Path, "victim.txt");
        File.WriteAllText(victim, "mine");
        var dangling = Path.Combine(_data.Path, "nowhere.txt");
        var save = Path.Combine(_data.Path, "SavedGame.json");
        // Writing through the first link would overwrite victim.txt, and writing through the
        // second would create nowhere.txt, so both kinds of target are tried.
        foreach (var target in new[] { victim, dangling })
        {
            File.CreateSymbolicLink(AtomicFile.TempPathFor(save), target);
            AtomicFile.WriteAllText(save, "written " + target);
            Assert.Equal("mine", File.ReadAllText(victim));
            Assert.False(File.Exists(dangling));
            // A null LinkTarget shows that the save is a file of its own and not the planted link
            // moved into place.
            Assert.Null(new FileInfo(save).LinkTarget);
            Assert.Equal("written " + target, File.ReadAllText(save));
            // The temporary name must be free again, also because the next round creates its link
            // there.
            Assert.False(File.Exists(AtomicFile.TempPathFor(save)));
        }
    }

    [Fact]
    public void A_dangling_link_in_place_of_the_file_is_reported_as_such_and_saving_replaces_it()
    {
        var prefs = Path.Combine(_data.Path, Prefs.FileName);
        // The target is never created, so the link itself exists while the file it names does not.
        File.CreateSymbolicLink(prefs, Path.Combine(_data.Path, "gone.json"));
        using var log = Log.Capture();
        Assert.Equal(0, Prefs.GetInt("a"));
        var warning = Assert.Single(log.Warnings);
        Assert.Contains("is a link to", warning);
        Assert.Contains("does not exist", warning);
        Prefs.SetInt("a", 2);
        Prefs.Save();
        Assert.Null(new FileInfo(prefs).LinkTarget);
        Prefs.Reload();
        Assert.Equal(2, Prefs.GetInt("a"));
    }

    /// <summary>
    /// Each text is valid JSON, so the faults lie in its content: repeated keys, a repeated
    /// section, or text of (1 &lt;&lt; 20) + 1 = 1048577 characters. For a repeated key or section
    /// the later value counts, so PlayerCash 1 then 2 loads as 2. An oversize key is named in the
    /// warning by its first letters only.
    /// </summary>
    public static TheoryData<string, string, string, string> DamagedFiles => new()
    {
        // file text, the key that must hold its value, the value, what the warning says
        { """{"floats":{"PlayerCash":1,"PlayerCash":2}}""", "PlayerCash", "2", "\"PlayerCash\" in" },
        { """{"ints":{"a":1,"a":"x"},"floats":{"keep":3}}""", "keep", "3", "\"a\" in" },
        { """{"floats":{"PlayerCash":1,"old":5},"floats":{"PlayerCash":2}}""", "PlayerCash", "2", "\"floats\" more than once" },
        { "{\"strings\":{\"big\":\"" + new string('x', (1 << 20) + 1) + "\"},\"floats\":{\"keep\":3}}", "keep", "3", "\"big\" in" },
        { "{\"floats\":{\"" + new string('k', (1 << 20) + 1) + "\":1,\"keep\":3}}", "keep", "3", "starting \"kkkk" },
        { "{\"other\":{\"" + new string('k', 10) + "\":[1,2]},\"floats\":{\"keep\":3,\"keep\":4}}", "keep", "4", "\"keep\" in" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_the_parser_takes_loads_every_other_key_warns_once_per_fault_and_keeps_one_copy(string text, string key, string value, string warned)
    {
        var path = Path.Combine(_data.Path, Prefs.FileName);
        File.WriteAllText(path, text);
        using var log = Log.Capture();
        Assert.Equal(float.Parse(value, System.Globalization.CultureInfo.InvariantCulture), Prefs.GetFloat(key));
        Assert.Contains(log.Warnings, w => w.Contains(warned));
        Assert.Contains(log.Warnings, w => w.Contains("kept as " + path + ".corrupt"));
        Assert.True(log.Warnings.All(w => w.Length < 2000), "a warning echoes the oversize text");
        Assert.Equal(text, File.ReadAllText(path + ".corrupt"));
        // One load makes one copy, however many faults it finds.
        Assert.False(File.Exists(path + ".corrupt.1"));
        // The mended store is written back, small and whole, and loads without a warning.
        Prefs.SetInt("touched", 1);
        Prefs.Save();
        // A length under 1000 bytes proves that the million-character key or value was not written
        // back.
        Assert.True(new FileInfo(path).Length < 1000);
        // Cleared so that the check for no warnings covers only the second load.
        log.Clear();
        Prefs.Reload();
        Assert.Equal(float.Parse(value, System.Globalization.CultureInfo.InvariantCulture), Prefs.GetFloat(key));
        Assert.Empty(log.Warnings);
        Assert.False(File.Exists(path + ".corrupt.1"));
    }

    [Fact]
    public void Sections_the_store_does_not_know_are_written_back_as_they_were()
    {
        var path = Path.Combine(_data.Path, Prefs.FileName);
        File.WriteAllText(path, """{"floats":{"a":1},"future":{"x":[1,2,{"y":null}]}}""");
        Prefs.SetFloat("a", 2f);
        Prefs.Save();
        Prefs.Reload();
        Assert.Equal(2f, Prefs.GetFloat("a"));
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!;
        // Comparing the reparsed node in compact form ignores any change of spacing in the file.
        Assert.Equal("""{"x":[1,2,{"y":null}]}""", root["future"]!.ToJsonString());
    }

    [Fact]
    public void Changes_in_frames_are_written_in_the_background_at_most_twice_a_second_and_all_reach_the_file()
    {
        var path = Path.Combine(_data.Path, Prefs.FileName);
        var writes = 0;
        using var watcher = new FileSystemWatcher(_data.Path, Prefs.FileName) { EnableRaisingEvents = true };
        // A finished write shows up as a rename onto the file's name. The events arrive on other
        // threads, hence the interlocked count.
        watcher.Renamed += (_, _) => Interlocked.Increment(ref writes);
        using (var host = TestWorld.Run(() => { }))
        {
            // 60 frames of changes, each frame's change made at once; real time passes far less than
            // 30 seconds, so the writes are bounded by the interval, not by the frames.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 1; i <= 60; i++)
            {
                Prefs.SetInt("frame", i);
                host.RunFrames(1);
            }
            Prefs.Save();
            // Whole intervals elapsed, plus one write at the start and one for the final Save. If
            // the interval is half a second, 0.7 seconds allow 1 + 1 + 1 = 3.
            int bound = 1 + (int)(watch.Elapsed / Prefs.WriteInterval) + 1;
            // Watcher events arrive late, so they get a moment before the count is read.
            Thread.Sleep(200);
            Assert.InRange(writes, 1, bound);
        }
        Prefs.Reload();
        Assert.Equal(60, Prefs.GetInt("frame"));
        Assert.Contains("\"frame\": 60", File.ReadAllText(path));
    }

    [Fact]
    public void A_data_folder_that_is_a_file_keeps_the_store_in_memory_and_writes_nothing()
    {
        var file = Path.Combine(_data.Path, "not-a-folder");
        File.WriteAllText(file, "mine");
        DataFolder.Path = file;
        Prefs.Reload();
        Assert.False(DataFolder.Prepare(out var problem));
        Assert.NotEmpty(problem);
        // Opened after Prepare has reported the problem, so the empty log speaks for the set and
        // the save alone.
        using var log = Log.Capture();
        Prefs.SetInt("a", 3);
        Prefs.Save();
        Assert.Equal(3, Prefs.GetInt("a"));
        Assert.Empty(log.Warnings);
        Assert.Equal("mine", File.ReadAllText(file));
        // The path is static and outlives this test, so it is pointed back at the test's own
        // folder.
        DataFolder.Path = _data.Path;
    }
}

public class PackagedDataTests
{
    /// <summary>
    /// An absolute path, a direct climb, a climb hidden behind a real-looking folder (one step
    /// down, two up) and a backslash. Reading throws for each, while Exists just answers false.
    /// </summary>
    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("../secret.txt")]
    [InlineData("levels/../../x")]
    [InlineData("a\\b")]
    public void Paths_outside_the_data_are_refused(string path)
    {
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
        // Environment variables belong to the whole process, so the old value is saved here and
        // put back in the finally block even when the assertion fails.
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
