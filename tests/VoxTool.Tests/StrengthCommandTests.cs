/*
 * Checks the strength command, which finds the least strength at which a model stands as built,
 * and the islands command when it is given a strength. Both run on the file from WriteFile, whose
 * three models have loads that can be counted by hand. Json and Sizes reduce the reports to short
 * texts for comparison. The same least strengths, 9 and 78, appear in both sets of cases, so the
 * two commands are held to agree.
 */
using System.Text.Json;
using Cubeload;

namespace VoxTool.Tests;

public sealed class StrengthCommandTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("voxtool-strength-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // Model 0: a solid 3×3×10 column. Model 1: a 5×5×3 slab (z 0–2), a one-cell stem at x 2, y 2
    // from z 3 to 5, a 5×5×3 top (z 6–8). Model 2: a single layer on the ground.
    private string WriteFile()
    {
        var writer = new VoxWriter();
        writer.AddModel(3, 3, 10, Cells(3, 3, 10, (_, _, _) => true));
        // The slab and the top have 75 cells each and the stem 3, so the model has 153; everything
        // above the slab, 78 cells, rests on one cell.
        writer.AddModel(5, 5, 9, Cells(5, 5, 9, (x, y, z) => z is <= 2 or >= 6 || x == 2 && y == 2));
        writer.AddModel(4, 4, 1, Cells(4, 4, 1, (_, _, _) => true));
        writer.AddPalette(VoxWriter.SamplePalette());
        var path = Path.Combine(_folder, "models.vox");
        File.WriteAllBytes(path, writer.ToArray());
        return path;
    }

    /// <summary>
    /// Visits the grid by layer, then row, then x, and keeps the cells the test function accepts.
    /// Coordinates are cast to byte, so no side may exceed 256.
    /// </summary>
    private static RawVoxel[] Cells(int sx, int sy, int sz, Func<int, int, int, bool> solid)
    {
        var cells = new List<RawVoxel>();
        for (int z = 0; z < sz; z++)
            for (int y = 0; y < sy; y++)
                for (int x = 0; x < sx; x++)
                    if (solid(x, y, z)) cells.Add(new RawVoxel((byte)x, (byte)y, (byte)z, 1));
        return [.. cells];
    }

    private static JsonElement Json(string output) => JsonDocument.Parse(output).RootElement.Clone();

    /// <summary>
    /// Gives "[45]" for one piece and "[]" for none, the form used in the expected values.
    /// </summary>
    private static string Sizes(JsonElement array) => "[" + string.Join(",", array.EnumerateArray().Select(e => e.GetInt32())) + "]";

    /// <summary>
    /// The values fit the load divided by the cells that carry it. In the column 81 cells stand on
    /// a bottom layer of 9, giving 9; in the second model 78 cells stand on a single stem cell,
    /// giving 78.
    /// </summary>
    [Theory]
    [InlineData(0, 9)]
    [InlineData(1, 78)]
    [InlineData(2, 1)]   // nothing above the anchors: the least strength there is
    public void The_least_strength_at_which_nothing_falls_as_built(int model, int strength)
    {
        var (code, output, error) = Tool.Run("strength", WriteFile(), "--model", model.ToString(), "--json");
        Assert.True(code == 0, error);
        Assert.Equal(strength, Json(output).GetProperty("strength").GetInt32());
        // The plain output must be this one line and carry the same number as the JSON.
        Assert.Equal($"strength {strength}", Tool.Run("strength", WriteFile(), "--model", model.ToString()).Output.Trim());
    }

    /// <summary>
    /// At 8 the column loses all 81 cells above its bottom layer, leaving 9. At 60 the stem and top
    /// fall as one piece of 78, leaving the slab's 75. Cutting the stem at z 4 removes 1 cell and
    /// drops the stem cell above it with the top, 76; the slab and the lowest stem cell, also 76,
    /// remain.
    /// </summary>
    [Theory]
    [InlineData(0, 9, "[]", "9: [45]", 36, "box:0,0,4,3,3,5")]
    [InlineData(0, 8, "[81]", "", 9)]
    [InlineData(1, 60, "[78]", "", 75)]
    [InlineData(1, 78, "[]", "", 153)]
    // The stem cut through: the top falls as it would by connectivity alone.
    [InlineData(1, 78, "[]", "1: [76]", 76, "box:2,2,4,3,3,5")]
    public void Islands_with_a_strength_reports_what_falls_as_built_and_after_each_cut(int model, int strength, string built, string cuts, int remaining, params string[] cut)
    {
        var args = new List<string> { "islands", WriteFile(), "--model", model.ToString(), "--strength", strength.ToString(), "--json", "--repeat", "2" };
        // Cases without a cut get an empty array here, so the strength alone is enough for the
        // command to run.
        foreach (var c in cut) args.AddRange(["--cut", c]);
        var (code, output, error) = Tool.Run([.. args]);
        Assert.True(code == 0, error);
        var root = Json(output);
        Assert.Equal(built, Sizes(root.GetProperty("built").GetProperty("falling")));
        // The report must contain a list of cuts even when none were asked for; an empty one joins
        // to an empty text.
        Assert.Equal(cuts, string.Join(" | ", root.GetProperty("cuts").EnumerateArray().Select(c => $"{c.GetProperty("removed").GetInt32()}: {Sizes(c.GetProperty("falling"))}")));
        Assert.Equal(remaining, root.GetProperty("remaining").GetInt32());
        Assert.True(root.GetProperty("msBuilt").GetDouble() >= 0);
        Assert.True(root.GetProperty("ms").GetDouble() >= 0);
    }

    [Fact]
    public void Islands_with_a_strength_prints_lines_without_json()
    {
        // 9 is the column's least strength, so nothing falls as built, and only the cut brings
        // down the 45 cells above it.
        var (code, output, _) = Tool.Run("islands", WriteFile(), "--strength", "9", "--cut", "box:0,0,4,3,3,5");
        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(["built falling 0", "cut 1 removed 9 falling 1 [45]", "remaining 36"], lines[..3]);
        // The two timings come last and vary, so only their labels are checked.
        Assert.StartsWith("msBuilt ", lines[3]);
        Assert.StartsWith("ms ", lines[4]);
    }

    /// <summary>
    /// A strength must be a whole number from 1 up that fits an int: zero, a negative, letters, a
    /// fraction and a number of eleven digits are all refused. The last two cases have an unknown
    /// cut shape and a model index beyond 2.
    /// </summary>
    [Theory]
    [InlineData("islands", "--strength", "0")]
    [InlineData("islands", "--strength", "-3", "--cut", "box:0,0,0,1,1,1")]
    [InlineData("islands", "--strength", "abc")]
    [InlineData("islands", "--strength", "2.5", "--cut", "box:0,0,0,1,1,1")]
    [InlineData("islands", "--strength", "99999999999")]
    [InlineData("islands", "--strength", "2", "--cut", "ring:1")]
    [InlineData("strength", "--model", "3")]
    public void Bad_input_prints_one_error_line_naming_the_file_and_exits_1(string command, params string[] rest)
    {
        var file = WriteFile();
        var (code, output, error) = Tool.Run([command, file, .. rest]);
        Assert.Equal(1, code);
        // An error leaves standard output empty, even where the strength is valid and only the cut
        // is wrong.
        Assert.Equal("", output);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: " + file + ": ", line);
    }

    [Fact]
    public void A_missing_or_unreadable_file_is_named_in_the_error()
    {
        var missing = Path.Combine(_folder, "none.vox");
        var bad = Path.Combine(_folder, "bad.vox");
        File.WriteAllText(bad, "not a vox file");
        foreach (var file in new[] { missing, bad })
        {
            var (code, _, error) = Tool.Run("strength", file);
            Assert.Equal(1, code);
            // Single both requires one line and returns it, so the prefix is checked on the whole
            // message.
            Assert.StartsWith("error: " + file + ": ", Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        }
    }
}
