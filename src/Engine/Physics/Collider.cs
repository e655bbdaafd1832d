using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// A shape that takes part in physics: solid, or a trigger that only reports overlaps.
/// A collider with a rigid body on its object or above it moves with that body (several colliders
/// under one body make one compound body); a collider with none is static.
public abstract class Collider : Component
{
    private bool _isTrigger;
    internal ColliderState? rt;

    /// A trigger never pushes: it reports OnTriggerEnter and OnTriggerExit to both sides instead.
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// The rigid body this collider moves with, or null for a static collider.
    public Rigidbody? attachedRigidbody => rt is { inWorld: true } ? PhysicsWorld.FindBody(this) : null;

    /// World-space box around the collider's shape, as the physics last placed it.
    public Bounds bounds => rt is { inWorld: true } s ? s.world.WorldBounds(this) : new Bounds(transform.position, Vector3.Zero);

    protected internal override void OnEnable()
    {
        var world = gameObject.world;
        if (world is null) return;
        world.Registry<Collider>().Add(this);
        PhysicsWorld.For(world).AddCollider(this);
    }

    protected internal override void OnDisable()
    {
        var world = gameObject.world;
        if (world is null) return;
        world.Registry<Collider>().Remove(this);
        if (rt is { inWorld: true } s) s.world.RemoveCollider(this);
    }

    /// Rebuilds the physics shape from the current settings before the next step or query.
    protected void ShapeChanged()
    {
        if (rt is { inWorld: true } s) s.world.QueueResolve(this);
    }

    /// The shape in this collider's own frame, sized by <paramref name="scale"/> (the object's world
    /// scale); null when the settings make no usable shape.
    internal abstract ShapeBuild? BuildShape(Vector3 scale);

    /// True when the shape must be rebuilt although no setting changed (a mesh edited in place).
    internal virtual bool SourceChanged() => false;

    /// Non-convex meshes collide as static triangle cells and never join a body.
    internal virtual bool StandsAlone => false;

    internal string Describe() => $"{GetType().Name} on \"{name}\"";
}

/// One collider's shape before it is placed in a body: the shape, and where it sits and how it is
/// turned in the collider's frame. A shape off the body's origin is wrapped in a transform: for a
/// hull that costs a little on each support query but nothing to build, where a hull rebuilt in
/// the body's frame costs most of a millisecond, paid in the frame that sets a piece loose.
internal readonly record struct ShapeBuild(RigidBodyShape Shape, Vector3 Offset, Quaternion Rotation);
