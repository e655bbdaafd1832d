using Jitter2.Collision.Shapes;

namespace Engine;

/// A box: <see cref="size"/> in local units around <see cref="center"/>, scaled with the object.
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public Vector3 size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    internal override ShapeBuild? BuildShape(Vector3 scale)
    {
        var s = Vector3.Abs(_size * scale);
        if (!JitterMath.IsFinite(s) || !JitterMath.IsFinite(_center))
        {
            Log.Warning($"{Describe()}: size {_size} or center {_center} is not a number; it gets no shape", this);
            return null;
        }
        // A flat box still collides as a thin slab.
        s = Vector3.Max(s, new Vector3(PhysicsWorld.MinExtent));
        return new ShapeBuild(new BoxShape(s.ToJ()), _center * scale, Quaternion.Identity);
    }
}
