using Engine;

namespace Brickfall;

/// One cell of a voxel grid: its colour (channels 0–1, alpha always 1) and whether it is solid.
public struct Voxel
{
    public ColorRGBA color;
    public bool active;

    /// Palette colours carry channels 0–255: each of r, g, b is cut to a whole byte and scaled to 0–1.
    /// The given alpha is ignored; a cell is always opaque.
    public Voxel(ColorRGBA color, bool active)
    {
        this.color = new ColorRGBA(ToUnit(color.r), ToUnit(color.g), ToUnit(color.b), 1f);
        this.active = active;
    }

    public Voxel(Voxel other)
    {
        color = other.color;
        active = other.active;
    }

    // Truncate toward zero, keep the low 8 bits, scale.
    private static float ToUnit(float channel) => (byte)(int)channel / 255f;

    public override readonly string ToString() => $"Color: {color}, Active: {active}";
}
