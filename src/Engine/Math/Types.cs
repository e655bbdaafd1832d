/*
 * Defines the small value types that the engine's maths passes around: a float colour, integer
 * vectors, an axis-aligned box and a ray. Operators and With-style methods return new values,
 * while the box also has methods that change it in place. The box stores its centre and half size
 * and derives its corners from them, so its growing methods work out both new corners before
 * writing back.
 */
using System.Globalization;

namespace Engine;

/// A colour with four float channels, normally 0–1.
public struct ColorRGBA : IEquatable<ColorRGBA>
{
    public float r, g, b, a;

    public ColorRGBA(float r, float g, float b, float a = 1f) => (this.r, this.g, this.b, this.a) = (r, g, b, a);

    public static ColorRGBA white => new(1f, 1f, 1f, 1f);
    public static ColorRGBA black => new(0f, 0f, 0f, 1f);
    public static ColorRGBA clear => new(0f, 0f, 0f, 0f);
    public static ColorRGBA red => new(1f, 0f, 0f, 1f);
    public static ColorRGBA green => new(0f, 1f, 0f, 1f);
    public static ColorRGBA blue => new(0f, 0f, 1f, 1f);
    public static ColorRGBA yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static ColorRGBA gray => new(0.5f, 0.5f, 0.5f, 1f);

    /// From 0–255 channels.
    public static ColorRGBA FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// From "#RRGGBB" or "#RRGGBBAA".
    public static ColorRGBA FromHex(string hex)
    {
        // The leading # is optional.
        var s = hex.TrimStart('#');
        if (s.Length != 6 && s.Length != 8) throw new FormatException($"colour \"{hex}\" is not #RRGGBB or #RRGGBBAA");
        // Reads the two hex digits at i, so "80" gives 128; other characters throw a
        // FormatException. "#FF8000" becomes about (1, 0.502, 0) with alpha 1.
        byte P(int i) => byte.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return FromBytes(P(0), P(2), P(4), s.Length == 8 ? P(6) : (byte)255);
    }

    public static ColorRGBA Lerp(ColorRGBA x, ColorRGBA y, float t)
    {
        t = Mathf.Clamp01(t);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>
    /// A t outside 0–1 extrapolates, so channels can leave their normal range.
    /// </summary>
    public static ColorRGBA LerpUnclamped(ColorRGBA x, ColorRGBA y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public ColorRGBA WithAlpha(float alpha) => new(r, g, b, alpha);

    public Vector4 ToVector4() => new(r, g, b, a);

    /// <summary>
    /// These operators include alpha and do not clamp: red + green has alpha 2, and scaling by 0.5
    /// halves the opacity as well as the colour.
    /// </summary>
    public static ColorRGBA operator *(ColorRGBA x, ColorRGBA y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static ColorRGBA operator *(ColorRGBA x, float s) => new(x.r * s, x.g * s, x.b * s, x.a * s);
    public static ColorRGBA operator +(ColorRGBA x, ColorRGBA y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static ColorRGBA operator -(ColorRGBA x, ColorRGBA y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
    public static bool operator ==(ColorRGBA x, ColorRGBA y) => x.Equals(y);
    public static bool operator !=(ColorRGBA x, ColorRGBA y) => !x.Equals(y);

    /// <summary>
    /// Compares exactly, without tolerance, so colours that differ only by rounding are unequal.
    /// </summary>
    public readonly bool Equals(ColorRGBA o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is ColorRGBA c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    /// <summary>
    /// Invariant formatting keeps the decimal point the same in all cultures.
    /// </summary>
    public override readonly string ToString() => FormattableString.Invariant($"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}

/// <summary>
/// The record supplies value equality and hashing, so equal coordinates match as dictionary keys.
/// </summary>
public record struct Int3(int x, int y, int z)
{
    public static Int3 operator +(Int3 a, Int3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Int3 operator -(Int3 a, Int3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Int3 operator *(Int3 a, int s) => new(a.x * s, a.y * s, a.z * s);
    /// <summary>
    /// Floats hold integers exactly only up to 16,777,216; larger coordinates may be rounded.
    /// </summary>
    public readonly Vector3 ToVector3() => new(x, y, z);
}

public record struct Int4(int x, int y, int z, int w);

/// An axis-aligned box.
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    /// <summary>
    /// Half the size on each axis: a size of 2 gives extents of 1, reaching 1 either side of the
    /// centre.
    /// </summary>
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size) => (this.center, extents) = (center, size * 0.5f);

    /// <summary>
    /// Corners 0 and 4 give centre 2 and size 4. The corners are not reordered, so a min above max
    /// yields negative extents.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public void SetMinMax(Vector3 mn, Vector3 mx) => this = FromMinMax(mn, mx);

    /// <summary>
    /// The box only grows to take in the point. A default box is a point at the origin, so start
    /// from the first real point, or the origin will be included.
    /// </summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(min, p), Vector3.Max(max, p));

    public void Encapsulate(Bounds b)
    {
        var mn = Vector3.Min(min, b.min);
        var mx = Vector3.Max(max, b.max);
        SetMinMax(mn, mx);
    }

    /// <summary>
    /// The amount is added to the whole size, half on each side: size 2 expanded by 1 becomes 3.
    /// </summary>
    public void Expand(float amount) => extents += new Vector3(amount * 0.5f);

    /// <summary>
    /// Points on a face count as inside.
    /// </summary>
    public readonly bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    /// <summary>
    /// Boxes overlap only if their ranges meet on all three axes; touching faces count.
    /// </summary>
    public readonly bool Intersects(Bounds b) =>
        min.X <= b.max.X && max.X >= b.min.X && min.Y <= b.max.Y && max.Y >= b.min.Y && min.Z <= b.max.Z && max.Z >= b.min.Z;

    /// <summary>
    /// A point already inside is returned unchanged.
    /// </summary>
    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, min, max);

    public readonly bool Equals(Bounds o) => center == o.center && extents == o.extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
}

public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    /// <summary>
    /// Distance is measured in lengths of direction, which is not normalised here: direction (0, 0,
    /// 2) at distance 3 lies 6 units along Z.
    /// </summary>
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}
