/*
 * Checks the demo's voxel drawings from both ends: written to the VOX format and read back, and
 * compared byte for byte with the packaged files. The building theories take a file name from
 * `Files` and look up its drawing again with `Single`, so each file name must occur once in
 * `DemoModels.Buildings`. The facts cover the direct path from grid to mesher cells and the size
 * of each model.
 */
using Cubeload;
using ColorRGBA = Engine.ColorRGBA;
using Engine;

namespace Brickfall.Demo.Tests;

public class DemoModelsTests
{
    public static TheoryData<string> Files() => [.. DemoModels.Buildings.Select(b => b.file)];

    [Theory]
    [MemberData(nameof(Files))]
    public void A_building_file_reads_back_as_drawn_with_the_file_axes_turned_into_the_games(string file)
    {
        var grid = DemoModels.Buildings.Single(b => b.file == file).draw();
        var model = VoxReader.Read(grid.ToVox()).Models.Single();
        var cells = VoxToVoxelData.GenerateVoxelData(model);

        Assert.Equal(new Int3(grid.Width, grid.Depth, grid.Height), cells.Size);
        for (int z = 0; z < grid.Depth; z++)
            for (int y = 0; y < grid.Height; y++)
                for (int x = 0; x < grid.Width; x++)
                {
                    // The file's second axis is the grid's depth reversed and its third is the
                    // grid's height. In a grid 4 deep, the voxel at z = 0 is read back at second
                    // index 3.
                    var cell = cells.Blocks[cells.Index(x, grid.Depth - 1 - z, y)];
                    var drawn = grid[x, y, z];
                    Assert.Equal(drawn is not null, cell.active);
                    if (drawn is { } c) Assert.Equal(c.r, cell.color.r, 0.003f);
                }
    }

    // The packaged files are the drawings written out; after changing a drawing, write them again
    // with SLINGBREAK_WRITE_DEMO_MODELS=1.
    [Theory]
    [MemberData(nameof(Files))]
    public void The_packaged_building_files_are_the_current_drawings(string file)
    {
        var folder = Path.Combine(PackagedData.Root, DemoModels.Folder);
        // Writing comes before the comparison, so a run with the variable set compares against the
        // files it has just written.
        if (Environment.GetEnvironmentVariable("SLINGBREAK_WRITE_DEMO_MODELS") == "1") DemoModels.WriteBuildings(folder);
        var drawn = DemoModels.Buildings.Single(b => b.file == file).draw().ToVox();
        Assert.True(File.Exists(Path.Combine(folder, file)), $"{file} is missing from {folder}");
        Assert.Equal(drawn, File.ReadAllBytes(Path.Combine(folder, file)));
    }

    [Fact]
    public void A_drawn_grid_keeps_its_colours_for_the_mesher()
    {
        var g = new DemoModels.Grid(2, 1, 1);
        g[0, 0, 0] = ColorRGBA.FromHex("#2F2A26");
        var cells = g.ToVoxelData();
        Assert.True(cells.Blocks[0].active);
        Assert.False(cells.Blocks[1].active);
        Assert.Equal(0x2F / 255f, cells.Blocks[0].color.r, 1e-5f);
        Assert.Equal(0x26 / 255f, cells.Blocks[0].color.b, 1e-5f);
    }

    [Fact]
    public void Every_model_fits_a_file_and_has_voxels()
    {
        DemoModels.Grid[] all = [.. DemoModels.Buildings.Select(b => b.draw()), DemoModels.Hammer(false), DemoModels.Hammer(true), DemoModels.Launcher(), DemoModels.Bomb()];
        foreach (var g in all)
        {
            // A VOX model holds at most 256 voxels along an axis, so bounding the longest side
            // bounds all three.
            Assert.InRange(Math.Max(g.Width, Math.Max(g.Height, g.Depth)), 1, 256);
            Assert.True(g.Count() > 0);
        }
    }
}
