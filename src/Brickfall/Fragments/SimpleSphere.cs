namespace Brickfall;

/// The sphere that cuts one prepared fragment out of a grid.
public readonly struct SimpleSphere(Vec3 centerPoint, float radius)
{
    public readonly Vec3 centerPoint = centerPoint;
    public readonly float radius = radius;

    public bool IsInsideSphere(Vec3 point) => Vec3.DistanceSquared(point, centerPoint) <= radius * radius;
}
