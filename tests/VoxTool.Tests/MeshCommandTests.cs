/*
 * Checks the mesh command's JSON report for each builder, for two generated measuring shapes and
 * for an empty model. Write makes the small hand-built files, while the shapes come from the
 * generate command, so that test runs both commands in turn. Times vary from run to run and are
 * only checked for sign; quad counts and byte sizes are exact.
 */
using System.Text.Json;
using Cubeload;

namespace VoxTool.Tests;

public sealed class MeshCommandTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("voxtool-mesh-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("safe")]
    [InlineData("normal")]
    [InlineData("fast")]
    public void Mesh_json_reports_the_build_from_the_grid_and_the_rebuild_from_the_kept_input(string builder)
    {
        // Two separate cells, meshed more often than there are cells to clear.
        var path = Write([new RawVoxel(0, 0, 0, 1), new RawVoxel(2, 2, 2, 5)]);
        var (code, output, error) = Tool.Run("mesh", path, "--builder", builder, "--repeat", "5", "--json");
        Assert.True(code == 0, error);
        using var doc = JsonDocument.Parse(output);
        var root = doc.RootElement;
        // The two cells share no face, so all 6 sides of each are kept: 12 quads, hence 48
        // vertices and 72 indices.
        Assert.Equal(12, root.GetProperty("quads").GetInt32());
        Assert.True(root.GetProperty("ms").GetDouble() > 0);
        Assert.True(root.GetProperty("msKept").GetDouble() > 0);
        // 48 vertices of a position, a colour and a texture corner (36 bytes), 72 four-byte indices.
        Assert.Equal(48 * 36 + 72 * 4, root.GetProperty("meshBytes").GetInt64());
        // The value is checked on Linux only, and zero is allowed.
        if (OperatingSystem.IsLinux()) Assert.True(root.GetProperty("peakBytes").GetInt64() >= 0);
    }

    /// <summary>
    /// The counts are exact, so a change to either shape or to how faces are merged or dropped
    /// shows up here.
    /// </summary>
    [Theory]
    [InlineData("menger", 179724)]
    [InlineData("building", 41011)]
    public void The_measuring_shapes_are_the_grids_the_meshing_figures_name(string shape, int quads)
    {
        var path = Path.Combine(_folder, shape + ".vox");
        var (code, _, error) = Tool.Run("generate", "shape", shape, "--out", path);
        Assert.True(code == 0, error);
        (code, var output, error) = Tool.Run("mesh", path, "--json");
        Assert.True(code == 0, error);
        using var doc = JsonDocument.Parse(output);
        Assert.Equal(quads, doc.RootElement.GetProperty("quads").GetInt32());
    }

    [Fact]
    public void A_model_without_a_solid_cell_has_no_kept_rebuild_to_time()
    {
        var (code, output, error) = Tool.Run("mesh", Write([]), "--json");
        Assert.True(code == 0, error);
        using var doc = JsonDocument.Parse(output);
        Assert.Equal(0, doc.RootElement.GetProperty("quads").GetInt32());
        // The property must be present and hold null: GetProperty throws if it is left out.
        Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("msKept").ValueKind);
    }

    /// <summary>
    /// The grid is 3×3×3, so coordinates run from 0 to 2. The file is named after the voxel count,
    /// so two lists of equal length in one test would overwrite each other.
    /// </summary>
    private string Write(RawVoxel[] voxels)
    {
        var writer = new VoxWriter();
        writer.AddModel(3, 3, 3, voxels);
        var path = Path.Combine(_folder, $"m{voxels.Length}.vox");
        File.WriteAllBytes(path, writer.ToArray());
        return path;
    }
}
