/*
 * Checks the islands command, which removes boxes and balls of voxels from a model and reports the
 * pieces that lose their hold on the ground. WriteFile builds a small two-model file whose counts
 * can be worked out by hand, Run starts the command on it, and Json and Cuts turn the report into
 * a short text to compare. The remaining tests cover the plain-text report and the one-line errors
 * for bad arguments and files.
 */
using System.Text.Json;
using Cubeload;

namespace VoxTool.Tests;

public sealed class IslandsCommandTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("voxtool-islands-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static (int code, string output, string error) Run(params string[] args) => Tool.Run(args);

    // Model 0: a 3×3×10 column. Model 1: two 1×1×4 posts joined at the top by a beam, 5×1×4.
    private string WriteFile()
    {
        // The column has 9 cells in each of 10 layers, 90 in all. The gate has two posts of 3
        // cells below a beam of 5, 11 in all. The expected numbers in the tests rest on these
        // counts.
        var writer = new VoxWriter();
        var column = new List<RawVoxel>();
        for (byte z = 0; z < 10; z++)
            for (byte y = 0; y < 3; y++)
                for (byte x = 0; x < 3; x++) column.Add(new RawVoxel(x, y, z, 1));
        writer.AddModel(3, 3, 10, column.ToArray());
        var gate = new List<RawVoxel>();
        for (byte z = 0; z < 4; z++)
            for (byte x = 0; x < 5; x++)
                if (z == 3 || x is 0 or 4) gate.Add(new RawVoxel(x, 0, z, 2));
        writer.AddModel(5, 1, 4, gate.ToArray());
        writer.AddPalette(VoxWriter.SamplePalette());
        var path = Path.Combine(_folder, "models.vox");
        File.WriteAllBytes(path, writer.ToArray());
        return path;
    }

    /// <summary>
    /// Clone detaches the element from its document, so it can be returned without tying the caller
    /// to the document's lifetime.
    /// </summary>
    private static JsonElement Json(string output) => JsonDocument.Parse(output).RootElement.Clone();

    /// <summary>
    /// Each cut becomes "removed: [sizes of the loose pieces]", with " | " between cuts; a cut of 9
    /// that frees nothing reads "9: []".
    /// </summary>
    private static string Cuts(JsonElement root) =>
        string.Join(" | ", root.GetProperty("cuts").EnumerateArray().Select(c =>
            $"{c.GetProperty("removed").GetInt32()}: [{string.Join(",", c.GetProperty("loose").EnumerateArray().Select(e => e.GetInt32()))}]"));

    [Fact]
    public void A_cut_through_the_column_frees_its_top()
    {
        // The upper corner of a box is exclusive, so this takes layer z 4 only: 9 cells. Layers 5
        // to 9 come loose as one piece of 45, and layers 0 to 3 keep 36.
        var (code, output, error) = Run("islands", WriteFile(), "--cut", "box:0,0,4,3,3,5", "--json");
        Assert.Equal(0, code);
        Assert.Equal("", error);
        var root = Json(output);
        Assert.Equal("9: [45]", Cuts(root));
        Assert.Equal(36, root.GetProperty("remaining").GetInt32());
        Assert.True(root.GetProperty("ms").GetDouble() >= 0);
    }

    /// <summary>
    /// In the first case layer 4 goes and 45 cells fall, so the cut at layer 6 finds nothing; the
    /// cut at layer 1 then frees layers 2 and 3, 18 cells. In the last, cutting the beam at x 2
    /// frees its two left cells and the two left of the post, 4 in all, while the right side still
    /// stands.
    /// </summary>
    [Theory]
    // The cells of a later cut that fell with an earlier one are no longer there to remove.
    [InlineData(0, "9: [45] | 0: [] | 9: [18]", "box:0,0,4,3,3,5", "box:0,0,6,3,3,7", "box:0,0,1,3,3,2")]
    // A ball of radius 1 round the column's middle takes 7 cells, which frees nothing.
    [InlineData(0, "7: []", "sphere:1,1,5,1")]
    // Clipped to the grid, the box takes one post's foot: the post above it hangs on the beam until the beam is cut.
    [InlineData(1, "1: [] | 1: [4]", "box:-5,-5,-5,1,1,1", "box:2,0,3,3,1,4")]
    public void Cuts_apply_in_order_and_each_one_reports_what_it_frees_largest_first(int model, string expected, params string[] cuts)
    {
        // Repeating must not alter the counts: a round that began on an already cut grid would
        // find nothing left to remove.
        var args = new List<string> { "islands", WriteFile(), "--model", model.ToString(), "--json", "--repeat", "3" };
        foreach (var c in cuts) args.AddRange(["--cut", c]);
        var (code, output, error) = Run([.. args]);
        Assert.True(code == 0, error);
        Assert.Equal(expected, Cuts(Json(output)));
    }

    [Fact]
    public void Without_json_each_cut_is_a_line()
    {
        // The second cut takes one corner cell of the bottom layer, which frees nothing and brings
        // the 36 remaining cells to 35.
        var (code, output, _) = Run("islands", WriteFile(), "--cut", "box:0,0,4,3,3,5", "--cut", "box:0,0,0,1,1,1");
        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(["cut 1 removed 9 loose 1 [45]", "cut 2 removed 1 loose 0", "remaining 35"], lines[..3]);
        Assert.StartsWith("ms ", lines[3]);
    }

    /// <summary>
    /// The cases are, in order: a number short, an unknown shape, a negative radius, a letter for a
    /// number, a lower corner beyond the upper, a model index past the last, no repeats, nothing to
    /// do, and two balls too large to compute with.
    /// </summary>
    [Theory]
    [InlineData("--cut", "box:0,0,0,1,1")]
    [InlineData("--cut", "cone:1,2,3")]
    [InlineData("--cut", "sphere:1,1,1,-2")]
    [InlineData("--cut", "box:0,0,0,a,1,1")]
    [InlineData("--cut", "box:2,0,0,1,1,1")]
    [InlineData("--model", "2", "--cut", "box:0,0,0,1,1,1")]
    [InlineData("--repeat", "0", "--cut", "box:0,0,0,1,1,1")]
    [InlineData("--json")]
    [InlineData("--cut", "sphere:3e38,3e38,3e38,3e38")]   // its squared distances overflow
    [InlineData("--cut", "sphere:1,1,1,2e6")]
    public void Bad_input_prints_one_error_line_naming_the_file_and_exits_1(params string[] rest)
    {
        var file = WriteFile();
        var (code, output, error) = Run(["islands", file, .. rest]);
        Assert.Equal(1, code);
        // Nothing may reach standard output on failure, so a reader of the report never gets half
        // of one.
        Assert.Equal("", output);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: " + file + ": ", line);
        // When the cut is the only argument it must be the culprit, and the message has to quote
        // it. The other cases fail on something else or have no cut.
        if (rest.Length == 2 && rest[0] == "--cut") Assert.Contains($"\"{rest[1]}\"", line);
    }

    [Fact]
    public void A_missing_or_unreadable_file_is_named_in_the_error()
    {
        var missing = Path.Combine(_folder, "none.vox");
        var bad = Path.Combine(_folder, "bad.vox");
        File.WriteAllText(bad, "not a vox file");
        // One file fails when opened, the other when parsed; both must end in the same form of
        // error.
        foreach (var file in new[] { missing, bad })
        {
            var (code, _, error) = Run("islands", file, "--cut", "box:0,0,0,1,1,1");
            Assert.Equal(1, code);
            Assert.StartsWith("error: " + file + ": ", error);
            Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
    }
}
