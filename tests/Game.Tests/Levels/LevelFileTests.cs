using Engine;
using Game.Levels;

namespace Game.Tests.Levels;

/// Level files as a designer edits them: the shipped ones load, and each kind of mistake is named
/// with the file and the field.
public class LevelFileTests
{
    private const string File = "levels/test.json";

    private static string Shipped(string name) => PackagedData.ReadAllText($"levels/{name}.json");

    [Fact]
    public void The_level_list_names_five_levels_that_all_load()
    {
        var files = LevelFiles.List();
        Assert.Equal(5, files.Count);
        var models = new HashSet<string>();
        foreach (var f in files)
        {
            var level = LevelFiles.Load(f);
            Assert.NotEmpty(level.name);
            Assert.Equal(3, level.upgrades.Count);
            models.Add(level.building.model);
        }
        Assert.Equal(5, models.Count);
        Assert.Contains(files, f => LevelFiles.Load(f).building.destructionType == "FragmentationRemoval");
    }

    [Fact]
    public void Every_building_is_one_model_of_forty_to_two_hundred_and_fifty_thousand_voxels_with_its_fragment_file()
    {
        foreach (var f in LevelFiles.List())
        {
            var model = LevelFiles.Load(f).building.model;
            var vox = Cubeload.VoxReader.Read(PackagedData.ReadAllBytes(model));
            Assert.Single(vox.Models);
            Assert.InRange(vox.Models[0].Voxels.Count, 40_000, 250_000);
            Assert.True(PackagedData.Exists(model.Replace(".vox", "_") + "0.txt"), $"{model} has no fragment file");
        }
    }

    [Theory]
    [InlineData("\"requiredShare\": 0.15", "\"requiredShare\": 1.5", "requiredShare", "at most 1")]
    [InlineData("\"model\": \"models/buildings/castle.vox\"", "\"model\": \"models/buildings/nowhere.vox\"", "building.model", "there is no model file")]
    [InlineData("\"destructionType\": \"PreCalculatedFragments\"", "\"destructionType\": \"Smash\"", "building.destructionType", "is not one of")]
    [InlineData("\"voxelSize\": 0.25", "\"voxelSize\": 0", "building.voxelSize", "must be above 0")]
    [InlineData("\"position\": [0, 1.52, 50.0]", "\"position\": [0, 1.52]", "building.position", "needs 3 numbers")]
    [InlineData("\"sky\": \"#9BC9F0\"", "\"sky\": \"blue\"", "scenery.sky", "#RRGGBB")]
    [InlineData("\"requiredShare\": 0.15", "\"requiredShare\": \"lots\"", "requiredShare", "line")]
    [InlineData("\"requiredShare\": 0.15", "\"requiredShare\": 0.15, \"colour\": 3", "colour", "")]
    [InlineData("\"requiredShare\": 0.15", "\"requiredShare\": 0.15, \"stars\": [5, 2]", "stars", "1 <= three stars <= two stars, not [5, 2]")]
    [InlineData("\"requiredShare\": 0.15", "\"requiredShare\": 0.15, \"stars\": [0, 4]", "stars", "not [0, 4]")]
    [InlineData("\"requiredShare\": 0.15", "\"requiredShare\": 0.15, \"stars\": [3]", "stars", "needs two shot counts")]
    [InlineData("\"name\": \"Power\"", "\"name\": \"Power\", \"prices\": [], \"x\": 0", "upgrades", "")]
    public void A_mistake_is_reported_with_the_file_and_the_field(string find, string replace, string field, string problem)
    {
        string json = Shipped("castle");
        Assert.Contains(find, json);
        var e = Assert.Throws<LevelFileException>(() =>
        {
            var level = LevelFiles.Parse<LevelFile>(File, json.Replace(find, replace));
            LevelFiles.Check(File, level);
        });
        Assert.Equal(File, e.File);
        Assert.StartsWith(field, e.Field);
        Assert.Contains(problem, e.Message);
        Assert.StartsWith(File + ": ", e.Message);
    }

    [Fact]
    public void Pull_limits_in_front_of_the_seat_are_refused()
    {
        var level = LevelFiles.Load("levels/lighthouse.json");
        level.upgrades[0].actual[0] = -1f;
        var e = Assert.Throws<LevelFileException>(() => LevelFiles.Check(File, level));
        Assert.Equal("upgrades[0].actual", e.Field);
    }

    [Theory]
    [InlineData("rewardZones")]
    [InlineData("finish")]
    public void A_level_without_reward_zones_or_finish_colliders_is_refused(string field)
    {
        var level = LevelFiles.Load("levels/lighthouse.json");
        (field == "finish" ? level.finish : level.rewardZones).Clear();
        var e = Assert.Throws<LevelFileException>(() => LevelFiles.Check(File, level));
        Assert.Equal(field, e.Field);
    }
}
