namespace VoxTool.Generate;

/// The slingshot: model 0 is the wooden Y frame on a stone footing, model 1 the leather seat that
/// holds the car. The frame's fork sits low and its arms wide, so a car in the seat flies out between
/// them. The seed varies the wood's grain.
internal static class SlingshotMaker
{
    /// Frame size in voxels; the game places the rope anchors at the arm tips from these.
    public const int FrameWidth = 33, FrameHeight = 20, FrameDepth = 5, TipReach = 14;

    public static GeneratedModels Make(int seed)
    {
        var rng = new Random(seed);
        var palette = new PaletteBuilder();
        return new GeneratedModels([Frame(palette, rng), Seat(palette, rng)], palette);
    }

    private static VoxelCanvas Frame(PaletteBuilder pal, Random rng)
    {
        byte[] wood = [pal.Add("#8B5A2B"), pal.Add("#7A4E24"), pal.Add("#9C6A35")];
        byte stone = pal.Add("#8E9196"), stoneDark = pal.Add("#6F7277"), band = pal.Add("#3B2A1E");
        var c = new VoxelCanvas(FrameWidth, FrameHeight, FrameDepth);
        int mid = FrameWidth / 2;
        byte Wood() => wood[rng.Next(wood.Length)];

        // Footing.
        c.Box(mid - 5, 0, 0, mid + 6, 2, FrameDepth, stone);
        for (int x = mid - 5; x <= mid + 5; x += 2) c[x, 1, rng.Next(FrameDepth)] = stoneDark;
        // A short trunk, then two arms spreading wide and low, then straight up to the tips, so a car
        // in the seat flies out between them.
        for (int y = 2; y < 4; y++)
            for (int x = mid - 2; x <= mid + 2; x++)
                for (int z = 1; z < 4; z++) c[x, y, z] = Wood();
        for (int y = 3; y < FrameHeight; y++)
        {
            int reach = Math.Min(2 + (y - 3) * 3, TipReach);
            for (int side = -1; side <= 1; side += 2)
                for (int k = -1; k <= 1; k++)
                {
                    int x = mid + side * (reach + k);
                    for (int z = 1; z < 4; z++) c[x, y, z] = Wood();
                }
        }
        // Leather bands wrapped round the tips where the ropes are tied.
        for (int side = -1; side <= 1; side += 2)
            c.Box(mid + side * TipReach - 2, FrameHeight - 4, 0, mid + side * TipReach + 3, FrameHeight - 2, FrameDepth, band);
        return c;
    }

    private static VoxelCanvas Seat(PaletteBuilder pal, Random rng)
    {
        byte leather = pal.Add("#5C3A21"), leatherLight = pal.Add("#6E4729"), stitch = pal.Add("#D9C7A3");
        // A curved pouch behind the car: a back plate with wings folding forward at the sides.
        var c = new VoxelCanvas(19, 7, 4);
        c.Box(2, 0, 0, 17, 7, 2, leather);
        c.Box(0, 1, 1, 2, 6, 4, leather);
        c.Box(17, 1, 1, 19, 6, 4, leather);
        for (int x = 3; x < 16; x += 2) c[x, 3, 1] = rng.Next(3) == 0 ? leatherLight : stitch;
        return c;
    }
}
