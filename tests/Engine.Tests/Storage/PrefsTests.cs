using Engine;

namespace Engine.Tests.Storage;

public sealed class PrefsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slingbreak-prefs-").FullName;

    public PrefsTests()
    {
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
        File.WriteAllText(Path.Combine(_dir, ".prefs.json.999.1.tmp"), "{\"ints\": {\"a\": 2");
        Prefs.Reload();
        Assert.Equal(1, Prefs.GetInt("a"));
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_the_store_starts_empty_and_one_warning_is_logged()
    {
        File.WriteAllText(Path.Combine(_dir, Prefs.FileName), "not json {");
        using var log = Log.Capture();
        Assert.Equal(0, Prefs.GetInt("a"));
        Assert.Single(log.Warnings);
        Assert.Contains("prefs.json", log.Warnings.Single());
        Assert.Equal("not json {", File.ReadAllText(Path.Combine(_dir, "prefs.json.corrupt")));
        Assert.False(File.Exists(Path.Combine(_dir, Prefs.FileName)));
    }
}

public class PackagedDataTests
{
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
