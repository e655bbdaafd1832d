using System.Numerics;

namespace SpriteGen;

/// Signed distances to simple shapes (negative inside), in pixels; icons are unions, cuts and
/// outlines of these, turned into smooth alpha one pixel wide at the edge.
internal delegate float Shape(Vector2 p);

internal static class Shapes
{
    public static Shape Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    public static Shape Box(Vector2 c, Vector2 half, float round = 0f) => p =>
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(round);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - round;
    };

    /// A line from a to b with round ends.
    public static Shape Capsule(Vector2 a, Vector2 b, float r) => p =>
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    };

    /// A convex polygon, corners in either winding.
    public static Shape Polygon(params Vector2[] pts) => p =>
    {
        float area = 0f;
        for (int i = 0; i < pts.Length; i++) area += Cross(pts[i], pts[(i + 1) % pts.Length]);
        float sign = area > 0 ? 1f : -1f;
        float d = float.NegativeInfinity;
        for (int i = 0; i < pts.Length; i++)
        {
            var a = pts[i];
            var e = Vector2.Normalize(pts[(i + 1) % pts.Length] - a);
            var n = new Vector2(e.Y, -e.X) * sign;
            d = MathF.Max(d, Vector2.Dot(p - a, n));
        }
        return d;
    };

    /// A ring of radius r and thickness w, kept only within <paramref name="halfAngle"/> radians of <paramref name="direction"/>.
    public static Shape Arc(Vector2 c, float r, float w, Vector2 direction, float halfAngle) => p =>
    {
        var v = p - c;
        float ring = MathF.Abs(v.Length() - r) - w * 0.5f;
        float angle = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(v + new Vector2(1e-6f)), Vector2.Normalize(direction)), -1f, 1f));
        // Beyond the ends, the distance to the nearer round end cap.
        if (angle <= halfAngle) return ring;
        float baseAngle = MathF.Atan2(direction.Y, direction.X);
        var end1 = c + r * new Vector2(MathF.Cos(baseAngle + halfAngle), MathF.Sin(baseAngle + halfAngle));
        var end2 = c + r * new Vector2(MathF.Cos(baseAngle - halfAngle), MathF.Sin(baseAngle - halfAngle));
        return MathF.Min(Vector2.Distance(p, end1), Vector2.Distance(p, end2)) - w * 0.5f;
    };

    public static Shape Union(params Shape[] s) => p =>
    {
        float d = float.PositiveInfinity;
        foreach (var x in s) d = MathF.Min(d, x(p));
        return d;
    };

    public static Shape Cut(Shape a, Shape b) => p => MathF.Max(a(p), -b(p));

    public static Shape Outline(Shape a, float width) => p => MathF.Abs(a(p)) - width * 0.5f;

    public static Shape Rotate(Shape a, Vector2 c, float radians) => p =>
    {
        var v = p - c;
        float cos = MathF.Cos(-radians), sin = MathF.Sin(-radians);
        return a(c + new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos));
    };

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
