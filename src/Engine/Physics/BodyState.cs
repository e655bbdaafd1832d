using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// What the physics keeps for one enabled rigid body. A copied body starts without any.
internal sealed class BodyState(PhysicsWorld world, JBody body, int serial) : ICloneForCopy
{
    public readonly PhysicsWorld world = world;
    public readonly JBody body = body;
    public readonly int serial = serial;
    public bool inWorld = true;
    public bool shapesDirty = true;

    public readonly List<Collider> colliders = new(1);
    public readonly List<RigidBodyShape> shapes = new(1);
    /// Centre of mass in the body's frame (its transform without scale).
    public Vector3 centerOfMass;
    public Vector3 builtScale;
    public int syncedVersion = -1;

    // Forces gathered until the next step, by mode.
    public Vector3 force, impulse, velocityChange, acceleration;
    public Vector3 torque, angularImpulse, angularVelocityChange, angularAcceleration;

    /// Velocities at the start of the last step, before contacts changed them.
    public Vector3 stepVelocity;
    public bool sleepRequested;
    public bool wasActive = true;
    /// Fell out of the world once (warned about, put to sleep).
    public bool fellOut;

    // Transform poses after the last two steps, for interpolation.
    public Vector3 prevPosition, position;
    public Quaternion prevRotation = Quaternion.Identity, rotation = Quaternion.Identity;
    public bool interpolatedSettled;

    public Vector3? moveTarget;
    public Quaternion? rotateTarget;
    public float dampingDt = -1f, dampingDrag = -1f, dampingAngular = -1f;
    /// Counted against the world's awake debris (<see cref="PhysicsWorld.MaxAwakeDebris"/>), and listed there.
    public bool isDebris, debrisListed;
    /// Steps in a row this debris body has moved slower than its sleep threshold (up to the count that matters).
    public int slowSteps;
    /// Held still as a static body past the cap of awake debris (<see cref="PhysicsWorld.Unretire"/>),
    /// with the shapes it touched then, which hold it up.
    public bool retired;
    public List<RigidBodyShape>? supports;
    /// Had shapes once (a body that loses them all differs from one whose colliders are yet to come).
    public bool hadShapes;

    object ICloneForCopy.CloneForCopy(Func<object?, object?> remap) => null!;
}
