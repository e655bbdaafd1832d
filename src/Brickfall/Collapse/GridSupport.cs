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

    /// The strength index of a voxel grid's solid cells, faces carrying at most <paramref name="strength"/>.
    public static StrengthIndex Of(VoxelData grid, int strength) =>
        new(grid.Size.x, grid.Size.y, grid.Size.z, Solid(grid), strength);

    /// The least strength at which nothing of the grid falls as built: more strength never lets
    /// more fall, and no face needs to carry more than every cell together.
    public static int LeastStrength(VoxelData grid)
    {
        var solid = Solid(grid);
        int cells = 0;
        foreach (bool s in solid)
            if (s) cells++;
        bool Stands(int s) => new StrengthIndex(grid.Size.x, grid.Size.y, grid.Size.z, solid, s).Built.Count == 0;
        int low = 1, high = 1;
        while (!Stands(high))
        {
            if (high >= cells) throw new InvalidOperationException($"the grid does not stand even at strength {high}");
            low = high + 1;
            high = (int)Math.Min((long)high * 2, Math.Max(cells, 1));
        }
        while (low < high)
        {
            int mid = low + (high - low) / 2;
            if (Stands(mid)) high = mid;
            else low = mid + 1;
        }
        return high;
    }

    private static bool[] Solid(VoxelData grid)
    {
        var blocks = grid.Blocks;
        var solid = new bool[blocks.Length];
        for (int i = 0; i < solid.Length; i++) solid[i] = blocks[i].active;
        return solid;
    }
}
