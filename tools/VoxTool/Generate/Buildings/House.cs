using static VoxTool.Generate.Buildings.BuildingDrawing;

namespace VoxTool.Generate.Buildings;

/// A two-storey family house: walls of painted boards over a stone footing, rows of framed
/// windows, a porch with a door, a gable roof with a chimney, and a garage wing.
internal static class House
{
    public static VoxelCanvas Draw(PaletteBuilder pal, Random rng)
    {
        string[] walls = ["#F4E4C1", "#CFE3F2", "#F6D2C6", "#DDEBC8", "#F1F1EC"];
        string[] roofs = ["#B5483A", "#3D4B5C", "#7A4E3A", "#2F5D50"];
        string[] doors = ["#2F7D4A", "#B23A48", "#1F5FA8", "#F2A541"];
        var wall = Stuff.Of(pal, walls[rng.Next(walls.Length)], 0.04f, 4);
        var roof = Stuff.Of(pal, roofs[rng.Next(roofs.Length)], 0.09f, 2);
        var footing = Stuff.Of(pal, "#7F7B78", 0.12f, 2);
        var trim = Stuff.Flat(pal, "#FDFDFB");
        var glass = Stuff.Of(pal, "#8FC9EE", 0.05f, 1);
        var door = Stuff.Flat(pal, doors[rng.Next(doors.Length)]);
        var brick = Stuff.Of(pal, "#9C4A36", 0.1f, 2);
        var garageDoor = Stuff.Of(pal, "#E8E8E4", 0.03f, 8);

        int w = 58, storey = 14 + rng.Next(2), wallH = 2 * storey + 2, d = 40;
        int roofH = d / 2 + 2;
        var c = new VoxelCanvas(w + 22, wallH + roofH + 8, d + 8);
        int x0 = 2, z0 = 4, x1 = x0 + w, z1 = z0 + d;

        Box(c, x0, 0, z0, x1, wallH, z1, wall);
        Box(c, x0, 0, z0, x1, 3, z1, footing);
        // A trim band between the storeys.
        Paint(c, (_, y, _) => y == storey + 1, trim);
        // Gable roof along x, overhanging by one cell, ridge capped in trim colour.
        for (int k = 0; k <= roofH; k++)
        {
            int a = z0 - 2 + k, b = z1 + 2 - k;
            if (a >= b) break;
            Box(c, x0 - 1, wallH + k, a, x1 + 1, wallH + k + 1, b, roof);
        }
        // Gable ends filled with wall under the roof.
        for (int k = 0; k < roofH; k++)
        {
            int a = z0 + k, b = z1 - k;
            if (a >= b) break;
            Box(c, x0, wallH + k, a, x0 + 1, wallH + k + 1, b, wall);
            Box(c, x1 - 1, wallH + k, a, x1, wallH + k + 1, b, wall);
        }
        // Chimney through the back slope.
        Box(c, x1 - 14, wallH, z1 - 12, x1 - 8, wallH + roofH + 5, z1 - 6, brick);

        // Windows on both storeys, front and back; the door in the middle of the front.
        int mid = x0 + w / 2;
        for (int s = 0; s < 2; s++)
        {
            int wy = 3 + s * (storey + 1) + 3;
            for (int wx = x0 + 5; wx + 6 < x1 - 3; wx += 11)
            {
                if (s == 0 && Math.Abs(wx + 3 - mid) < 6) continue;
                Window(c, wx, wy, z0, 0, -1, 6, 6, trim, glass);
                Window(c, wx, wy, z1 - 1, 0, 1, 6, 6, trim, glass);
            }
            Window(c, x0, wy, z0 + 8, -1, 0, 6, 6, trim, glass);
            Window(c, x0, wy, z1 - 14, -1, 0, 6, 6, trim, glass);
        }
        Window(c, mid - 3, 3, z0, 0, -1, 6, 10, trim, door);
        // The porch: a step and a little roof on two posts.
        Box(c, mid - 7, 0, z0 - 4, mid + 7, 2, z0, footing);
        Box(c, mid - 7, 2, z0 - 4, mid - 6, 15, z0 - 3, trim);
        Box(c, mid + 6, 2, z0 - 4, mid + 7, 15, z0 - 3, trim);
        Box(c, mid - 8, 15, z0 - 5, mid + 8, 17, z0, roof);

        // The garage wing on the right with a flat roof and a wide door.
        int gx0 = x1, gx1 = x1 + 18;
        Box(c, gx0, 0, z0 + 6, gx1, storey + 2, z1 - 2, wall);
        Box(c, gx0, 0, z0 + 6, gx1, 3, z1 - 2, footing);
        Box(c, gx0 - 1, storey + 2, z0 + 5, gx1 + 1, storey + 4, z1 - 1, roof);
        Window(c, gx0 + 3, 1, z0 + 6, 0, -1, 12, 11, trim, garageDoor);
        return c;
    }
}
