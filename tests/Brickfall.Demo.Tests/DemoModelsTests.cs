/*
 * Checks the demo's models from both sources: the packaged building files, and the tool models
 * drawn in code as grids. The file tests go through DemoModels.ModelSize, which answers
 * 100×100×100 for a file it cannot read, so that size is the mark of failure here. The grid tests
 * look at voxels, colours and dimensions directly.
 */
using ColorRGBA = Engine.ColorRGBA;
using Engine;

namespace Brickfall.Demo.Tests;

public class DemoModelsTests
{
    public static TheoryData<string> Files() => [.. DemoModels.Buildings.Select(b => b.file)];

    // The scene centres each building on its footprint by the size its file gives.
    [Theory]
    [MemberData(nameof(Files))]
    public void A_listed_building_is_packaged_as_a_readable_model(string file)
    {
        string path = $"{DemoModels.Folder}/{file}";
        Assert.True(PackagedData.Exists(path), $"{path} is missing from {PackagedData.Root}");
        var size = DemoModels.ModelSize(path);
        // A cube of exactly 100 would fail here too, since its size equals the one given for an
        // unreadable file.
        Assert.NotEqual(new Vec3(100f, 100f, 100f), size);
        Assert.True(size.X > 0 && size.Y > 0 && size.Z > 0, $"{path} holds no model ({size})");
    }

    [Fact]
    public void A_file_that_cannot_be_read_gives_a_stand_in_size()
    {
        using var assets = new TempAssets();
        File.WriteAllBytes(Path.Combine(PackagedData.Root, "broken.vox"), [1, 2, 3]);
        Assert.Equal(new Vec3(100f, 100f, 100f), DemoModels.ModelSize("broken.vox"));
        Assert.Equal(new Vec3(100f, 100f, 100f), DemoModels.ModelSize("missing.vox"));
        // Three different sides, so a swapped axis would show.
        Assert.Equal(new Vec3(3f, 4f, 5f), DemoModels.ModelSize(assets.Box("box.vox", 3, 4, 5)));
    }

    [Fact]
    public void A_drawn_grid_keeps_its_colours_for_the_mesher()
    {
        var g = new DemoModels.Grid(2, 1, 1);
        g[0, 0, 0] = ColorRGBA.FromHex("#2F2A26");
        var cells = g.ToVoxelData();
        // Only x = 0 was set; the second cell, x = 1, must stay empty.
        Assert.True(cells.Blocks[0].active);
        Assert.False(cells.Blocks[1].active);
        Assert.Equal(0x2F / 255f, cells.Blocks[0].color.r, 1e-5f);
        Assert.Equal(0x26 / 255f, cells.Blocks[0].color.b, 1e-5f);
    }

    [Fact]
    public void Every_tool_model_fits_a_file_and_has_voxels()
    {
        DemoModels.Grid[] all = [DemoModels.Hammer(false), DemoModels.Hammer(true), DemoModels.Launcher(), DemoModels.Bomb()];
        foreach (var g in all)
        {
            // The longest side is at most 256, so the other two are as well.
            Assert.InRange(Math.Max(g.Width, Math.Max(g.Height, g.Depth)), 1, 256);
            Assert.True(g.Count() > 0);
        }
    }
}
