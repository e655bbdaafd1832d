/*
 * Checks the info command end to end: VoxWriter builds a small .vox file, Tool.Run runs the
 * command in this process, and the exit code and captured text are compared with exact values. The
 * text and JSON tests share the scene from WriteSample, so a change there must be carried into
 * both. xUnit creates a new instance for each test case, so each gets its own temp folder, which
 * Dispose deletes.
 */
using System.Text.Json;
using Cubeload;

namespace VoxTool.Tests;

public sealed class InfoCommandTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("voxtool-tests-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Info_lists_the_version_and_every_model_in_walk_order()
    {
        var (code, output, error) = Tool.Run("info", WriteSample());
        Assert.Equal(0, code);
        Assert.Equal("", error);
        // The raw string takes its newlines from the source file, so they are converted to the
        // platform's; its blank last row stands for the newline that ends the output.
        Assert.Equal(
            """
            version 150
            models 3
            model 1 name "roof" size 4 4 1 position 0 0 12 voxels 1
            model 0 name - size 10 10 4 position -3 0 12 voxels 2
            model 1 name "roof" size 4 4 1 position 7 0 0 voxels 1 copy

            """.ReplaceLineEndings(),
            output);
    }

    [Fact]
    public void Info_json_prints_one_object_with_whole_numbers_as_integers()
    {
        var (code, output, _) = Tool.Run("info", WriteSample(), "--json");
        Assert.Equal(0, code);
        // Parse throws if anything but whitespace follows the first value, so extra output fails
        // here.
        using var doc = JsonDocument.Parse(output);
        var root = doc.RootElement;
        Assert.Equal(150, root.GetProperty("version").GetInt32());
        var models = root.GetProperty("models").EnumerateArray().ToArray();
        Assert.Equal(3, models.Length);

        var second = models[1];
        Assert.Equal(0, second.GetProperty("id").GetInt32());
        Assert.Equal(JsonValueKind.Null, second.GetProperty("name").ValueKind);
        Assert.Equal([10, 10, 4], second.GetProperty("size").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal([-3, 0, 12], second.GetProperty("position").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal(2, second.GetProperty("voxels").GetInt32());
        Assert.False(second.GetProperty("isCopy").GetBoolean());
        Assert.Equal("roof", models[2].GetProperty("name").GetString());
        Assert.True(models[2].GetProperty("isCopy").GetBoolean());
        // Integers, not "12.0".
        Assert.DoesNotContain(".", output);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_that_fails_to_read_prints_one_error_line_and_exits_1(bool json)
    {
        // One size without voxel data makes the chunk counts differ, 1 against 0.
        var writer = new VoxWriter();
        writer.AddSize(1, 1, 1);
        writer.AddPalette(VoxWriter.SamplePalette());
        var path = Path.Combine(_folder, "broken.vox");
        File.WriteAllBytes(path, writer.ToArray());

        var (code, output, error) = json ? Tool.Run("info", path, "--json") : Tool.Run("info", path);
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Equal(
            $"error: {path}: Can not extract models, because the number of SIZE chunks does not match the number of XYZI chunks!"
                + Environment.NewLine,
            error);
    }

    // Model 0 (unnamed) under a nested transform, model 1 placed twice.
    private string WriteSample()
    {
        var writer = new VoxWriter();
        writer.AddModel(10, 10, 4, [new RawVoxel(0, 0, 0, 1), new RawVoxel(9, 9, 3, 2)]);
        writer.AddModel(4, 4, 1, [new RawVoxel(1, 1, 0, 3)]);
        // Offsets add up from the root down: (0, 0, 12) here plus (-3, 0, 0) on node 4 gives model
        // 0 the position -3 0 12. The group lists node 2 before node 4, so model 1 is printed
        // first.
        writer.AddTransform(0, 1, null, (0, 0, 12)).AddGroup(1, 2, 4);
        writer.AddTransform(2, 3, "roof").AddShape(3, 1);
        writer.AddTransform(4, 5, null, (-3, 0, 0)).AddShape(5, 0);
        // The group does not list node 6, so its offset stays 7 0 0 without the 12, and this
        // second placement of model 1 is the one marked as a copy.
        writer.AddTransform(6, 7, "roof", (7, 0, 0));
        writer.AddPalette(VoxWriter.SamplePalette());
        // Node 7 is a shape placed by a transform outside the root's group.
        writer.AddShape(7, 1);
        var path = Path.Combine(_folder, "sample.vox");
        File.WriteAllBytes(path, writer.ToArray());
        return path;
    }
}
