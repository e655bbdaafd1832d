/*
 * Checks NearestVoxel.Find, which returns the index of the nearest active cell within a radius, or
 * -1 if there is none. Its results are compared with the full scan of Breakable.NearestOracle on
 * seeded random grids, and two fixed tests pin the distance horizon and the choice on a tie.
 */
using Brickfall;
using Engine;

namespace Brickfall.Tests;

public class NearestVoxelTests
{
    [Fact]
    public void The_box_search_agrees_with_the_full_scan_on_random_grids_points_and_radii()
    {
        var random = new Random(7);
        for (int round = 0; round < 3000; round++)
        {
            var size = new Int3(random.Next(1, 12), random.Next(1, 12), random.Next(1, 40));
            var cells = new Voxel[size.x * size.y * size.z];
            // The product of two random numbers leans towards sparse grids, with a mean fill of a
            // quarter, so the search often has to go far.
            double fill = random.NextDouble() * random.NextDouble();
            for (int i = 0; i < cells.Length; i++) cells[i].active = random.NextDouble() < fill;
            // Points inside, on cell centres (ties), outside the grid and far away.
            Vec3 point = random.Next(4) switch
            {
                0 => new Vec3(random.Next(size.x), random.Next(size.y), random.Next(size.z)) + new Vec3(0.5f, 0f, 0.5f),
                1 => new Vec3(random.Next(-3, size.x + 3), random.Next(-3, size.y + 3), random.Next(-3, size.z + 3)),
                2 => new Vec3((float)random.NextDouble() * 80 - 20, (float)random.NextDouble() * 80 - 20, (float)random.NextDouble() * 80 - 20),
                _ => new Vec3(random.NextSingle() * size.x, random.NextSingle() * size.y, random.NextSingle() * size.z),
            };
            // Covers a zero and a negative radius, and one of 100 that reaches beyond the horizon
            // of about 31.6.
            float radius = random.Next(5) switch { 0 => 0f, 1 => -1f, 2 => 100f, _ => random.NextSingle() * 12f };
            Assert.Equal(Breakable.NearestOracle(cells, size, point, radius), NearestVoxel.Find(cells, size, point, radius));
        }
    }

    [Theory]
    [InlineData(31.6f, 0)]   // squared distance 998.56: still inside the horizon
    [InlineData(31.61f, -1)] // 999.19: never chosen, whatever the radius
    public void Cells_at_squared_distance_999_or_more_are_never_chosen(float x, int expected)
    {
        var cells = new Voxel[1];
        cells[0].active = true;
        // The radius of 1000 rules nothing out here, so only the horizon can reject the cell.
        Assert.Equal(expected, NearestVoxel.Find(cells, new Int3(1, 1, 1), new Vec3(x, 0, 0), 1000f));
    }

    [Fact]
    public void On_equal_distance_the_lower_index_wins()
    {
        // The point at x = 1 is one away from both solid cells, 0 and 2, and the cell it stands on
        // is empty.
        var cells = new Voxel[3];
        cells[0].active = cells[2].active = true;
        Assert.Equal(0, NearestVoxel.Find(cells, new Int3(3, 1, 1), new Vec3(1, 0, 0), 5f));
    }
}
