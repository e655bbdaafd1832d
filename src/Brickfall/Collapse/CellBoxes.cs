using System.Runtime.CompilerServices;

namespace Brickfall;

/// Covers the solid cells of a small grid with boxes: each box is solid throughout, no two overlap,
/// and together they hold every solid cell. A body made of them rests and stacks as its cells do,
/// where one hull round an L-shaped piece would rock on its corner.
public static class CellBoxes
{
    /// The boxes as lower corner and upper corner (exclusive) in cells, the largest first. Each
    /// grows along x, then y, then z from the first free cell in grid order. With more than
    /// <paramref name="most"/> of them only the largest are kept: what they leave out has no collider,
    /// but nothing that is not solid has one.
    // Run once for each falling piece, it would not leave the first, slow tier: the boxes of a top
    // of 24,000 cells took 2–3 ms there, against 0.2 ms compiled in full.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static List<(int x0, int y0, int z0, int x1, int y1, int z1)> Cover(int sx, int sy, int sz, ReadOnlySpan<bool> solid, int most = int.MaxValue)
    {
        if (solid.Length != sx * sy * sz) throw new ArgumentException($"{solid.Length} cells given for a grid of {sx}/{sy}/{sz}", nameof(solid));
        var free = solid.ToArray();
        var boxes = new List<(int, int, int, int, int, int)>();
        int Index(int x, int y, int z) => x + sx * (y + sy * z);
        for (int z = 0; z < sz; z++)
            for (int y = 0; y < sy; y++)
                for (int x = 0; x < sx; x++)
                {
                    if (!free[Index(x, y, z)]) continue;
                    int x1 = x + 1;
                    while (x1 < sx && free[Index(x1, y, z)]) x1++;
                    int y1 = y + 1;
                    while (y1 < sy && Row(x, x1, y1, z)) y1++;
                    int z1 = z + 1;
                    while (z1 < sz && Plane(x, x1, y, y1, z1)) z1++;
                    for (int c = z; c < z1; c++)
                        for (int b = y; b < y1; b++)
                            for (int a = x; a < x1; a++) free[Index(a, b, c)] = false;
                    boxes.Add((x, y, z, x1, y1, z1));
                }
        boxes.Sort((p, q) => Volume(q).CompareTo(Volume(p)));
        if (boxes.Count > most) boxes.RemoveRange(most, boxes.Count - most);
        return boxes;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        bool Row(int x0, int x1, int y, int z)
        {
            for (int a = x0; a < x1; a++)
                if (!free[Index(a, y, z)]) return false;
            return true;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        bool Plane(int x0, int x1, int y0, int y1, int z)
        {
            for (int b = y0; b < y1; b++)
                if (!Row(x0, x1, b, z)) return false;
            return true;
        }
    }

    private static int Volume((int x0, int y0, int z0, int x1, int y1, int z1) b) => (b.x1 - b.x0) * (b.y1 - b.y0) * (b.z1 - b.z0);
}
