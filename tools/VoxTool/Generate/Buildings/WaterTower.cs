using static VoxTool.Generate.Buildings.BuildingDrawing;

namespace VoxTool.Generate.Buildings;

/// A masonry water tower: a round brick shaft with pale pilasters and tall windows, a flared
/// corbel under a steel tank with seams and a band, a walkway with a railing, a cone roof, and
/// the pump house at its foot.
internal static class WaterTower
{
    public static VoxelCanvas Draw(PaletteBuilder pal, Random rng)
    {
        string[] tanks = ["#7FB3D5", "#D9DDE2", "#9CC5A1", "#E6C36A"];
        string[] bricks = ["#9C4A36", "#B0643F", "#8A5A44"];
        var brick = Stuff.Of(pal, bricks[rng.Next(bricks.Length)], 0.1f, 2);
        var pale = Stuff.Of(pal, "#D8CFC0", 0.05f, 3);
        var stone = Stuff.Of(pal, "#7F7B78", 0.12f, 3);
        string tankHex = tanks[rng.Next(tanks.Length)];
        var tank = Stuff.Of(pal, tankHex, 0.04f, 4);
        var (tr, tg, tb) = Parse(tankHex);
        var seam = Stuff.Flat(pal, Hex(tr * 0.72f, tg * 0.72f, tb * 0.72f));
        var band = Stuff.Flat(pal, "#F4F1EA");
        var iron = Stuff.Flat(pal, "#2B2F36");
        var roof = Stuff.Of(pal, "#3F4A5A", 0.08f, 2);
        var pane = Stuff.Flat(pal, "#2E4A6B");
        var door = Stuff.Flat(pal, "#4A2F1F");
        var tiles = Stuff.Of(pal, "#7A4E3A", 0.09f, 2);

        int shaftH = 56 + rng.Next(6), tankH = 24;
        int w = 64, d = 56;
        int tank0 = shaftH + 6, tank1 = tank0 + tankH;
        var c = new VoxelCanvas(w, tank1 + 20, d);
        float cx = 34f, cz = 30f;
        int mx = (int)cx;

        Column(c, cx, cz, 0, 4, 13f, 13f, (_, _, _) => stone);
        // Eight pale pilasters round the shaft, one of them down the middle of the front.
        Column(c, cx, cz, 4, shaftH, 11f, 10f, (x, _, z) =>
        {
            float t = (MathF.Atan2(z + 0.5f - cz, x + 0.5f - cx) + MathF.PI) / (2f * MathF.PI) * 8f + 0.5f;
            return t - MathF.Floor(t) < 0.2f ? pale : brick;
        });
        Window(c, mx - 2, 4, FrontZ(c, mx, 6) + 1, 0, -1, 4, 9, pale, door);
        for (int y = 18; y < shaftH - 10; y += 16)
        {
            foreach (int off in new[] { -6, 5 })
                Window(c, mx + off, y, FrontZ(c, mx + off, y + 3), 0, -1, 2, 8, pale, pane);
            Window(c, LeftX(c, y + 6, (int)cz), y + 6, (int)cz - 1, -1, 0, 2, 8, pale, pane);
            Window(c, RightX(c, y + 6, (int)cz), y + 6, (int)cz - 1, 1, 0, 2, 8, pale, pane);
        }
        // The corbel flaring out to the tank, the walkway and its railing.
        Column(c, cx, cz, shaftH, tank0, 10.5f, 19.5f, (_, _, _) => pale);
        Column(c, cx, cz, tank0 - 1, tank0 + 1, 22f, 22f, (_, _, _) => iron);
        // The tank: riveted rings, a pale band round its middle.
        int mid = tank0 + tankH / 2;
        Column(c, cx, cz, tank0 + 1, tank1, 20f, 20f, (_, y, _) =>
            y >= mid - 2 && y < mid + 2 ? band : (y - tank0) % 6 == 5 ? seam : tank);
        Railing(c, cx, cz, 20.5f, 22f, tank0 + 1, tank0 + 5, iron);
        // A ladder up the tank's front.
        for (int y = tank0 + 1; y < tank1; y++)
        {
            int z = FrontZ(c, mx, y) - 1;
            c[mx - 2, y, z] = iron.At(mx - 2, y, z);
            c[mx + 1, y, z] = iron.At(mx + 1, y, z);
            if (y % 3 == 0) Box(c, mx - 2, y, z, mx + 2, y + 1, z + 1, iron);
        }
        Column(c, cx, cz, tank1, tank1 + 12, 21f, 2f, (_, _, _) => roof);
        Column(c, cx, cz, tank1 + 12, tank1 + 18, 1.2f, 1.2f, (_, _, _) => iron);

        // The pump house on the left, a gable roof along x.
        int p0 = 2, p1 = 18, pz0 = 4, pz1 = 20, ph = 14;
        Box(c, p0, 0, pz0, p1, ph, pz1, brick);
        Box(c, p0, 0, pz0, p1, 2, pz1, stone);
        for (int k = 0; k < 9; k++) Box(c, p0 - 1, ph + k, pz0 - 1 + k, p1 + 1, ph + k + 1, pz1 + 1 - k, tiles);
        Window(c, p0 + 3, 2, pz0, 0, -1, 4, 8, pale, door);
        Window(c, p0 + 10, 6, pz0, 0, -1, 3, 4, pale, pane);
        return c;
    }
}
