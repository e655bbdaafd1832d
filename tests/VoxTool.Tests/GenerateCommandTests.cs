/*
 * Runs the tool's generate command inside the test process and judges it by exit code, error text
 * and the file it leaves behind. Run captures both text streams; the tests then read the written
 * bytes back through VoxReader or compare them with the committed files under
 * assets/models/buildings. xUnit makes a new instance for each test case, so every case works in
 * its own temporary folder, which Dispose removes. One test starts from the committed files
 * instead and feeds the number printed by the strength command into the islands command.
 */
using Cubeload;

namespace VoxTool.Tests;

public sealed class GenerateCommandTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("voxtool-generate-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private (int code, string output, string error) Run(params string[] args)
    {
        // The writers are handed to the program rather than set on Console, so test classes
        // running in parallel can't mix their output.
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// No count is passed, so 4 and 2 are the numbers of models the command writes by default for
    /// these kinds.
    /// </summary>
    [Theory]
    [InlineData("car", 4)]
    [InlineData("slingshot", 2)]
    public void The_same_seed_writes_the_same_readable_file_and_another_seed_another(string kind, int models)
    {
        // Files a and b share seed 5 and must match byte for byte; c has seed 6 and must differ,
        // which shows that the seed reaches the generator.
        string a = Path.Combine(_folder, "a.vox"), b = Path.Combine(_folder, "b.vox"), c = Path.Combine(_folder, "c.vox");
        Assert.Equal(0, Run("generate", kind, "--seed", "5", "--out", a).code);
        Assert.Equal(0, Run("generate", kind, "--seed", "5", "--out", b).code);
        Assert.Equal(0, Run("generate", kind, "--seed", "6", "--out", c).code);
        Assert.Equal(File.ReadAllBytes(a), File.ReadAllBytes(b));
        Assert.NotEqual(File.ReadAllBytes(a), File.ReadAllBytes(c));
        var vox = VoxReader.Read(File.ReadAllBytes(a));
        Assert.Equal(models, vox.Models.Length);
        // Matching bytes alone would also pass for empty models, so each model must hold more than
        // 100 voxels.
        Assert.All(vox.Models, m => Assert.True(m.Voxels.Raw.Length > 100));
    }

    [Fact]
    public void Car_bodies_stand_upright_in_the_files_axes_and_the_top_one_is_taller()
    {
        var file = Path.Combine(_folder, "car.vox");
        Assert.Equal(0, Run("generate", "car", "--levels", "6", "--out", file).code);
        var models = VoxReader.Read(File.ReadAllBytes(file)).Models;
        Assert.Equal(6, models.Length);
        // Upright in the file's axes: wider than deep is wrong, taller than long is wrong.
        Assert.All(models, m => Assert.True(m.Size.Y > m.Size.X && m.Size.Y > m.Size.Z, $"model {m.Id} is {m.Size}"));
        // Z is the height in the file's axes; the fourth body is compared with the first.
        Assert.True(models[3].Size.Z > models[0].Size.Z, "the top body stands taller than the first");
    }

    /// <summary>
    /// The compiler fills in the path of this source file when the argument is left out, so callers
    /// must pass none. Two folders up from tests/VoxTool.Tests is the repository root, whatever the
    /// working directory is. The sources must still be where they were at build time.
    /// </summary>
    private static string Repo([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));

    /// The committed buildings are what the tool writes with seed 7, so they can be made again.
    [Theory]
    [InlineData("lighthouse")]
    [InlineData("house")]
    [InlineData("castle")]
    [InlineData("pyramid")]
    [InlineData("city")]
    [InlineData("windmill")]
    [InlineData("watertower")]
    [InlineData("clocktower")]
    [InlineData("bridge")]
    [InlineData("pagoda")]
    [InlineData("stadium")]
    [InlineData("towerblock")]
    public void Each_building_is_one_model_of_40000_to_250000_voxels_and_seed_7_writes_the_committed_file(string kind)
    {
        string a = Path.Combine(_folder, "a.vox"), c = Path.Combine(_folder, "c.vox");
        Assert.Equal(0, Run("generate", "building", kind, "--seed", "7", "--out", a).code);
        Assert.Equal(0, Run("generate", "building", kind, "--seed", "8", "--out", c).code);
        var bytes = File.ReadAllBytes(a);
        // The comparison is of raw bytes, so any change to a drawing or to the way files are
        // encoded fails here until the committed file is written again with seed 7.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Repo(), "assets", "models", "buildings", kind + ".vox")), bytes);
        Assert.NotEqual(bytes, File.ReadAllBytes(c));
        // Single fails on no model as well as on two or more, and hands back the one it found.
        var model = Assert.Single(VoxReader.Read(bytes).Models);
        Assert.InRange(model.Voxels.Raw.Length, 40_000, 250_000);
    }

    /// A level's strength starts from its building's least strength, so that must be what the body
    /// needs: one below it most of the building falls, not sails or a roof on a thin joint.
    [Theory]
    [InlineData("windmill")]
    [InlineData("pyramid")]
    [InlineData("stadium")]
    public void One_below_its_least_strength_the_body_falls_not_an_ornament(string kind)
    {
        var file = Path.Combine(Repo(), "assets", "models", "buildings", kind + ".vox");
        // The cell count comes from the same committed file that both commands read, so the share
        // computed below is of the whole building.
        int cells = VoxReader.Read(File.ReadAllBytes(file)).Models[0].Voxels.Raw.Length;
        var (code, output, error) = Run("strength", file, "--json");
        Assert.True(code == 0, error);
        // This is the least strength at which nothing falls. It must be at least 2 here, since the
        // islands command refuses the strength 0 that would follow from 1.
        int least = System.Text.Json.JsonDocument.Parse(output).RootElement.GetProperty("strength").GetInt32();
        (code, output, error) = Run("islands", file, "--strength", (least - 1).ToString(), "--json");
        Assert.True(code == 0, error);
        var falling = System.Text.Json.JsonDocument.Parse(output).RootElement.GetProperty("built").GetProperty("falling");
        // Max throws on an empty array, so the test also fails if nothing falls at one below the
        // least strength.
        int largest = falling.EnumerateArray().Max(e => e.GetInt32());
        // The division rounds down and the comparison is strict: of 101 cells, 50 are too few and
        // 51 are enough.
        Assert.True(largest > cells / 2, $"at {least - 1} the largest piece to fall is {largest} of {cells} cells");
    }

    [Fact]
    public void Buildings_differ_in_shape_and_palette()
    {
        // No seed is given, so the buildings are compared as the command makes them by default.
        var looks = BuildingKinds().Select(kind =>
        {
            var file = Path.Combine(_folder, kind + ".vox");
            Assert.Equal(0, Run("generate", "building", kind, "--out", file).code);
            var vox = VoxReader.Read(File.ReadAllBytes(file));
            var m = vox.Models[0];
            // Only colours that some voxel uses are gathered; palette entries no voxel refers to
            // would say nothing about the look. Sorting the indexes before they are looked up
            // keeps the text independent of voxel order.
            var colours = new HashSet<int>();
            foreach (var v in m.Voxels.Raw) colours.Add(v.ColorIndex);
            return (size: m.Size, colours: string.Join(",", colours.Order().Select(ci => vox.Palette.Colors[ci])));
        }).ToList();
        // As many distinct sizes as buildings means no two share one; the next line asks the same
        // of their colours.
        Assert.Equal(looks.Count, looks.Select(l => l.size).Distinct().Count());
        Assert.Equal(looks.Count, looks.Select(l => l.colours).Distinct().Count());
    }

    /// <summary>
    /// Keep this list in step with the cases of the seed 7 test: a kind missing here is not
    /// compared with the others.
    /// </summary>
    private static string[] BuildingKinds() =>
        ["lighthouse", "house", "castle", "pyramid", "city", "windmill", "watertower", "clocktower", "bridge", "pagoda", "stadium", "towerblock"];

    [Fact]
    public void An_unknown_building_kind_is_refused_naming_the_kinds_and_writes_no_file()
    {
        var file = Path.Combine(_folder, "bad.vox");
        var (code, _, error) = Run("generate", "building", "igloo", "--out", file);
        Assert.NotEqual(0, code);
        Assert.Contains("igloo", error);
        // Naming one valid kind stands as evidence that the message lists the choices.
        Assert.Contains("lighthouse", error);
        Assert.False(File.Exists(file));
    }

    /// <summary>
    /// 0 and 17 lie just outside the accepted range of 1 to 16, so a bound that is off by one
    /// shows.
    /// </summary>
    [Theory]
    [InlineData("car", "--levels", "0")]
    [InlineData("car", "--levels", "17")]
    public void A_count_out_of_range_is_refused_with_one_line_and_no_file(params string[] extra)
    {
        var file = Path.Combine(_folder, "bad.vox");
        var (code, _, error) = Run(["generate", .. extra, "--out", file]);
        Assert.Equal(1, code);
        // The last argument is the refused count, so the second case expects the message to end in
        // "not 17."
        Assert.Equal($"error: --levels: A car file holds 1 to 16 bodies, not {extra[^1]}.", error.Trim());
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void A_place_that_cannot_hold_the_file_is_named_in_one_line()
    {
        // A plain file stands where a folder is needed, so writing below it fails even for a user
        // whom file permissions would not stop.
        var blocker = Path.Combine(_folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        var file = Path.Combine(blocker, "tower.vox");
        var (code, _, error) = Run("generate", "building", "lighthouse", "--out", file);
        Assert.Equal(1, code);
        // The message must be a single line, with no stack trace after it.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"error: {file}: ", line);
        Assert.Contains("is a file", line);
        Assert.DoesNotContain("Exception", line);
    }
}
