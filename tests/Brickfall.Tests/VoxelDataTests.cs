/*
 * Checks the step from a .vox model to the cell grid: colour conversion, the cell index and its
 * inverse, and voxels that collide or lie outside. Models are written with VoxWriter and read back
 * with VoxReader, so the conversion gets what the reader really yields. Cubeload and Engine both
 * have a ColorRGBA, hence the full names.
 */
using Brickfall;
using Cubeload;
using Engine;

namespace Brickfall.Tests;

public class VoxelDataTests
{
    [Fact]
    public void A_palette_colour_becomes_an_opaque_colour_of_0_to_1_channels()
    {
        var cell = new Brickfall.Voxel(new Engine.ColorRGBA(255f, 128f, 0f, 10f), true);
        Assert.Equal(new Engine.ColorRGBA(1f, 128 / 255f, 0f, 1f), cell.color);
        // Channels are cut to their low byte after truncation: 256.7 → 0, 300 → 44.
        Assert.Equal(new Engine.ColorRGBA(0f, 44 / 255f, 1 / 255f, 1f), new Brickfall.Voxel(new Engine.ColorRGBA(256.7f, 300f, 1.9f), false).color);
    }

    private static Cubeload.Interfaces.IModel Model(int sx, int sy, int sz, params RawVoxel[] voxels)
    {
        var writer = new VoxWriter();
        writer.AddModel(sx, sy, sz, voxels);
        writer.AddPalette(VoxWriter.SamplePalette());
        writer.AddScene(new ScenePlacement(0));
        return VoxReader.Read(writer.ToArray()).Models[0];
    }

    [Fact]
    public void The_grid_holds_each_voxel_at_its_index_and_the_later_of_two_voxels_wins()
    {
        // The first two voxels share cell 2/1/3, whose index is 2 + 10 × (1 + 12 × 3) = 372, so
        // three voxels fill two cells.
        var grid = VoxToVoxelData.GenerateVoxelData(Model(10, 12, 4, new RawVoxel(2, 1, 3, 5), new RawVoxel(2, 1, 3, 9), new RawVoxel(0, 0, 0, 1)));
        Assert.Equal(new Int3(10, 12, 4), grid.Size);
        Assert.Equal(480, grid.Blocks.Length);
        Assert.Equal(372, VoxToVoxelData.To1D(new Vec3(2, 1, 3), new Vec3(10, 12, 4)));
        // Colour indices of voxels start at 1, so the winning index 9 is palette entry 8.
        var palette = VoxWriter.SamplePalette()[8];
        Assert.True(grid.Blocks[372].active);
        Assert.Equal(new Brickfall.Voxel(new Engine.ColorRGBA(palette.R, palette.G, palette.B), true).color, grid.Blocks[372].color);
        Assert.Equal(2, grid.Blocks.Count(b => b.active));
        Assert.Equal(Engine.ColorRGBA.black, grid.Blocks[1].color);
    }

    [Fact]
    public void A_voxel_outside_the_model_is_logged_and_raised()
    {
        using var log = Log.Capture();
        // In a model 3 wide, x = 3 is one past the last column. The voxel before it is valid, so
        // the warning must name voxel 1, counted from 0.
        Assert.ThrowsAny<Exception>(() => VoxToVoxelData.GenerateVoxelData(Model(3, 1, 1, new RawVoxel(0, 0, 0, 1), new RawVoxel(3, 0, 0, 1))));
        var warning = Assert.Single(log.Warnings);
        Assert.StartsWith("Error sorting Voxel Array! \n Voxel: 1, Array Position: 3/0/0", warning);
        Assert.Contains("outside the model's size 3/1/1", warning);
    }

    /// <summary>
    /// The way back needs only the X and Y sizes: 479 = 9 + 10 × (11 + 12 × 3).
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0f, 0f)]
    [InlineData(372, 2f, 1f, 3f)]
    [InlineData(479, 9f, 11f, 3f)]
    public void To3D_inverts_the_cell_index(long index, float x, float y, float z) =>
        Assert.Equal(new Vec3(x, y, z), VoxelObject.To3D(index, 10, 12));

    [Fact]
    public void GetMinV3_is_the_componentwise_minimum()
    {
        var c = new Cubeload.ColorRGBA(1, 1, 1, 255);
        // The result is neither voxel's position: x and z come from the second, y from the first.
        Assert.Equal(new Vec3(1, 0, 2), VoxelObject.GetMinV3([new(new Vec3(4, 0, 9), c), new(new Vec3(1, 5, 2), c)]));
    }
}
