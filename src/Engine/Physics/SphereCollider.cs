using Jitter2.Collision.Shapes;

namespace Engine;

/// A sphere of <see cref="radius"/> local units around <see cref="center"/>; under an uneven
/// scale the largest axis scale sizes it.
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public float radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    internal override ShapeBuild? BuildShape(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        float r = MathF.Abs(_radius) * MathF.Max(a.X, MathF.Max(a.Y, a.Z));
        if (!float.IsFinite(r) || !JitterMath.IsFinite(_center))
        {
            Log.Warning($"{Describe()}: radius {_radius} or center {_center} is not a number; it gets no shape", this);
            return null;
        }
        return new ShapeBuild(new SphereShape(MathF.Max(r, PhysicsWorld.MinExtent)), _center * scale, Quaternion.Identity);
    }
}
