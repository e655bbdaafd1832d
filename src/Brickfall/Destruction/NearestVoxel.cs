using Engine;

namespace Brickfall;

/// The nearest active cell of a grid to a point in grid space.
///
/// The answer is the cell with the smallest squared distance, the lower index winning a tie, among
/// the active cells closer than √999; it counts only when it lies within the search radius. That is
/// the smallest (distance, index) pair, so the cells may be visited in any order: the search walks
/// growing boxes around the point inside the box of the radius, skipping every plane and row that
/// cannot hold anything closer than the best cell found so far.
public static class NearestVoxel
{
    /// Squared distances at or beyond this never count.
    public const float Horizon = 999f;

    /// The squared distance of cell (x, y, z) from <paramref name="p"/>; every search uses this one formula.
    public static float SquaredDistance(int x, int y, int z, Vec3 p)
    {
        float dx = x - p.X, dy = y - p.Y, dz = z - p.Z;
        return dx * dx + dy * dy + dz * dz;
    }

    /// The index of the nearest active cell within <paramref name="maxDistance"/> of <paramref name="point"/>, or −1.
    public static int Find(ReadOnlySpan<Voxel> cells, Int3 size, Vec3 point, float maxDistance)
    {
        int sx = size.x, sy = size.y, sz = size.z;
        if (sx <= 0 || sy <= 0 || sz <= 0 || !float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z))
            return -1;
        // A cell beyond the radius can only be the answer when nothing is inside it, which gives −1 too.
        double reach = Math.Min(Math.Sqrt(Horizon), maxDistance >= 0 ? maxDistance : -1.0);
        if (double.IsNaN(reach) || reach < 0) return -1;

        float best = Horizon;
        int result = -1;

        // The box of the radius, one cell wider on each side so that rounding never cuts a cell off.
        int x0 = Clamp(Math.Floor(point.X - reach) - 1, sx), x1 = Clamp(Math.Ceiling(point.X + reach) + 1, sx);
        int y0 = Clamp(Math.Floor(point.Y - reach) - 1, sy), y1 = Clamp(Math.Ceiling(point.Y + reach) + 1, sy);
        int z0 = Clamp(Math.Floor(point.Z - reach) - 1, sz), z1 = Clamp(Math.Ceiling(point.Z + reach) + 1, sz);

        // Growing boxes around the point: once a box of half-width h holds a cell at squared distance
        // h² or less, every cell outside it is farther, and the search is done. A hit on a surface
        // usually ends in the first box; the last box is the radius's.
        int cx = Clamp(Math.Round(point.X), sx), cy = Clamp(Math.Round(point.Y), sy), cz = Clamp(Math.Round(point.Z), sz);
        for (int h = 2; ; h *= 2)
        {
            int bx0 = Math.Max(x0, cx - h), bx1 = Math.Min(x1, cx + h);
            int by0 = Math.Max(y0, cy - h), by1 = Math.Min(y1, cy + h);
            int bz0 = Math.Max(z0, cz - h), bz1 = Math.Min(z1, cz + h);
            Scan(cells, sx, sy, sz, point, bx0, bx1, by0, by1, bz0, bz1, ref best, ref result);
            bool whole = bx0 == x0 && bx1 == x1 && by0 == y0 && by1 == y1 && bz0 == z0 && bz1 == z1;
            // Cells outside the box lie more than h − 0.5 away on some axis.
            float inner = (h - 0.5f) * (h - 0.5f);
            if (whole || (result >= 0 && best < inner)) break;
        }

        if (result < 0 || MathF.Sqrt(best) > maxDistance) return -1;
        return result;
    }

    private static void Scan(ReadOnlySpan<Voxel> cells, int sx, int sy, int sz, Vec3 p,
        int x0, int x1, int y0, int y1, int z0, int z1, ref float best, ref int result)
    {
        x0 = Math.Max(x0, 0); y0 = Math.Max(y0, 0); z0 = Math.Max(z0, 0);
        x1 = Math.Min(x1, sx - 1); y1 = Math.Min(y1, sy - 1); z1 = Math.Min(z1, sz - 1);
        for (int z = z0; z <= z1; z++)
        {
            float dz = z - p.Z, dz2 = dz * dz;
            // dy² + dz² never exceeds the full sum, so a plane or row that starts at the bound holds nothing closer.
            if (dz2 > best) continue;
            for (int y = y0; y <= y1; y++)
            {
                float dy = y - p.Y, dyz = dy * dy + dz2;
                if (dyz > best) continue;
                // Only x within √(best − dyz) of the point can be closer; one extra cell each side for rounding.
                double half = Math.Sqrt(best - dyz);
                int xa = Math.Max(x0, (int)Math.Floor(p.X - half) - 1);
                int xb = Math.Min(x1, (int)Math.Ceiling(p.X + half) + 1);
                int row = sx * (y + sy * z);
                for (int x = xa; x <= xb; x++)
                {
                    int i = row + x;
                    if (!cells[i].active) continue;
                    float d = SquaredDistance(x, y, z, p);
                    if (d < best || (d == best && i < result))
                    {
                        best = d;
                        result = i;
                    }
                }
            }
        }
    }

    // The nearest whole coordinate inside the grid (or just outside it for far points), without overflow.
    private static int Clamp(double v, int size) => (int)Math.Clamp(v, -2.0, size + 1.0);
}
