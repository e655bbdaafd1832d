using Engine;
using ColorRGBA = Engine.ColorRGBA;

namespace Game.Levels;

/// Vertex-coloured meshes for the scenery: boxes with their own top colour and a deck along a path.
public static class Shapes
{
    /// A box centred on its object, the top face in <paramref name="top"/> and the others in <paramref name="sides"/>.
    public static Mesh Box(Vector3 size, ColorRGBA top, ColorRGBA sides)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var c = new List<ColorRGBA>();
        var t = new List<int>();
        var h = size * 0.5f;
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var normal in normals)
        {
            var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            if (MathF.Abs(normal.X) > 0.5f) u = Vector3.UnitZ;
            var w = Vector3.Cross(normal, u);
            var centre = normal * h;
            var hu = u * h;
            var hw = w * h;
            Quad(v, n, c, t, centre - hu - hw, centre + hu - hw, centre + hu + hw, centre - hu + hw, normal, normal.Y > 0.5f ? top : sides);
        }
        return Finish("Box", v, n, c, t);
    }

    /// One mesh of many boxes, each given by its centre, size, top colour and side colour: the
    /// scenery's small detail (kerbs, grass) drawn in one go.
    public static Mesh Boxes(IReadOnlyList<(Vector3 centre, Vector3 size, ColorRGBA top, ColorRGBA sides)> boxes)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var c = new List<ColorRGBA>();
        var t = new List<int>();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ, Vector3.UnitZ];   // no bottoms: they stand on the ground
        foreach (var (centre, size, top, sides) in boxes)
        {
            var h = size * 0.5f;
            foreach (var normal in normals)
            {
                var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
                if (MathF.Abs(normal.X) > 0.5f) u = Vector3.UnitZ;
                var w = Vector3.Cross(normal, u);
                var face = centre + normal * h;
                var hu = u * h;
                var hw = w * h;
                Quad(v, n, c, t, face - hu - hw, face + hu - hw, face + hu + hw, face - hu + hw, normal, normal.Y > 0.5f ? top : sides);
            }
        }
        return Finish("Boxes", v, n, c, t);
    }

    /// The deck's top across its width: kerbs of alternating red and white at both edges, the lane
    /// in two shades by the metre, and a dashed white centre line.
    private static void DeckTop(List<Vector3> v, List<Vector3> n, List<ColorRGBA> c, List<int> t,
        Vector3 l0, Vector3 r0, Vector3 l1, Vector3 r1, Vector3 up, float width, int step, ColorRGBA top)
    {
        float kerb = MathF.Min(0.35f, width * 0.12f) / width, line = 0.12f / width;
        float[] cuts = [0f, kerb, 0.5f - line * 0.5f, 0.5f + line * 0.5f, 1f - kerb, 1f];
        bool band = step / 2 % 2 == 0;   // steps are half a metre: the pattern changes every metre
        var kerbColour = band ? KerbRed : KerbWhite;
        var lane = band ? top : Shade(top, 0.94f);
        var centreLine = step / 2 % 3 != 2 ? KerbWhite : lane;
        ColorRGBA[] colours = [kerbColour, lane, centreLine, lane, kerbColour];
        for (int k = 0; k < 5; k++)
        {
            Vector3 a0 = Vector3.Lerp(l0, r0, cuts[k]), b0 = Vector3.Lerp(l0, r0, cuts[k + 1]);
            Vector3 a1 = Vector3.Lerp(l1, r1, cuts[k]), b1 = Vector3.Lerp(l1, r1, cuts[k + 1]);
            // Kerbs and the centre line stand a few millimetres proud, so they never flicker into the deck.
            var lift = k == 1 || k == 3 ? Vector3.Zero : up * 0.01f;
            Quad(v, n, c, t, a0 + lift, a1 + lift, b1 + lift, b0 + lift, up, colours[k]);
        }
    }

    public static readonly ColorRGBA KerbRed = ColorRGBA.FromHex("#E63946"), KerbWhite = ColorRGBA.FromHex("#F4F4F4");

    public static ColorRGBA Shade(ColorRGBA c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);

    /// A deck of <paramref name="width"/> × <paramref name="thickness"/> whose top runs
    /// <paramref name="drop"/> below the path, sampled every half metre.
    public static Mesh Ribbon(SplinePath path, float width, float thickness, float drop, ColorRGBA top, ColorRGBA sides)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var c = new List<ColorRGBA>();
        var t = new List<int>();
        float length = path.length;
        int steps = Math.Max(2, (int)MathF.Ceiling(length / 0.5f));
        for (int i = 0; i < steps; i++)
        {
            float d0 = length * i / steps, d1 = length * (i + 1) / steps;
            var (l0, r0, up0) = Cross(path, d0, width, drop);
            var (l1, r1, up1) = Cross(path, d1, width, drop);
            var upN = Vector3.Normalize(up0 + up1);
            DeckTop(v, n, c, t, l0, r0, l1, r1, upN, width, i, top);
            var down0 = up0 * thickness;
            var down1 = up1 * thickness;
            Quad(v, n, c, t, r0 - down0, r1 - down1, l1 - down1, l0 - down0, -upN, sides);
            var side = Vector3.Normalize(r0 - l0);
            Quad(v, n, c, t, r0, r1, r1 - down1, r0 - down0, side, sides);
            Quad(v, n, c, t, l0 - down0, l1 - down1, l1, l0, -side, sides);
        }
        return Finish("Ribbon", v, n, c, t);
    }

    private static (Vector3 left, Vector3 right, Vector3 up) Cross(SplinePath path, float d, float width, float drop)
    {
        var p = path.EvaluatePosition(d);
        var f = path.EvaluateDirection(d);
        var right = Vector3.Cross(Vector3.UnitY, f);
        right = right.LengthSquared() > 1e-6f ? Vector3.Normalize(right) : Vector3.UnitX;
        var up = Vector3.Normalize(Vector3.Cross(f, right));
        var centre = p - up * drop;
        return (centre - right * width * 0.5f, centre + right * width * 0.5f, up);
    }

    /// One quad a, b, c, d, front side towards <paramref name="normal"/> whatever the order given.
    private static void Quad(List<Vector3> v, List<Vector3> n, List<ColorRGBA> c, List<int> t,
        Vector3 a, Vector3 b, Vector3 cc, Vector3 d, Vector3 normal, ColorRGBA colour)
    {
        int i = v.Count;
        v.AddRange([a, b, cc, d]);
        for (int k = 0; k < 4; k++)
        {
            n.Add(normal);
            c.Add(colour);
        }
        // Clockwise seen from the front in the left-handed world: with System.Numerics' cross product
        // the first two edges of such a triangle give a vector along the normal.
        bool clockwise = Vector3.Dot(Vector3.Cross(b - a, cc - a), normal) > 0f;
        if (clockwise) t.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        else t.AddRange([i, i + 2, i + 1, i, i + 3, i + 2]);
    }

    private static Mesh Finish(string name, List<Vector3> v, List<Vector3> n, List<ColorRGBA> c, List<int> t)
    {
        // A long ramp outgrows 16-bit indices.
        var mesh = new Mesh(name) { indexFormat = v.Count > 65536 ? IndexFormat.UInt32 : IndexFormat.UInt16 };
        (mesh.vertices, mesh.normals, mesh.colors) = (v.ToArray(), n.ToArray(), c.ToArray());
        mesh.triangles = t.ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }
}
