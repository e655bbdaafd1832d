namespace VoxTool.Generate;

/// The landmarks of the later levels, drawn like the first five: solid masonry, steel and glass in
/// bricks of close shades, with the details that make each one read from the slingshot.
internal static partial class BuildingMaker
{
    // ------------------------------------------------------------------ more drawing

    /// The first solid cell from the front (low z) along the line at (x, y); −1 if there is none.
    private static int FrontZ(VoxelCanvas c, int x, int y)
    {
        for (int z = 0; z < c.Depth; z++)
            if (c[x, y, z] != 0) return z;
        return -1;
    }

    /// The first solid cell from the left (low x) along the line at (y, z); −1 if there is none.
    private static int LeftX(VoxelCanvas c, int y, int z)
    {
        for (int x = 0; x < c.Width; x++)
            if (c[x, y, z] != 0) return x;
        return -1;
    }

    /// The first solid cell from the right (high x) along the line at (y, z); −1 if there is none.
    private static int RightX(VoxelCanvas c, int y, int z)
    {
        for (int x = c.Width - 1; x >= 0; x--)
            if (c[x, y, z] != 0) return x;
        return -1;
    }

    /// A straight bar of square section from a to b, <paramref name="half"/> cells either side of its line.
    private static void Bar(VoxelCanvas c, (float x, float y, float z) a, (float x, float y, float z) b, float half, Stuff s)
    {
        float dx = b.x - a.x, dy = b.y - a.y, dz = b.z - a.z;
        int n = (int)MathF.Ceiling(MathF.Sqrt(dx * dx + dy * dy + dz * dz) * 2f) + 1;
        for (int i = 0; i < n; i++)
        {
            float t = n == 1 ? 0f : i / (float)(n - 1);
            float px = a.x + dx * t, py = a.y + dy * t, pz = a.z + dz * t;
            for (int z = (int)MathF.Floor(pz - half + 0.5f); z <= (int)MathF.Floor(pz + half - 0.5f); z++)
                for (int y = (int)MathF.Floor(py - half + 0.5f); y <= (int)MathF.Floor(py + half - 0.5f); y++)
                    for (int x = (int)MathF.Floor(px - half + 0.5f); x <= (int)MathF.Floor(px + half - 0.5f); x++)
                        if (c.Inside(x, y, z)) c[x, y, z] = s.At(x, y, z);
        }
    }

    /// A ring of posts with a top rail round (cx, cz) between radii r0 and r1, from y0 up to the rail at y1 − 1.
    private static void Railing(VoxelCanvas c, float cx, float cz, float r0, float r1, int y0, int y1, Stuff s)
    {
        for (int y = y0; y < y1; y++)
            for (int z = (int)(cz - r1 - 1); z <= cz + r1 + 1; z++)
                for (int x = (int)(cx - r1 - 1); x <= cx + r1 + 1; x++)
                {
                    float dx = x + 0.5f - cx, dz = z + 0.5f - cz, r2 = dx * dx + dz * dz;
                    if (r2 <= r0 * r0 || r2 > r1 * r1 || !c.Inside(x, y, z) || c[x, y, z] != 0) continue;
                    if (y == y1 - 1 || (x + z) % 3 == 0) c[x, y, z] = s.At(x, y, z);
                }
    }

    /// A clock face drawn on a wall: <paramref name="at"/> maps a cell of the face (u across, v up) to
    /// the canvas; a ring, twelve hour marks and two hands at the given angles (0 is twelve o'clock).
    private static void Dial(VoxelCanvas c, Func<int, int, (int x, int y, int z)> at, float cu, float cv, float r,
        float hour, float minute, Stuff face, Stuff ring, Stuff ink)
    {
        for (int v = (int)(cv - r - 1); v <= cv + r + 1; v++)
            for (int u = (int)(cu - r - 1); u <= cu + r + 1; u++)
            {
                float du = u + 0.5f - cu, dv = v + 0.5f - cv, dist = MathF.Sqrt(du * du + dv * dv);
                if (dist > r) continue;
                var s = dist > r - 1.3f ? ring : face;
                float m = MathF.Atan2(du, dv) / (MathF.PI / 6f);
                if (dist > r - 3.4f && dist <= r - 1.3f && MathF.Abs(m - MathF.Round(m)) < 0.22f) s = ink;
                if (OnHand(du, dv, hour, r * 0.5f) || OnHand(du, dv, minute, r * 0.78f)) s = ink;
                var (x, y, z) = at(u, v);
                if (c.Inside(x, y, z)) c[x, y, z] = s.At(x, y, z);
            }
    }

    private static bool OnHand(float du, float dv, float angle, float length)
    {
        float ax = MathF.Sin(angle), ay = MathF.Cos(angle);
        float along = du * ax + dv * ay, across = MathF.Abs(du * ay - dv * ax);
        return along >= -0.5f && along <= length && across <= 0.8f;
    }

    // ------------------------------------------------------------------ the landmarks

    /// A tower mill: a tapering round body on a stone plinth with a wooden stage round it, a turning
    /// cap on top and four lattice sails spread before it on their hub, and a miller's shed at its foot.
    private static VoxelCanvas Windmill(PaletteBuilder pal, Random rng)
    {
        string[] bodies = ["#4A4541", "#EDE6D6", "#A4553A"];
        string[] caps = ["#8A6A3F", "#5B4330", "#3F5A4A"];
        string[] frames = ["#8E2F25", "#2E4A3A", "#5A3A22"];
        var body = Stuff.Of(pal, bodies[rng.Next(bodies.Length)], 0.07f, 3);
        var cap = Stuff.Of(pal, caps[rng.Next(caps.Length)], 0.1f, 2);
        var frame = Stuff.Flat(pal, frames[rng.Next(frames.Length)]);
        var cloth = Stuff.Of(pal, "#F3EEE2", 0.04f, 2);
        var stone = Stuff.Of(pal, "#8C8F94", 0.12f, 3);
        var deck = Stuff.Of(pal, "#6B4A2E", 0.08f, 2);
        var trim = Stuff.Flat(pal, "#F7F4EC");
        var pane = Stuff.Flat(pal, "#2E4A6B");
        var door = Stuff.Flat(pal, "#3B2A1C");
        var iron = Stuff.Flat(pal, "#23262D");
        var roof = Stuff.Of(pal, "#9C4A36", 0.08f, 2);
        var shed = Stuff.Of(pal, "#E9DCC4", 0.05f, 2);

        int towerH = 84 + rng.Next(6);
        int w = 80, d = 52, h = towerH + 50;
        var c = new VoxelCanvas(w, h, d);
        float cx = w / 2f, cz = 30f;

        Column(c, cx, cz, 0, 6, 19f, 18.5f, (_, _, _) => stone);
        int top = 6 + towerH;
        Column(c, cx, cz, 6, top, 16f, 10.5f, (_, _, _) => body);
        // The stage: a deck round the body a third of the way up, with a railing.
        int stage = 6 + towerH / 3;
        Column(c, cx, cz, stage, stage + 2, 21f, 21f, (_, _, _) => deck);
        Railing(c, cx, cz, 19.5f, 21f, stage + 2, stage + 6, deck);
        // The door under the stage and windows above it, front and sides.
        int mx = (int)cx;
        Window(c, mx - 2, 6, FrontZ(c, mx, 8), 0, -1, 4, 10, trim, door);
        for (int y = stage + 9; y < top - 8; y += 17)
        {
            Window(c, mx - 1, y, FrontZ(c, mx, y + 2), 0, -1, 2, 4, trim, pane);
            Window(c, LeftX(c, y + 8, (int)cz), y + 8, (int)cz - 1, -1, 0, 2, 4, trim, pane);
            Window(c, RightX(c, y + 8, (int)cz), y + 8, (int)cz - 1, 1, 0, 2, 4, trim, pane);
        }
        // The cap, with an iron finial.
        Column(c, cx, cz, top, top + 12, 12.5f, 4f, (_, _, _) => cap);
        Column(c, cx, cz, top + 12, top + 16, 1.5f, 1.5f, (_, _, _) => iron);

        // The wind shaft out of the cap's front, the hub, and the sails on it.
        int hy = top + 5, zs = (int)(cz - 12.5f) - 4;
        Box(c, mx - 2, hy - 2, zs, mx + 2, hy + 2, (int)cz, iron);
        Box(c, mx - 3, hy - 3, zs - 2, mx + 3, hy + 3, zs + 1, frame);
        float turn = MathF.PI / 4f + rng.Next(-12, 13) * MathF.PI / 180f;
        const int reach = 34;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float px = x + 0.5f - cx, py = y + 0.5f - (hy + 0.5f);
                for (int k = 0; k < 4; k++)
                {
                    float a = turn + k * MathF.PI / 2f;
                    float u = px * MathF.Cos(a) + py * MathF.Sin(a), v = -px * MathF.Sin(a) + py * MathF.Cos(a);
                    if (u < 0f || u > reach) continue;
                    if (MathF.Abs(v) <= 1f)
                    {
                        c[x, y, zs - 3] = frame.At(x, y, zs - 3);
                        c[x, y, zs - 2] = frame.At(x, y, zs - 2);
                    }
                    else if (u >= 7f && v > 1f && v <= 10f)
                    {
                        bool rib = (int)u % 4 == 0 || v > 9f || u > reach - 1f;
                        c[x, y, zs - 3] = (rib ? frame : cloth).At(x, y, zs - 3);
                    }
                }
            }

        // The miller's shed on the right, a gable roof along z.
        int s0 = 60, s1 = 78, sz0 = 6, sz1 = 24, sh = 14;
        Box(c, s0, 0, sz0, s1, sh, sz1, shed);
        Box(c, s0, 0, sz0, s1, 2, sz1, stone);
        for (int k = 0; k < 10; k++) Box(c, s0 - 1 + k, sh + k, sz0 - 1, s1 + 1 - k, sh + k + 1, sz1 + 1, roof);
        Window(c, s0 + 4, 2, sz0, 0, -1, 4, 8, trim, door);
        Window(c, s0 + 11, 6, sz0, 0, -1, 3, 4, trim, pane);
        return c;
    }

    /// A masonry water tower: a round brick shaft with pale pilasters and tall windows, a flared
    /// corbel under a steel tank with seams and a band, a walkway with a railing, a cone roof, and
    /// the pump house at its foot.
    private static VoxelCanvas WaterTower(PaletteBuilder pal, Random rng)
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

    /// A square clock tower: a wide base with an arched door, a tall shaft with corner pilasters and
    /// paired windows, a clock stage with a face on each side, an open belfry with its bell, corner
    /// pinnacles and a tall spire.
    private static VoxelCanvas ClockTower(PaletteBuilder pal, Random rng)
    {
        string[] stones = ["#CDBF9F", "#B9B2A6", "#C98E6B"];
        string[] roofs = ["#4F8A7B", "#3A4150", "#7A3B2E"];
        var wall = Stuff.Of(pal, stones[rng.Next(stones.Length)], 0.07f, 3);
        var pale = Stuff.Of(pal, "#EDE6D6", 0.04f, 3);
        var dark = Stuff.Of(pal, "#6D6A66", 0.1f, 3);
        var roof = Stuff.Of(pal, roofs[rng.Next(roofs.Length)], 0.07f, 2);
        var face = Stuff.Flat(pal, "#FBF8EF");
        var gold = Stuff.Flat(pal, "#D4A83A");
        var ink = Stuff.Flat(pal, "#1E2128");
        var pane = Stuff.Flat(pal, "#2E4A6B");
        var door = Stuff.Flat(pal, "#5C3B22");

        int shaftTop = 92 + rng.Next(6);
        int w = 44, b0 = shaftTop + 2, b1 = b0 + 14;
        var c = new VoxelCanvas(w, b1 + 34, w);
        const int m = 22;

        // The base and its cornice.
        Box(c, 4, 0, 4, 40, 16, 40, wall);
        Paint(c, (_, y, _) => y < 3, dark);
        Box(c, 3, 16, 3, 41, 18, 41, pale);
        Window(c, m - 4, 3, 4, 0, -1, 8, 11, pale, door);
        // The shaft with its corner pilasters and paired windows on every side.
        Box(c, 10, 18, 10, 34, shaftTop, 34, wall);
        foreach (var (px, pz) in new[] { (8, 8), (32, 8), (8, 32), (32, 32) })
            Box(c, px, 18, pz, px + 4, shaftTop, pz + 4, pale);
        int stage = shaftTop - 26;
        for (int y = 24; y < stage - 10; y += 15)
            foreach (int a in new[] { 16, 26 })
            {
                Window(c, a, y, 10, 0, -1, 2, 7, pale, pane);
                Window(c, a, y, 33, 0, 1, 2, 7, pale, pane);
                Window(c, 10, y, a, -1, 0, 2, 7, pale, pane);
                Window(c, 33, y, a, 1, 0, 2, 7, pale, pane);
            }
        // The clock stage, a little wider, with a face on each side.
        Box(c, 8, stage, 8, 36, shaftTop, 36, wall);
        Box(c, 7, stage - 2, 7, 37, stage, 37, pale);
        Box(c, 7, shaftTop, 7, 37, shaftTop + 2, 37, pale);
        float hour = rng.Next(12) * MathF.PI / 6f, minute = rng.Next(12) * MathF.PI / 6f;
        int dv = stage + 1;
        Func<int, int, (int, int, int)>[] faces =
        [
            (u, v) => (35 - u, dv + v, 8),
            (u, v) => (8 + u, dv + v, 35),
            (u, v) => (8, dv + v, 8 + u),
            (u, v) => (35, dv + v, 35 - u),
        ];
        foreach (var at in faces) Dial(c, at, 14f, 12f, 10.5f, hour, minute, face, gold, ink);
        // The belfry: open arches through both ways, the bell hung in the middle.
        Box(c, 10, b0, 10, 34, b1, 34, wall);
        foreach (var (px, pz) in new[] { (8, 8), (32, 8), (8, 32), (32, 32) })
            Box(c, px, b0, pz, px + 4, b1, pz + 4, pale);
        for (int y = b0 + 1; y < b1 - 2; y++)
            for (int a = 16; a < 28; a++)
            {
                float dx = a + 0.5f - m, ay = y - (b1 - 8);
                if (ay > 0 && dx * dx + ay * ay > 36f) continue;
                for (int t = 10; t < 34; t++)
                {
                    c[a, y, t] = 0;
                    c[t, y, a] = 0;
                }
            }
        Column(c, m, m, b0 + 4, b1 - 2, 4.5f, 2f, (_, _, _) => gold);
        // Pinnacles at the corners and the spire.
        foreach (var (px, pz) in new[] { (10f, 10f), (34f, 10f), (10f, 34f), (34f, 34f) })
            Column(c, px, pz, b1, b1 + 9, 2.2f, 0.7f, (_, _, _) => pale);
        Box(c, 9, b1, 9, 35, b1 + 1, 35, pale);
        const int spire = 28;
        for (int k = 0; k < spire; k++)
        {
            int half = 12 - k * 11 / spire;
            Box(c, m - half, b1 + 1 + k, m - half, m + half, b1 + 2 + k, m + half, roof);
        }
        Box(c, m - 1, b1 + 1 + spire, m - 1, m + 1, b1 + 6 + spire, m + 1, gold);
        return c;
    }

    /// A stone bridge over the water: low arches on piers with cutwaters, a road between parapets
    /// with lamps, and a gatehouse on the middle pier with corner turrets and a hipped roof.
    private static VoxelCanvas Bridge(PaletteBuilder pal, Random rng)
    {
        string[] stones = ["#BFB3A0", "#A9A49B", "#C7A27C"];
        string[] roofs = ["#B5483A", "#3D4B5C", "#2F5D50"];
        var stone = Stuff.Of(pal, stones[rng.Next(stones.Length)], 0.1f, 3);
        var dark = Stuff.Of(pal, "#5E6168", 0.1f, 3);
        var pale = Stuff.Of(pal, "#E3DCCB", 0.04f, 2);
        var roof = Stuff.Of(pal, roofs[rng.Next(roofs.Length)], 0.08f, 2);
        var road = Stuff.Flat(pal, "#4A4F5C");
        var iron = Stuff.Flat(pal, "#23262D");
        var lamp = Stuff.Flat(pal, "#FFE28A");
        var pane = Stuff.Flat(pal, "#2E4A6B");
        var wood = Stuff.Of(pal, "#5C3B22", 0.08f, 1);
        var banner = Stuff.Flat(pal, rng.Next(2) == 0 ? "#F2C14E" : "#1B4F9C");

        int w = 110, d = 30, mid = w / 2;
        int deck = 24 + rng.Next(3), gateTop = deck + 38;
        var c = new VoxelCanvas(w, gateTop + 24, d);

        // The body up to the road, then the arches cut out of it: two each side of the middle pier.
        Box(c, 0, 0, 3, w, deck, d - 3, stone);
        const int spring = 3;
        const float span = 8f;
        int[] arches = [mid - 44, mid - 22, mid + 22, mid + 44];
        foreach (int ax in arches)
        {
            Paint(c, (x, y, _) =>
            {
                float dx = x + 0.5f - ax, dy = y - spring;
                float r2 = dx * dx + Math.Max(dy, 0f) * Math.Max(dy, 0f);
                return r2 >= span * span && r2 < (span + 2f) * (span + 2f) && y < spring + span + 2;
            }, pale);
            for (int y = 0; y < spring + (int)span; y++)
                for (int x = ax - (int)span; x < ax + (int)span; x++)
                {
                    float dx = x + 0.5f - ax, dy = y + 0.5f - spring;
                    if (y >= spring && dx * dx + dy * dy > span * span) continue;
                    for (int z = 3; z < d - 3; z++) c[x, y, z] = 0;
                }
        }
        // Cutwaters before and behind the piers between the arches.
        foreach (int px in new[] { mid - 33, mid + 33 })
            for (int k = 0; k < 3; k++)
            {
                Box(c, px - 1 - k, 0, k, px + 1 + k, spring + 5, k + 1, stone);
                Box(c, px - 1 - k, 0, d - 1 - k, px + 1 + k, spring + 5, d - k, stone);
            }
        Paint(c, (_, y, _) => y < 2, dark);
        // The road, the cornice under the parapets, and the parapets with their coping and lamps.
        Box(c, 0, deck - 2, 2, w, deck, d - 2, pale);
        Box(c, 0, deck - 1, 5, w, deck, d - 5, road);
        Box(c, 0, deck, 3, w, deck + 4, 5, stone);
        Box(c, 0, deck, d - 5, w, deck + 4, d - 3, stone);
        Box(c, 0, deck + 4, 3, w, deck + 5, 5, pale);
        Box(c, 0, deck + 4, d - 5, w, deck + 5, d - 3, pale);
        foreach (int lx in new[] { 4, 26, w - 27, w - 5 })
            foreach (int lz in new[] { 3, d - 5 })
            {
                Box(c, lx, deck + 5, lz, lx + 2, deck + 13, lz + 2, iron);
                Box(c, lx - 1, deck + 13, lz - 1, lx + 3, deck + 16, lz + 3, lamp);
                Box(c, lx - 1, deck + 16, lz - 1, lx + 3, deck + 17, lz + 3, iron);
            }

        // The gatehouse: from the water up past the road, the road through it, windows and a banner.
        int g0 = mid - 12, g1 = mid + 12;
        Box(c, g0, 0, 1, g1, gateTop, d - 1, stone);
        Paint(c, (_, y, _) => y < 2, dark);
        Box(c, g0 - 1, gateTop - 2, 0, g1 + 1, gateTop, d, pale);
        for (int y = deck; y < deck + 16; y++)
            for (int z = 8; z < d - 8; z++)
            {
                float dz = z + 0.5f - d / 2f, ay = y - (deck + 9);
                if (ay > 0 && dz * dz + ay * ay > 49f) continue;
                for (int x = g0; x < g1; x++) c[x, y, z] = 0;
            }
        Window(c, mid - 4, deck + 20, 1, 0, -1, 3, 7, pale, pane);
        Window(c, mid + 1, deck + 20, 1, 0, -1, 3, 7, pale, pane);
        Window(c, mid - 4, deck + 20, d - 2, 0, 1, 3, 7, pale, pane);
        Window(c, mid + 1, deck + 20, d - 2, 0, 1, 3, 7, pale, pane);
        Box(c, mid - 3, deck + 4, 0, mid + 3, deck + 16, 1, banner);
        Box(c, mid - 4, deck + 16, 0, mid + 4, deck + 17, 1, wood);
        // Turrets at the corners and the hipped roof.
        foreach (var (tx, tz) in new[] { (g0 + 0.5f, 1.5f), (g1 - 0.5f, 1.5f), (g0 + 0.5f, d - 1.5f), (g1 - 0.5f, d - 1.5f) })
        {
            Column(c, tx, tz, deck + 8, gateTop + 4, 3f, 3f, (_, _, _) => pale);
            Column(c, tx, tz, gateTop + 4, gateTop + 14, 3.8f, 0.6f, (_, _, _) => roof);
        }
        for (int k = 0; k < d / 2; k++)
            Box(c, g0 - 1 + k, gateTop + k, k, g1 + 1 - k, gateTop + k + 1, d - k, roof);
        return c;
    }

    /// A five-storey pagoda on a stone platform with a stair: plastered bodies between lacquered
    /// posts, each under a wide stepped roof with a gilded eave and turned-up corners, shrinking to a
    /// bronze spire of rings.
    private static VoxelCanvas Pagoda(PaletteBuilder pal, Random rng)
    {
        string[] roofs = ["#2F5D50", "#3A4A5E", "#8C3B2A", "#4B4E57"];
        string[] lacquers = ["#B8322A", "#A63D2F", "#8E2B2B"];
        var roof = Stuff.Of(pal, roofs[rng.Next(roofs.Length)], 0.08f, 2);
        var eave = Stuff.Flat(pal, "#D4A83A");
        var lacquer = Stuff.Of(pal, lacquers[rng.Next(lacquers.Length)], 0.05f, 2);
        var plaster = Stuff.Of(pal, "#F1E6CF", 0.03f, 3);
        var stone = Stuff.Of(pal, "#9A968E", 0.1f, 3);
        var dark = Stuff.Flat(pal, "#2A1E18");
        var bronze = Stuff.Of(pal, "#B08D3C", 0.08f, 1);

        const int w = 76, m = 38, tiers = 5;
        int upper = 10 + rng.Next(2);
        var c = new VoxelCanvas(w, 5 + 18 + (tiers - 1) * (upper + 4) + 30, w);

        Box(c, 4, 0, 4, w - 4, 5, w - 4, stone);
        for (int s = 0; s < 5; s++) Box(c, m - 7, 0, s, m + 7, s + 1, 4, stone);
        int y = 5;
        for (int t = 0; t < tiers; t++)
        {
            int hw = 19 - 3 * t, bh = t == 0 ? 14 : upper;
            int a = m - hw, b = m + hw, y0 = y;
            Box(c, a, y0, a, b, y0 + bh, b, plaster);
            // Posts every five cells along each face, a lintel under the roof.
            Paint(c, (x, yy, z) => yy >= y0 && yy < y0 + bh && (yy >= y0 + bh - 2
                || ((z == a || z == b - 1) && ((x - a) % 5 == 0 || x == b - 1))
                || ((x == a || x == b - 1) && ((z - a) % 5 == 0 || z == b - 1))), lacquer);
            int dh = t == 0 ? 9 : 5, dy = t == 0 ? y0 : y0 + 2;
            Window(c, m - 2, dy, a, 0, -1, 4, dh, lacquer, dark);
            Window(c, m - 2, dy, b - 1, 0, 1, 4, dh, lacquer, dark);
            Window(c, a, dy, m - 2, -1, 0, 4, dh, lacquer, dark);
            Window(c, b - 1, dy, m - 2, 1, 0, 4, dh, lacquer, dark);
            y = y0 + bh;
            // The roof steps in from a gilded eave; its corners turn up.
            int ew = hw + 6;
            for (int k = 0; k < 5; k++)
            {
                int e = ew - 2 * k;
                Box(c, m - e, y + k, m - e, m + e, y + k + 1, m + e, k == 0 ? eave : roof);
            }
            foreach (int cxr in new[] { m - ew, m + ew - 2 })
                foreach (int czr in new[] { m - ew, m + ew - 2 })
                    Box(c, cxr, y + 1, czr, cxr + 2, y + 3, czr + 2, eave);
            y += 4;
        }
        // The spire: a mast with rings and a jewel on top.
        Column(c, m, m, y, y + 22, 1.6f, 1.6f, (_, _, _) => bronze);
        for (int k = 0; k < 6; k++)
            Column(c, m, m, y + 4 + k * 3, y + 5 + k * 3, 4f - k * 0.4f, 4f - k * 0.4f, (_, _, _) => bronze);
        Column(c, m, m, y + 22, y + 26, 2.2f, 0.8f, (_, _, _) => eave);
        return c;
    }

    /// A stadium's main stand: rows of seats in the club's colours rising from an advertising wall,
    /// aisles and tunnel mouths, hospitality boxes at the back, a cantilevered roof on trusses, and
    /// floodlight masts at both ends.
    private static VoxelCanvas Stadium(PaletteBuilder pal, Random rng)
    {
        (string a, string b)[] clubs = [("#C8102E", "#F4F4F4"), ("#1D4F91", "#F2C14E"), ("#2E7D32", "#F4F4F4"), ("#6A1B9A", "#F2C14E")];
        var club = clubs[rng.Next(clubs.Length)];
        var seatA = Stuff.Of(pal, club.a, 0.05f, 2);
        var seatB = Stuff.Of(pal, club.b, 0.03f, 2);
        var concrete = Stuff.Of(pal, "#B9B6AE", 0.07f, 4);
        var stair = Stuff.Of(pal, "#8A8780", 0.06f, 2);
        var steel = Stuff.Flat(pal, "#E8EAED");
        var sheet = Stuff.Of(pal, "#9AA3AD", 0.04f, 4);
        var tunnel = Stuff.Flat(pal, "#2A2D33");
        var light = Stuff.Flat(pal, "#FFF6C8");
        var glass = Stuff.Of(pal, "#5B86B0", 0.05f, 1);
        string[] ads = ["#E4572E", "#29A19C", "#F2C14E", "#3B82F6"];

        const int w = 104, d = 46, s0 = 6, s1 = 98;
        int rows = 15 + rng.Next(3), seats = 6 + rows * 2, back = 4 + rows * 2;
        int roofY = seats + 22, lightY = roofY + 18;
        var c = new VoxelCanvas(w, lightY + 8, d);

        // The wall along the pitch with its boards, then the rows stepping up to the back.
        Box(c, s0, 0, 2, s1, 6, d - 2, concrete);
        for (int x0 = s0; x0 < s1; x0 += 12)
        {
            int from = x0;
            Paint(c, (x, y, z) => z == 2 && y is >= 1 and < 5 && x >= from && x < from + 12, Stuff.Flat(pal, ads[(x0 / 12) % ads.Length]));
        }
        for (int r = 0; r < rows; r++)
        {
            int ry = 6 + 2 * r, rz = 4 + 2 * r;
            Box(c, s0, ry, rz, s1, ry + 2, d - 2, concrete);
            for (int x = s0; x < s1; x++)
            {
                bool aisle = (x - s0) % 23 is 0 or 1 || x >= s1 - 2;
                var s = aisle ? stair : ((x + 2 * r) / 10) % 3 == 0 ? seatB : seatA;
                for (int z = rz; z < rz + 2; z++) c[x, ry + 1, z] = s.At(x, ry + 1, z);
            }
        }
        // Tunnel mouths halfway up.
        int rv = rows / 2;
        for (int xc = s0 + 11; xc < s1 - 4; xc += 23)
            for (int r = rv - 2; r <= rv; r++)
                Box(c, xc - 3, 6 + 2 * r, 4 + 2 * r, xc + 3, 8 + 2 * r, 6 + 2 * r, tunnel);
        // The back block with its boxes of glass above the top row.
        Box(c, s0, 0, back, s1, seats + 8, d - 2, concrete);
        Paint(c, (x, y, z) => z == back && y >= seats + 2 && y < seats + 7 && (x - s0) % 8 != 0, glass);
        // The roof on columns at the back, with trusses over it, its front edge in the club's colour.
        Box(c, s0 - 2, roofY, 6, s1 + 2, roofY + 2, d - 1, sheet);
        Box(c, s0 - 2, roofY - 1, 6, s1 + 2, roofY + 2, 8, seatA);
        foreach (int xs in new[] { s0 + 2, 29, 51, 73, s1 - 4 })
        {
            Box(c, xs, seats + 8, d - 5, xs + 2, roofY, d - 3, steel);
            Bar(c, (xs + 1f, roofY + 2.5f, 8f), (xs + 1f, roofY + 9.5f, d - 4f), 1f, steel);
            Box(c, xs, roofY + 2, d - 5, xs + 2, roofY + 10, d - 3, steel);
        }
        // Floodlight masts at both ends with their banks of lamps facing the pitch.
        foreach (var (m0, l0) in new[] { (2, 0), (s1, s1 - 4) })
        {
            Box(c, m0, 0, d - 6, m0 + 4, lightY, d - 3, steel);
            Box(c, l0, lightY, d - 7, l0 + 10, lightY + 6, d - 5, steel);
            for (int y = lightY; y < lightY + 6; y++)
                for (int x = l0; x < l0 + 10; x++)
                    if (x % 2 == 0 && y % 2 == 0) c[x, y, d - 7] = light.At(x, y, d - 7);
        }
        return c;
    }

    /// A block of flats: prefabricated panels over a dark ground floor with a glass lobby and a
    /// canopy, a window grid on every side, stacks of balconies in bright colours on the front, and
    /// a lift room, a tank and an aerial on the roof.
    private static VoxelCanvas TowerBlock(PaletteBuilder pal, Random rng)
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
