using System.Text.Json.Nodes;
using Persistence;

namespace Slingbreak.Tests;

/// The save file as the real game treats it across runs of the executable.
public sealed class SaveFileRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("slingbreak-saverun-").FullName;
    private string SavePath => Path.Combine(_dir, "SavedGame.json");

    public void Dispose()
    {
        SaveData.Unload();
        Directory.Delete(_dir, true);
    }

    private int RunGame()
    {
        SaveData.Unload();   // a new run of the game starts with nothing in memory
        return Program.Main(["--headless", "--frames", "10", "--data-dir", _dir]);
    }

    private JsonObject Saved() => JsonNode.Parse(File.ReadAllText(SavePath))!.AsObject();

    private void Edit(Action<JsonObject> change)
    {
        var json = Saved();
        change(json);
        File.WriteAllText(SavePath, json.ToJsonString());
    }

    [Fact]
    public void The_first_start_writes_a_digested_save_and_later_starts_keep_switches_and_keep_edited_coins_aside()
    {
        Assert.Equal(0, RunGame());
        Assert.Matches("^[0-9a-f]{64}$", Saved()["HashOfSaveData"]!.GetValue<string>());

        Edit(j => j["Music"] = false);
        Assert.Equal(0, RunGame());
        Assert.False(Saved()["Music"]!.GetValue<bool>());

        Edit(j => j["Coins"] = 1_000_000);
        Assert.Equal(0, RunGame());
        Assert.Equal(100, Saved()["Coins"]!.GetValue<int>());
        // The switches are not part of the digest: the player's choice stays; the edit is kept aside.
        Assert.False(Saved()["Music"]!.GetValue<bool>());
        Assert.Contains("1000000", File.ReadAllText(SavePath + ".tampered"));
    }

    [Fact]
    public void Garbage_in_the_save_is_kept_aside_and_replaced_and_the_game_still_exits_zero()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(SavePath, "\u0000\u0001 definitely not a save");
        Assert.Equal(0, RunGame());
        Assert.Equal("\u0000\u0001 definitely not a save", File.ReadAllText(SavePath + ".corrupt"));
        Assert.Equal(100, Saved()["Coins"]!.GetValue<int>());
    }
}
