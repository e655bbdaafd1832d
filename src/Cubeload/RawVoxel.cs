using System.Runtime.InteropServices;

namespace Cubeload;

/// One XYZI entry exactly as stored: three unsigned coordinates and a palette index, four bytes.
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public readonly record struct RawVoxel
{
    private readonly byte _x;
    private readonly byte _y;
    private readonly byte _z;
    private readonly byte _colorIndex;

    public RawVoxel(byte x, byte y, byte z, byte colorIndex)
    {
        _x = x;
        _y = y;
        _z = z;
        _colorIndex = colorIndex;
    }

    public byte X => _x;
    public byte Y => _y;
    public byte Z => _z;
    public Vec3 Position => new(_x, _y, _z);
    public int ColorIndex => _colorIndex;

    public override string ToString() => $"Position: [{Position}], Color Index: [{ColorIndex}]";
}
