/*
 * Lays the podium first, then walks x from left to right, finishing one tower per pass: body,
 * windows, roof slab and rooftop detail. Widths and base heights are fixed tables, while rng
 * varies height, depth, skin and detail, so the skyline keeps its shape from seed to seed. Within
 * a pass the body must come first, because the windows are set into its faces.
 */
using static VoxTool.Generate.Buildings.BuildingDrawing;

namespace VoxTool.Generate.Buildings;

/// A city block: towers of glass, brick and concrete of different heights on a shared podium
/// with shopfronts, each with its window grid and a rooftop detail.
internal static class City
{
    public static VoxelCanvas Draw(PaletteBuilder pal, Random rng)
    {
        var podium = Stuff.Of(pal, "#8E949C", 0.08f, 4);
        var shop = Stuff.Of(pal, "#9FD3E6", 0.04f, 2);
        var awning = Stuff.Flat(pal, rng.Next(2) == 0 ? "#E4572E" : "#29A19C");
        var metal = Stuff.Flat(pal, "#3B3F46");
        var lit = Stuff.Flat(pal, "#FFE8A3");
        (Stuff face, Stuff glass)[] skins =
        [
            (Stuff.Of(pal, "#B85C43", 0.09f, 2), Stuff.Of(pal, "#5B86B0", 0.05f, 1)),
            (Stuff.Of(pal, "#D9D4C7", 0.05f, 3), Stuff.Of(pal, "#4F6D8C", 0.05f, 1)),
            (Stuff.Of(pal, "#3E6E8E", 0.06f, 2), Stuff.Of(pal, "#A6D8F0", 0.05f, 1)),
            (Stuff.Of(pal, "#E7B04B", 0.06f, 3), Stuff.Of(pal, "#3D4E63", 0.05f, 1)),
            (Stuff.Of(pal, "#6C8E5E", 0.07f, 2), Stuff.Of(pal, "#CFE6F2", 0.04f, 1)),
        ];

        int w = 82, d = 40;
        var c = new VoxelCanvas(w, 112, d);
        Box(c, 0, 0, 0, w, 8, d, podium);
        Paint(c, (_, y, z) => y is >= 2 and < 6 && z == 0, shop);
        // The awning lies within the podium's own top rows, so it shows as a coloured strip and
        // not as a ledge.
        Box(c, 0, 6, 0, w, 7, 2, awning);

        // Towers left to right; heights rise and fall so the skyline steps.
        int[] widths = [14, 16, 12, 18, 14];
        // Heights count from the ground, not the podium: 40 means 32 rows of tower above row 8,
        // before the shift of up to 4 either way.
        int[] heights = [40, 66, 50, 90, 56];
        int x = 2;
        for (int i = 0; i < widths.Length; i++)
        {
            int tw = widths[i], th = heights[i] + rng.Next(-4, 5), tz0 = 3 + rng.Next(4), tz1 = d - 3 - rng.Next(4);
            // Adding i only rotates the draw, so two towers can still get the same skin.
            var (face, glass) = skins[(i + rng.Next(skins.Length)) % skins.Length];
            // At most th is 94, and the tallest detail ends at 108, inside the canvas height of
            // 112.
            Box(c, x, 8, tz0, x + tw, th, tz1, face);
            // Window grid on every face: 2 wide, 3 tall, a column gap of 2, a floor every 5.
            for (int y = 11; y < th - 3; y += 5)
            {
                // The bound keeps two cells of wall at the right edge: a tower 14 wide gets panes
                // at offsets 2, 6 and 10.
                for (int wx = x + 2; wx + 2 <= x + tw - 2; wx += 4)
                {
                    // Lit panes come from the cell position and tower index, without a draw from
                    // rng, and the front and back share the result.
                    var pane = Hash(wx, y, i) % 7 == 0 ? lit : glass;
                    Window(c, wx, y, tz0, 0, -1, 2, 3, face, pane);
                    Window(c, wx, y, tz1 - 1, 0, 1, 2, 3, face, pane);
                }
                for (int wz = tz0 + 2; wz + 2 <= tz1 - 2; wz += 4)
                {
                    // The frame takes the face material, so only the pane stands out from the
                    // wall.
                    Window(c, x, y, wz, -1, 0, 2, 3, face, glass);
                    Window(c, x + tw - 1, y, wz, 1, 0, 2, 3, face, glass);
                }
            }
            // The roof: a parapet and a detail.
            Box(c, x, th, tz0, x + tw, th + 1, tz1, metal);
            switch ((i + rng.Next(3)) % 3)
            {
                case 0:
                    Column(c, x + tw / 2f, (tz0 + tz1) / 2f, th + 1, th + 9, 3.5f, 3.5f, (_, _, _) => podium);
                    Column(c, x + tw / 2f, (tz0 + tz1) / 2f, th + 9, th + 12, 4f, 1f, (_, _, _) => metal);
                    break;
                case 1:
                    Box(c, x + tw / 2, th + 1, (tz0 + tz1) / 2, x + tw / 2 + 1, th + 14, (tz0 + tz1) / 2 + 1, metal);
                    break;
                default:
                    Box(c, x + 2, th + 1, tz0 + 3, x + tw - 2, th + 4, tz0 + 9, metal);
                    break;
            }
            // Two empty cells separate neighbours: a tower 14 wide at x 2 puts the next at 18.
            x += tw + 2;
        }
        return c;
    }
}
