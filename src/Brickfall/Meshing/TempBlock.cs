using System.Runtime.CompilerServices;
using Engine;

namespace Brickfall;

/// A cell as the mesher sees it: colour, solid flag (1 or 0) and, in a face mask, the face's facing
/// (−1, +1, or 0 for no face).
public struct TempBlock : IEquatable<TempBlock>
{
    /// Colours closer than this (squared distance over r, g, b, a) count as one colour.
    public const float ColorTolerance = 9.9999994e-11f;

    public ColorRGBA color;
    public int active;
    public int normal;

    public TempBlock(ColorRGBA color, int active, int normal)
    {
        this.color = color;
        this.active = active;
        this.normal = normal;
    }

    /// Same facing and colours within the tolerance; the solid flag is not compared.
    public readonly bool Equals(TempBlock other) => normal == other.normal && SameColor(color, other.color);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool SameColor(in ColorRGBA x, in ColorRGBA y)
    {
        float dr = x.r - y.r, dg = x.g - y.g, db = x.b - y.b, da = x.a - y.a;
        return dr * dr + dg * dg + db * db + da * da < ColorTolerance;
    }

    public override readonly bool Equals(object? obj) => obj is TempBlock t && Equals(t);

    // Equality is a tolerance, so only the facing can take part in the hash.
    public override readonly int GetHashCode() => normal;

    public override readonly string ToString() => "Color: " + color + ", Active: " + active + ", Normal: " + normal;
}
