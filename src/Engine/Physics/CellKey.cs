namespace Engine;

/// A cell's place in a grid of cubic cells packed into one number: 21 bits an axis, two's
/// complement, enough for any scene.
internal static class CellKey
{
    public static long Of(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);

    public static int X(long key) => Field(key, 42);
    public static int Y(long key) => Field(key, 21);
    public static int Z(long key) => Field(key, 0);

    private static int Field(long key, int shift) => (int)(((key >> shift) & 0x1FFFFF) << 43 >> 43);
}
