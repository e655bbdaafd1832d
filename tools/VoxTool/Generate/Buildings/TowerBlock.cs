using static VoxTool.Generate.Buildings.BuildingDrawing;

namespace VoxTool.Generate.Buildings;

/// A block of flats: prefabricated panels over a dark ground floor with a glass lobby and a
/// canopy, a window grid on every side, stacks of balconies in bright colours on the front, and
/// a lift room, a tank and an aerial on the roof.
internal static class TowerBlock
{
    public static VoxelCanvas Draw(PaletteBuilder pal, Random rng)
    {
        string[] panels = ["#D9D4C7", "#C9CDD2", "#E3D5B8"];
        string[] accents = ["#E4572E", "#29A19C", "#F2C14E", "#3B82F6", "#8BC34A", "#C2185B"];
        var panel = Stuff.Of(pal, panels[rng.Next(panels.Length)], 0.05f, 4);
        var ground = Stuff.Of(pal, "#6F747B", 0.08f, 3);
        var glass = Stuff.Of(pal, "#5B86B0", 0.05f, 1);
        var lit = Stuff.Flat(pal, "#FFE8A3");
        var slab = Stuff.Flat(pal, "#F4F4F2");
        var metal = Stuff.Flat(pal, "#3B3F46");
        int first = rng.Next(accents.Length);
        var colours = new[] { 0, 2, 4 }.Select(k => Stuff.Of(pal, accents[(first + k) % accents.Length], 0.05f, 2)).ToArray();

        int floors = 13 + rng.Next(2);
        const int fh = 6, w = 60, d = 34, x0 = 4, x1 = 56, z0 = 7, z1 = 30;
        int top = 8 + floors * fh;
        var c = new VoxelCanvas(w, top + 16, d);

        Box(c, x0, 0, z0, x1, top, z1, panel);
        Paint(c, (_, y, _) => y < 8, ground);
        Window(c, 22, 1, z0, 0, -1, 16, 6, metal, glass);
        Box(c, 20, 7, z0 - 4, 40, 8, z0, slab);
        Box(c, 20, 0, z0 - 4, 21, 7, z0 - 3, metal);
        Box(c, 39, 0, z0 - 4, 40, 7, z0 - 3, metal);
        for (int f = 0; f < floors; f++)
        {
            int y = 8 + f * fh;
            Paint(c, (_, yy, _) => yy == y, slab);
            int column = 0;
            for (int wx = x0 + 2; wx + 3 <= x1 - 2; wx += 5, column++)
            {
                var pane = Hash(wx, y, 3) % 6 == 0 ? lit : glass;
                Window(c, wx, y + 2, z1 - 1, 0, 1, 3, 3, panel, pane);
                if (column % 2 == 1)
                {
                    // A balcony: a slab out from the wall, a coloured parapet round it, a glass door.
                    var s = colours[column / 2 % colours.Length];
                    Window(c, wx, y + 1, z0, 0, -1, 3, 4, panel, glass);
                    Box(c, wx - 1, y, z0 - 3, wx + 4, y + 1, z0, slab);
                    Box(c, wx - 1, y + 1, z0 - 3, wx + 4, y + 3, z0 - 2, s);
                    Box(c, wx - 1, y + 1, z0 - 3, wx, y + 3, z0, s);
                    Box(c, wx + 3, y + 1, z0 - 3, wx + 4, y + 3, z0, s);
                }
                else Window(c, wx, y + 2, z0, 0, -1, 3, 3, panel, pane);
            }
            for (int wz = z0 + 3; wz + 3 <= z1 - 2; wz += 5)
            {
                Window(c, x0, y + 2, wz, -1, 0, 3, 3, panel, glass);
                Window(c, x1 - 1, y + 2, wz, 1, 0, 3, 3, panel, glass);
            }
        }
        // The roof: a parapet, the lift room, a water tank and an aerial.
        Box(c, x0, top, z0, x1, top + 2, z1, metal);
        c.Box(x0 + 1, top, z0 + 1, x1 - 1, top + 2, z1 - 1, 0);
        Box(c, 24, top, 12, 36, top + 8, 24, panel);
        Box(c, 23, top + 8, 11, 37, top + 9, 25, metal);
        Column(c, 14f, 18f, top, top + 7, 4f, 4f, (_, _, _) => metal);
        Box(c, 44, top, 20, 45, top + 15, 21, metal);
        Box(c, 42, top + 11, 20, 47, top + 12, 21, metal);
        return c;
    }
}
