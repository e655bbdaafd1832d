using System.Globalization;

namespace Cubeload;

/// Four float channels. The reader stores palette bytes as they are (0–255); consumers scale them.
public readonly record struct ColorRGBA(float R, float G, float B, float A)
{
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{R}, {G}, {B}, {A}");
}
