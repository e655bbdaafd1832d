/*
 * Turns a radius, height and axis into a physics capsule sized by the object's scale. Setters
 * store the raw value and queue a rebuild if the collider is in a physics world. BuildShape later
 * reads them all together, so signs and limits are dealt with there.
 */
using Jitter2.Collision.Shapes;

namespace Engine;

/// A capsule along local axis <see cref="direction"/> (0 = X, 1 = Y, 2 = Z): <see cref="height"/>
/// from end to end, caps included, and <see cref="radius"/>, around <see cref="center"/>.
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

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

    public float height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    public int direction
    {
        get => _direction;
        set
        {
            // Checked before the store, so a rejected value leaves the old axis and shape in
            // place.
            if (value is < 0 or > 2)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"{Describe()}: direction is 0 (X), 1 (Y) or 2 (Z)");
            _direction = value;
            ShapeChanged();
        }
    }

    internal override ShapeBuild? BuildShape(Vector3 scale)
    {
        // Mirrored scales count as positive. The round cross-section can't stretch unevenly, so
        // the larger of the two side scales wins: with the defaults, scale (2, 3, 1) gives r = 1,
        // h = 6 and a straight part of 4.
        var a = Vector3.Abs(scale);
        (float along, float across) = _direction switch
        {
            0 => (a.X, MathF.Max(a.Y, a.Z)),
            2 => (a.Z, MathF.Max(a.X, a.Y)),
            _ => (a.Y, MathF.Max(a.X, a.Z)),
        };
        float r = MathF.Abs(_radius) * across;
        float h = MathF.Abs(_height) * along;
        if (!float.IsFinite(r) || !float.IsFinite(h) || !JitterMath.IsFinite(_center))
        {
            Log.Warning($"{Describe()}: radius {_radius}, height {_height} or center {_center} is not a number; it gets no shape", this);
            return null;
        }
        // Raised before the length is worked out; a height under two radii leaves length 0, a
        // sphere.
        r = MathF.Max(r, PhysicsWorld.MinExtent);
        // The library's capsule lies along Y and is measured between the centres of its caps.
        var shape = new CapsuleShape(r, MathF.Max(0f, h - 2f * r));
        // A quarter turn lays Y along X or Z; which end leads is irrelevant, as both caps are
        // alike.
        var turn = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        return new ShapeBuild(shape, _center * scale, turn);
    }
}
