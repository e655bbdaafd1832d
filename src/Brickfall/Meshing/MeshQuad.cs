namespace Brickfall;

/// One merged face rectangle in grid units, with the mask cell that made it (colour and facing).
public struct MeshQuad
{
    public Vec3 bottomLeft;
    public Vec3 topLeft;
    public Vec3 topRight;
    public Vec3 bottomRight;
    public TempBlock mask;

    public MeshQuad(Vec3 bottomLeft, Vec3 topLeft, Vec3 topRight, Vec3 bottomRight, TempBlock mask)
    {
        this.bottomLeft = bottomLeft;
        this.topLeft = topLeft;
        this.topRight = topRight;
        this.bottomRight = bottomRight;
        this.mask = mask;
    }

    public override readonly string ToString() =>
        $"{bottomLeft} {topLeft} {topRight} {bottomRight} normal {mask.normal} color {mask.color}";
}
