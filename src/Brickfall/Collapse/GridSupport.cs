namespace Brickfall;

public static class GridSupport
{
    /// The support index of a voxel grid's solid cells.
    public static SupportIndex Of(VoxelData grid)
    {
        var blocks = grid.Blocks;
        var solid = new bool[blocks.Length];
        for (int i = 0; i < solid.Length; i++) solid[i] = blocks[i].active;
        return new SupportIndex(grid.Size.x, grid.Size.y, grid.Size.z, solid);
    }
}
