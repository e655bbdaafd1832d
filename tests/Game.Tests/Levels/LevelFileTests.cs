/*
 * Checks level files by loading the packaged ones through LevelFiles.Load and by damaging good
 * ones to see them refused. Damage is done in the castle's JSON text, which goes to
 * LevelFiles.FromText, or on a loaded level object, which goes to LevelFiles.Check. A refusal is a
 * LevelFileException, whose Field and Message are compared with the mistake that was made. The
 * text replacements depend on the exact spelling and spacing of castle.json. The tests of broken
 * models and fragments point the static PackagedData.Root at a temporary folder for the length of
 * one call, and one test builds a level in a headless host.
 */
using Engine;
using Game.Levels;

namespace Game.Tests.Levels;

/// Level files as a designer edits them: the shipped ones load, and each kind of mistake is named
/// with the file and the field.
public class LevelFileTests
{
    /// <summary>
    /// Only a label: the text given to FromText is already in memory, and this path is what the
    /// exception has to give back. Within the class the name hides System.IO.File, so the file
    /// calls further down are written out in full.
    /// </summary>
    private const string File = "levels/test.json";

    /// <summary>
    /// Follows whatever PackagedData.Root is at the time of the call, which is why Shipped2 exists
    /// for the case where the root has been swapped.
    /// </summary>
    private static string Shipped(string name) => PackagedData.ReadAllText($"levels/{name}.json");

    [Fact]
    public void The_level_list_names_twelve_levels_that_all_load()
    {
        var files = LevelFiles.List();
        Assert.Equal(12, files.Count);
        // Being a set, it drops repeats, so a count of twelve at the end also proves that no two
        // levels share a model.
        var models = new HashSet<string>();
        foreach (var f in files)
        {
            var level = LevelFiles.Load(f);
            Assert.NotEmpty(level.name);
            Assert.Equal(3, level.upgrades.Count);
            models.Add(level.building.model);
        }
        Assert.Equal(12, models.Count);
        Assert.Contains(files, f => LevelFiles.Load(f).building.destructionType == "FragmentationRemoval");
    }

    [Fact]
    public void Every_shipped_building_sets_a_strength_at_which_it_stands_as_built()
    {
        // Loading checks that nothing falls as built; the strength must be set for that check to run.
        foreach (var f in LevelFiles.List())
        {
            var b = LevelFiles.Load(f).building;
            Assert.True(b.structuralCollapse, f);
            Assert.True(b.strength >= 1, $"{f} sets no strength");
        }
    }

    /// <summary>
    /// Each row swaps one piece of castle.json for a mistake and gives a part of the message to
    /// expect. All of them must be reported against building.strength, even the first, which
    /// changes structuralCollapse and leaves the strength alone.
    /// </summary>
    [Theory]
    [InlineData("\"structuralCollapse\": true", "\"structuralCollapse\": false", "needs \"structuralCollapse\": true")]
    [InlineData("\"strength\": 99", "\"strength\": 0", "must be a whole number from 1, not 0")]
    [InlineData("\"strength\": 99", "\"strength\": 2.5", "line")]
    // The castle stands from 66: at 20 most of it would fall before the first shot.
    [InlineData("\"strength\": 99", "\"strength\": 20", "at 20 \"models/buildings/castle.vox\" does not stand as built: ")]
    public void A_strength_that_cannot_be_used_is_refused_at_start(string find, string replace, string problem)
    {
        string json = Shipped("castle");
        // Replace returns the text unchanged when nothing matches, and the untouched castle loads
        // without an exception. This line tells a search text that no longer fits the file from a
        // check that no longer works.
        Assert.Contains(find, json);
        var e = Assert.Throws<LevelFileException>(() => LevelFiles.FromText(File, json.Replace(find, replace)));
        Assert.Equal("building.strength", e.Field);
        Assert.Contains(problem, e.Message);
        // Only the row with strength 20 gets here. Its message must also count the cells that
        // would fall and end with the strength from which the castle stands.
        if (replace.EndsWith("20")) Assert.Matches(@"\d+ cells would fall; it stands from 66$", e.Message);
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
            // The path is built from the model's own: "models/buildings/castle.vox" becomes
            // "models/buildings/castle_" and then "models/buildings/castle_0.txt".
            Assert.True(PackagedData.Exists(model.Replace(".vox", "_") + "0.txt"), $"{model} has no fragment file");
        }
    }

    /// <summary>
    /// A row holds the text to find, its replacement, the start of the expected field and a part of
    /// the message. The large numbers test two different rules: 1e39 is beyond the range of a float
    /// (about 3.4e38) and is reported as not finite, while 1e38 still fits in a float and has to be
    /// stopped by the upper limit of the field.
    /// </summary>
    [Theory]
    [InlineData("\"requiredShare\": 0.1", "\"requiredShare\": 1.5", "requiredShare", "at most 1")]
    [InlineData("\"model\": \"models/buildings/castle.vox\"", "\"model\": \"models/buildings/nowhere.vox\"", "building.model", "there is no model file")]
    [InlineData("\"destructionType\": \"PreCalculatedFragments\"", "\"destructionType\": \"Smash\"", "building.destructionType", "is not one of")]
    [InlineData("\"voxelSize\": 0.25", "\"voxelSize\": 0", "building.voxelSize", "must be above 0")]
    [InlineData("\"position\": [0, 1.52, 50.0]", "\"position\": [0, 1.52]", "building.position", "needs 3 numbers")]
    [InlineData("\"sky\": \"#9BC9F0\"", "\"sky\": \"blue\"", "scenery.sky", "#RRGGBB")]
    [InlineData("\"requiredShare\": 0.1", "\"requiredShare\": \"lots\"", "requiredShare", "line")]
    [InlineData("\"requiredShare\": 0.1", "\"requiredShare\": 0.1, \"colour\": 3", "colour", "")]
    [InlineData("\"stars\": [1, 4]", "\"stars\": [5, 2]", "stars", "1 <= three stars <= two stars, not [5, 2]")]
    [InlineData("\"stars\": [1, 4]", "\"stars\": [0, 4]", "stars", "not [0, 4]")]
    [InlineData("\"stars\": [1, 4]", "\"stars\": [3]", "stars", "needs two shot counts")]
    [InlineData("\"stars\": [1, 4]", "\"stars\": [8, 10.5]", "stars", "line")]
    [InlineData("\"name\": \"Power\"", "\"name\": \"Power\", \"prices\": [], \"x\": 0", "upgrades", "")]
    [InlineData("\"voxelSize\": 0.25", "\"voxelSize\": 1e30", "building.voxelSize", "at most 10")]
    [InlineData("\"voxelSize\": 0.25", "\"voxelSize\": 0.001", "building.voxelSize", "between 0.01 and 10")]
    [InlineData("\"voxelSize\": 0.25", "\"voxelSize\": 1e39", "building.voxelSize", "not a finite number")]
    [InlineData("\"yaw\": 0", "\"yaw\": 1e39", "building.yaw", "not a finite number")]
    [InlineData("\"yaw\": 0", "\"yaw\": 4000", "building.yaw", "between -360 and 360")]
    [InlineData("[0, 4.6, 22.5]", "[0, 4.6, 1e8]", "ramp.points[4][2]", "between -5000 and 5000")]
    [InlineData("\"position\": [0, 1.52, 50.0]", "\"position\": [0, 1.52, -1e39]", "building.position[2]", "not a finite number")]
    [InlineData("\"radius\": 12.0", "\"radius\": 1e38", "bombs[0].radius", "at most")]
    [InlineData("\"totalMass\": 4000", "\"totalMass\": 1e38", "building.totalMass", "at most")]
    [InlineData("\"sun\": [44, -40]", "\"sun\": [44, 1e9]", "scenery.sun[1]", "between -360 and 360")]
    [InlineData("\"islandSize\": [22.0, 1.5, 22.0]", "\"islandSize\": [22.0, 1.5, 1e7]", "scenery.islandSize[2]", "between -5000 and 5000")]
    public void A_mistake_is_reported_with_the_file_and_the_field(string find, string replace, string field, string problem)
    {
        string json = Shipped("castle");
        Assert.Contains(find, json);
        var e = Assert.Throws<LevelFileException>(() => LevelFiles.FromText(File, json.Replace(find, replace)));
        Assert.Equal(File, e.File);
        // Compares only the start, so a row can name the list, as "upgrades" does, when the
        // mistake sits inside one of its entries.
        Assert.StartsWith(field, e.Field);
        Assert.Contains(problem, e.Message);
        Assert.StartsWith(File + ": ", e.Message);
    }

    [Theory]
    [InlineData("", "shots", "is missing")]                       // left out
    [InlineData("\"shots\": null", "shots", "is missing")]
    [InlineData("\"shots\": 0", "shots", "between 1 and 100, not 0")]
    [InlineData("\"shots\": 101", "shots", "between 1 and 100, not 101")]
    [InlineData("\"shots\": 1", "stars", "more shots than the level allows (1)")]
    public void A_level_must_give_its_allowance_of_shots_and_no_star_count_above_it(string shots, string field, string problem)
    {
        // The pattern takes the comma in front of "shots" together with the number. Leaving the
        // entry out therefore still gives valid JSON, and a replacement has to bring its own
        // comma.
        string json = System.Text.RegularExpressions.Regex.Replace(Shipped("castle"), @",\s*""shots"": \d+", shots.Length == 0 ? "" : ", " + shots);
        var e = Assert.Throws<LevelFileException>(() => LevelFiles.FromText(File, json));
        Assert.Equal(field, e.Field);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void Pull_limits_in_front_of_the_seat_are_refused()
    {
        var level = LevelFiles.Load("levels/lighthouse.json");
        // The change is made on the loaded object and goes straight to Check, with no JSON text
        // involved. The refusal names the whole array, "upgrades[0].actual", and not the index of
        // the number.
        level.upgrades[0].actual[0] = -1f;
        var e = Assert.Throws<LevelFileException>(() => LevelFiles.Check(File, level));
        Assert.Equal("upgrades[0].actual", e.Field);
    }

    /// <summary>
    /// Here the lists exist but are empty, a different case from the null members tested below, and
    /// both must be refused under the name of the list.
    /// </summary>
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

    /// <summary>
    /// The paths are written as the exception reports them, so one string both leads to the node to
    /// blank out and serves as the expected Field.
    /// </summary>
    [Theory]
    [InlineData("building")]
    [InlineData("building.sounds")]
    [InlineData("building.model")]
    [InlineData("scenery.sky")]
    [InlineData("ramp")]
    [InlineData("ramp.points[0]")]
    [InlineData("cameras")]
    [InlineData("upgrades[0].prices")]
    public void A_null_member_is_missing_and_named(string path)
    {
        var root = System.Text.Json.Nodes.JsonNode.Parse(Shipped("castle"))!;
        // "upgrades[0].prices" loses its "]" and is split at "." and "[" into "upgrades", "0" and
        // "prices". Parts that read as whole numbers are then used as array indexes, the others as
        // property names.
        var parts = path.Replace("]", "").Split('.', '[');
        var node = root;
        // Stops one part early, because the null has to be written into the parent. For "building"
        // the loop does not run at all and the root is the parent.
        for (int i = 0; i < parts.Length - 1; i++) node = int.TryParse(parts[i], out int k) ? node![k] : node![parts[i]];
        if (int.TryParse(parts[^1], out int last)) node!.AsArray()[last] = null;
        else node![parts[^1]] = null;
        var e = Assert.Throws<LevelFileException>(() => LevelFiles.FromText(File, root.ToJsonString()));
        Assert.Equal(path, e.Field);
        Assert.Contains("is missing (null)", e.Message);
    }

    [Fact]
    public void A_level_at_the_edges_of_the_ranges_builds()
    {
        // The values sit on or just inside limits that the mistakes above go past: 4990 against
        // 5000, a yaw of -360 and a voxel size of 0.01.
        var json = Shipped("castle")
            .Replace("[0, 4.6, 22.5]", "[0, 4.6, 4990]")
            .Replace("\"yaw\": 0", "\"yaw\": -360")
            .Replace("\"voxelSize\": 0.25", "\"voxelSize\": 0.01");
        var level = LevelFiles.FromText(File, json);
        var data = Directory.CreateTempSubdirectory("slingbreak-edges-").FullName;
        try
        {
            // The save data is static, so it is unloaded here to keep an earlier test's state out,
            // and again at the end before the folder is deleted.
            Prefs.Reload();
            Persistence.SaveData.Unload();
            using var host = GameHost.Headless([new SceneBuilder("edges", _ => LevelBuilder.Build(level, File))], new InputScript(), dataFolder: data).Start(0);
            host.RunFrames(3);
            var scene = LevelBuilder.Current!;
            // One sum covers three coordinates, since a NaN or an infinity in any of them leaves
            // the sum NaN or infinite.
            Assert.All(new[] { scene.buildingBase, scene.buildingTop }, p => Assert.True(float.IsFinite(p.X + p.Y + p.Z)));
            Assert.InRange(host.World.SceneObjects().Count(o => o.name == "RoadMark"), 1600, 1700);
        }
        finally
        {
            Persistence.SaveData.Unload();
            Directory.Delete(data, true);
        }
    }

    /// A copy of the packaged data with one building model (and its fragment file) replaced.
    private static void WithBuilding(byte[]? model, string? fragments, Action<string> run)
    {
        // The root is static and shared with other tests, so it is remembered here and restored in
        // the finally block, before the copy is deleted.
        var before = PackagedData.Root;
        var dir = Directory.CreateTempSubdirectory("slingbreak-levels-");
        try
        {
            var models = Path.Combine(dir.FullName, "models", "buildings");
            Directory.CreateDirectory(models);
            var source = Path.Combine(before, "models", "buildings");
            System.IO.File.Copy(Path.Combine(source, "castle.vox"), Path.Combine(models, "castle.vox"));
            System.IO.File.Copy(Path.Combine(source, "castle_0.txt"), Path.Combine(models, "castle_0.txt"));
            // A null argument keeps the shipped file, so a case can break the model or the
            // fragments and leave the other whole.
            if (model is not null) System.IO.File.WriteAllBytes(Path.Combine(models, "castle.vox"), model);
            if (fragments is not null) System.IO.File.WriteAllText(Path.Combine(models, "castle_0.txt"), fragments);
            PackagedData.Root = dir.FullName;
            // Only the castle's model and fragment file were copied, not the levels folder, so the
            // level text is read from the earlier root.
            run(Shipped2(before, "castle"));
        }
        finally
        {
            PackagedData.Root = before;
            dir.Delete(true);
        }
    }

    private static string Shipped2(string root, string name) => System.IO.File.ReadAllText(Path.Combine(root, "levels", name + ".json"));

    /// <summary>
    /// The first value picks the model bytes, the second is the fragment text, with null for the
    /// shipped one. In that text ";" closes a part and "," separates its cells: "1,2,3;3,4;" is
    /// refused because cell 3 is in both parts. The last row makes 20,001 parts of one cell each,
    /// one more than allowed.
    /// </summary>
    public static TheoryData<string, string?, string> BrokenBuildings => new()
    {
        { "truncated", null, "cannot be read as a model" },
        { "not a model", null, "cannot be read as a model" },
        { "castle", "1,2,3;4,999999999;", "outside the model's grid" },
        { "castle", "1,2,3;3,4;", "which an earlier part holds" },
        { "castle", "1,2,x;", "not a whole number" },
        { "castle", string.Concat(Enumerable.Range(0, 20_001).Select(i => $"{i};")), "at most 20000" },
    };

    [Theory]
    [MemberData(nameof(BrokenBuildings))]
    public void A_broken_building_model_or_fragment_file_is_refused_at_start_with_its_file_named(string model, string? fragments, string problem)
    {
        var original = PackagedData.ReadAllBytes("models/buildings/castle.vox");
        // The first case has a genuine beginning and then runs out of data; the second opens like
        // a .vox file but has nothing valid after that. Null leaves the model whole for the
        // fragment rows.
        byte[]? bytes = model switch
        {
            "truncated" => original[..(original.Length / 2)],
            "not a model" => "VOX but not really"u8.ToArray(),
            _ => null,
        };
        WithBuilding(bytes, fragments, json =>
        {
            var e = Assert.Throws<LevelFileException>(() => LevelFiles.FromText(File, json));
            Assert.Equal("building.model", e.Field);
            // The field is building.model in both cases, so only the message can tell which of the
            // two files is at fault.
            Assert.Contains(fragments is null ? "models/buildings/castle.vox" : "models/buildings/castle_0.txt", e.Message);
            Assert.Contains(problem, e.Message);
        });
    }
}
