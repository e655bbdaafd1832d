/*
 * Checks what reaches the disk and what comes back in memory when the save record is first made,
 * edited by hand, damaged, blocked or cut off in the middle of a save. A test reads
 * SaveData.Instance to load or create the record, alters the file behind it, then calls
 * SaveData.Unload so that the next read of Instance goes to the file again. Where warnings are
 * counted, Log.Capture has to start before the read of Instance that causes them. FreshDataFolder
 * unloads the record when it is made and when it is disposed, which keeps one test's record out of
 * the next.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Engine;
using Persistence;
using Slingbreak.Testing;

namespace Persistence.Tests;

public sealed class SaveFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets a folder of
    /// its own.
    /// </summary>
    private readonly FreshDataFolder _data = new("save", SaveData.Unload);
    /// <summary>
    /// Built from the folder made for this test, not from DataFolder.Path, so it stays put when a
    /// test points the latter elsewhere.
    /// </summary>
    private string SavePath => Path.Combine(_data.Path, "SavedGame.json");

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Plays a game restart inside one process: with the record forgotten, Instance has to be made
    /// again from the file.
    /// </summary>
    private static SaveData Restart()
    {
        SaveData.Unload();
        return SaveData.Instance;
    }

    /// <summary>
    /// Rewrites the file without touching the record in memory or the stored digest, so the digest
    /// is stale if a member it covers was changed. The file must already hold a JSON object, hence
    /// callers read Instance first.
    /// </summary>
    private void Edit(Action<JsonObject> change)
    {
        var json = JsonNode.Parse(File.ReadAllText(SavePath))!.AsObject();
        change(json);
        File.WriteAllText(SavePath, json.ToJsonString());
    }

    [Fact]
    public void The_first_start_writes_the_defaults_with_their_digest_and_a_second_start_writes_nothing()
    {
        var record = SaveData.Instance;
        Assert.True(record.Music && record.SFX && record.Haptic);
        Assert.Equal((1, 1, 100, 1, 1, 0), (record.Level, record.LevelToUse, record.Coins, record.LevelNumberPref, record.LevelNumberAnalytics, record.GA_Level));
        var text = File.ReadAllText(SavePath);
        Assert.Matches("^[0-9a-f]{64}$", record.HashOfSaveData);
        // Hashing the record again gives the same digest although the record now holds one, so the
        // hashed text does not depend on the stored digest.
        Assert.Equal(SaveSystem.HashGenerator(SaveSystem.SaveObjectAsJSON()), record.HashOfSaveData);

        var written = File.GetLastWriteTimeUtc(SavePath);
        // Setting the time back an hour exposes a rewrite with identical text, which comparing the
        // text alone would miss.
        File.SetLastWriteTimeUtc(SavePath, written.AddHours(-1));
        Restart();
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(SavePath));
        Assert.Equal(text, File.ReadAllText(SavePath));
    }

    [Fact]
    public void The_file_holds_the_ten_members_in_declaration_order_pretty_printed()
    {
        _ = SaveData.Instance;
        var text = File.ReadAllText(SavePath);
        var names = JsonNode.Parse(text)!.AsObject().Select(p => p.Key);
        // Order counts here as well as names: the digest is taken over JSON text, so moving a
        // member can change it for saves already on disk.
        Assert.Equal(["Music", "SFX", "Haptic", "Level", "LevelToUse", "Coins", "LevelNumberPref", "LevelNumberAnalytics", "GA_Level", "HashOfSaveData"], names);
        Assert.Contains("\n  \"Music\": true,", text);
    }

    [Fact]
    public void A_hand_edited_switch_is_accepted()
    {
        _ = SaveData.Instance;
        Edit(j => j["Music"] = false);
        Assert.False(Restart().Music);
    }

    [Theory]
    [InlineData("coins")]
    [InlineData("upper-case digest")]
    [InlineData("no digest")]
    public void An_edited_file_is_kept_as_tampered_with_one_warning_and_progress_restarts_with_the_switches_kept(string edit)
    {
        var first = SaveData.Instance;
        Edit(j =>
        {
            // The defaults have the three switches on, so false, true, false after the restart can
            // come only from the edited file, while 100 coins shows that progress did not.
            j["Music"] = false;
            j["Haptic"] = false;
            switch (edit)
            {
                case "coins": j["Coins"] = 99999; break;
                // The same hex value in capitals counts as an edit: digests are compared as exact
                // text.
                case "upper-case digest": j["HashOfSaveData"] = j["HashOfSaveData"]!.GetValue<string>().ToUpperInvariant(); break;
                default: j.Remove("HashOfSaveData"); break;
            }
        });
        var edited = File.ReadAllText(SavePath);
        SaveData.Unload();
        using var log = Log.Capture();
        var record = SaveData.Instance;

        Assert.Equal((false, true, false), (record.Music, record.SFX, record.Haptic));
        Assert.Equal(100, record.Coins);
        Assert.NotSame(first, record);
        var warning = Assert.Single(log.Warnings);
        Assert.Contains(SavePath + ".tampered", warning);
        Assert.Equal(edited, File.ReadAllText(SavePath + ".tampered"));
        var onDisk = JsonNode.Parse(File.ReadAllText(SavePath))!;
        Assert.Equal(100, onDisk["Coins"]!.GetValue<int>());
        Assert.False(onDisk["Music"]!.GetValue<bool>());
        Assert.Equal(record.HashOfSaveData, onDisk["HashOfSaveData"]!.GetValue<string>());
        // The fresh file verifies: the next start accepts it and keeps the switches.
        Assert.False(Restart().Music);
    }

    [Fact]
    public void Each_edited_file_is_kept_under_a_new_name()
    {
        _ = SaveData.Instance;
        for (int i = 0; i < 3; i++)
        {
            // The restart leaves a fresh, valid save for the next round to edit. The rounds write
            // 1000, 1001 and 1002, which end up under .tampered, .tampered.1 and .tampered.2: the
            // first name carries no number.
            Edit(j => j["Coins"] = 1000 + i);
            Restart();
        }
        Assert.Contains("1000", File.ReadAllText(SavePath + ".tampered"));
        Assert.Contains("1001", File.ReadAllText(SavePath + ".tampered.1"));
        Assert.Contains("1002", File.ReadAllText(SavePath + ".tampered.2"));
    }

    [Fact]
    public void A_dangling_link_in_place_of_the_file_is_reported_as_such_and_replaced_by_the_first_save()
    {
        var target = Path.Combine(_data.Path, "gone.json");
        // This comes before the first read of Instance, since creating a link fails where a file
        // already exists.
        File.CreateSymbolicLink(SavePath, target);
        using var log = Log.Capture();
        var record = SaveData.Instance;
        var warning = Assert.Single(log.Warnings);
        Assert.Contains("is a link to", warning);
        Assert.Contains("does not exist", warning);
        Assert.Equal(100, record.Coins);
        // The save replaced the link with a file; nothing was written through it.
        Assert.Null(new FileInfo(SavePath).LinkTarget);
        Assert.False(File.Exists(target));
        Assert.Equal(record.HashOfSaveData, JsonNode.Parse(File.ReadAllText(SavePath))!["HashOfSaveData"]!.GetValue<string>());
    }

    [Fact]
    public void CreateSaveObject_on_a_stale_record_copies_the_counters_of_the_current_one()
    {
        var stale = SaveData.Instance;
        stale.Reset();
        // 321 is set through Instance but asked for through the older reference, so getting it
        // back shows that the counters come from the current record and not from the object the
        // method is called on.
        SaveData.Instance.Coins = 321;
        var saveObject = stale.CreateSaveObject();
        Assert.Equal(321, saveObject.Coins);
        Assert.Equal("", saveObject.HashOfSaveData);
    }

    /// <summary>
    /// The three texts fail at different depths: no JSON, an object with a member of the wrong
    /// type, and valid JSON that is not an object.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"Coins\": \"lots\"}")]
    [InlineData("[1, 2]")]
    public void Text_that_is_not_the_record_is_kept_aside_and_replaced_with_one_warning(string garbage)
    {
        File.WriteAllText(SavePath, garbage);
        using var log = Log.Capture();
        var record = SaveData.Instance;
        Assert.Equal(100, record.Coins);
        Assert.Equal(garbage, File.ReadAllText(SavePath + ".corrupt"));
        Assert.Single(log.Warnings);
        Assert.Contains("SavedGame.json", log.Warnings.Single());
        Assert.Equal(record.HashOfSaveData, JsonNode.Parse(File.ReadAllText(SavePath))!["HashOfSaveData"]!.GetValue<string>());
    }

    [Fact]
    public void A_save_into_a_folder_that_is_a_file_logs_a_warning_and_the_game_goes_on()
    {
        // A read-only or full disk, shown in a way that holds for every user, root included:
        // nothing can be created under a regular file.
        var blocker = Path.Combine(_data.Path, "blocked");
        File.WriteAllText(blocker, "");
        // The path changes before the unload, so the next load looks below the regular file.
        // Clean-up still works, as _data remembers its own folder.
        DataFolder.Path = blocker;
        SaveData.Unload();
        using var log = Log.Capture();
        var record = SaveData.Instance;
        Assert.Equal(100, record.Coins);
        Assert.Single(log.Warnings);
        // Every flip fails the same way: the player is told once, not at every switch.
        record.Music = false;
        SaveSystem.SaveProgress();
        Assert.Single(log.Warnings);
        Assert.False(SaveData.Instance.Music);
    }

    [Fact]
    public void Each_unreadable_save_is_kept_aside_under_a_new_name()
    {
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllText(SavePath, $"broken {i}");
            Assert.Equal(100, Restart().Coins);
        }
        Assert.Equal("broken 0", File.ReadAllText(SavePath + ".corrupt"));
        Assert.Equal("broken 1", File.ReadAllText(SavePath + ".corrupt.1"));
        Assert.Equal("broken 2", File.ReadAllText(SavePath + ".corrupt.2"));
    }

    [Fact]
    public async Task A_fifo_in_place_of_the_save_is_not_opened_and_not_replaced()
    {
        Assert.True(Slingbreak.Testing.Tmpfs.Run("mkfifo", SavePath));
        using var log = Log.Capture();
        // Opening a fifo to read blocks until a writer appears, so the work runs on another thread
        // and the test can give up on it.
        var run = Task.Run(() =>
        {
            var record = SaveData.Instance;
            record.Music = false;
            SaveSystem.SaveProgress();
            return record;
        });
        // If the delay ends first, WhenAny returns that task and the check fails after 20 seconds
        // instead of hanging.
        Assert.Same(run, await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(20))));
        Assert.Equal(100, (await run).Coins);
        Assert.Contains("not a regular file", Assert.Single(log.Warnings));
        Assert.False(DataFolder.IsRegularFile(SavePath));
        // Exists holds for a fifo too; with the check above it shows that the fifo is still in
        // place.
        Assert.True(File.Exists(SavePath));
    }

    [Fact]
    public void Killing_a_game_in_the_middle_of_saving_never_leaves_a_torn_file()
    {
        var baseDir = AppContext.BaseDirectory;
        var config = new DirectoryInfo(baseDir).Parent!.Name;
        // Four steps up from bin/<config>/net10.0 is the folder that holds the test projects; the
        // fixture is taken from the same build configuration as this test.
        var loop = Path.GetFullPath(Path.Combine(baseDir, "..", "..", "..", "..", "Fixtures", "SaveLoop", "bin", config, "net10.0", "SaveLoop.dll"));
        Assert.True(File.Exists(loop), $"the save loop program is built at {loop}");
        // The fixed seed repeats the same waits of 5 to 59 ms, though the point where a kill lands
        // still depends on the machine.
        var rng = new Random(7);
        for (int round = 0; round < 8; round++)
        {
            using var child = Process.Start(new ProcessStartInfo("dotnet", [loop, _data.Path]) { RedirectStandardOutput = true })!;
            Assert.Equal("ready", child.StandardOutput.ReadLine());
            Thread.Sleep(rng.Next(5, 60));
            child.Kill();
            // Kill does not wait for the process to end. Without this the child could still change
            // the file while it is being read.
            child.WaitForExit();

            var text = File.ReadAllText(SavePath);
            var json = JsonNode.Parse(text)!;   // parses: never half written
            SaveData.Unload();
            var record = SaveData.Instance;
            Assert.Equal(json["HashOfSaveData"]!.GetValue<string>(), record.HashOfSaveData);   // and verifies: not replaced
            Assert.Equal(json["Music"]!.GetValue<bool>(), record.Music);
        }
    }
}
