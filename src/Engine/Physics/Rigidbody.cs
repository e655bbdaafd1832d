using Jitter2.Dynamics;

namespace Engine;

/// Puts its object under the control of the physics: gravity, forces, contacts. The colliders on
/// its object and on child objects (down to the next rigid body) form its shape. Moving the
/// transform by hand teleports the body; objects under it move with it.
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private float _maxAngularVelocity = 7f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;
    private CollisionDetectionMode _collisionDetectionMode;
    private Vector3 _velocity, _angularVelocity;   // kept while the body is outside the world
    internal BodyState? rt;

    public RigidbodyInterpolation interpolation;

    private float _sleepThreshold = DefaultSleepThreshold, _sleepDelay = DefaultSleepDelay;

    /// The physics library's own: about √0.1 m/s and rad/s, for a second.
    public const float DefaultSleepThreshold = 0.316f, DefaultSleepDelay = 1f;

    /// Below this speed, in metres and radians a second, a body counts as resting; once it and
    /// everything touching it have rested for <see cref="sleepDelay"/> seconds, they sleep together
    /// until something moving touches them or they are pushed.
    public float sleepThreshold
    {
        get => _sleepThreshold;
        set
        {
            _sleepThreshold = float.IsFinite(value) ? Math.Max(0f, value) : DefaultSleepThreshold;
            if (rt is { inWorld: true } s) PhysicsWorld.ApplySleep(this, s);
        }
    }

    /// Debris (the pieces of a broken building). A group of touching bodies that is all debris
    /// sleeps once all of it has been still for a few steps, sooner than <see cref="sleepDelay"/>;
    /// debris counts against the world's cap of awake debris, past which the oldest still pieces
    /// are held where they lie as static bodies until something disturbs them
    /// (<see cref="Physics.maxAwakeDebris"/>). A debris body whose colliders have all gone is held too.
    public bool isDebris
    {
        get => _isDebris;
        set
        {
            _isDebris = value;
            if (rt is not { inWorld: true } s) return;
            s.isDebris = value;
            if (value) s.world.NoteDebris(s);
        }
    }

    private bool _isDebris;

    /// How long a body must rest before it may sleep.
    public float sleepDelay
    {
        get => _sleepDelay;
        set
        {
            _sleepDelay = float.IsFinite(value) ? Math.Max(0f, value) : DefaultSleepDelay;
            if (rt is { inWorld: true } s) PhysicsWorld.ApplySleep(this, s);
        }
    }

    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Log.Warning($"rigid body on \"{name}\": mass {value} is not a positive number; it keeps {_mass}", this);
                return;
            }
            _mass = value;
            if (rt is { inWorld: true } s) s.shapesDirty = true;
        }
    }

    /// Linear drag: the velocity loses drag × step time of itself every step.
    public float drag
    {
        get => _drag;
        set => _drag = Math.Max(0f, value);
    }

    public float angularDrag
    {
        get => _angularDrag;
        set => _angularDrag = Math.Max(0f, value);
    }

    /// Turning speed is capped at this many radians per second.
    public float maxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = Math.Max(0f, value);
    }

    public bool useGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (rt is { inWorld: true } s) s.body.AffectedByGravity = value;
        }
    }

    /// A kinematic body is moved only by its transform (or MovePosition); it pushes others and is never pushed.
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (rt is { inWorld: true } s)
            {
                s.retired = false;
                s.body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            }
        }
    }

    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (rt is { inWorld: true } s) s.body.AllowedMotion = PhysicsWorld.MotionOf(value);
        }
    }

    public CollisionDetectionMode collisionDetectionMode
    {
        get => _collisionDetectionMode;
        set
        {
            _collisionDetectionMode = value;
            if (rt is { inWorld: true } s) s.body.EnableCcd = value != CollisionDetectionMode.Discrete;
        }
    }

    public Vector3 velocity
    {
        get => rt is { inWorld: true } s ? s.body.Velocity.ToV() : _velocity;
        set
        {
            if (!Finite(value, "velocity")) return;
            _velocity = value;
            if (rt is { inWorld: true } s) PhysicsWorld.SetVelocity(s, value, angular: false);
        }
    }

    /// Radians per second about each world axis.
    public Vector3 angularVelocity
    {
        get => rt is { inWorld: true } s ? s.body.AngularVelocity.ToV() : _angularVelocity;
        set
        {
            if (!Finite(value, "angular velocity")) return;
            _angularVelocity = value;
            if (rt is { inWorld: true } s) PhysicsWorld.SetVelocity(s, value, angular: true);
        }
    }

    /// The body's pose as the physics holds it (the transform may show an interpolated one).
    public Vector3 position => rt is { inWorld: true } s ? s.position : transform.position;

    public Quaternion rotation => rt is { inWorld: true } s ? s.rotation : transform.rotation;

    /// Centre of mass in the object's frame (without scale), from the solid colliders.
    public Vector3 centerOfMass => rt is { inWorld: true } s ? s.centerOfMass : Vector3.Zero;

    public Vector3 worldCenterOfMass => position + Vector3.Transform(centerOfMass, rotation);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(force, "force") || rt is not { inWorld: true } s || _isKinematic) return;
        switch (mode)
        {
            case ForceMode.Impulse: s.impulse += force; break;
            case ForceMode.VelocityChange: s.velocityChange += force; break;
            case ForceMode.Acceleration: s.acceleration += force; break;
            default: s.force += force; break;
        }
        s.sleepRequested = false;
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(torque, "torque") || rt is not { inWorld: true } s || _isKinematic) return;
        switch (mode)
        {
            case ForceMode.Impulse: s.angularImpulse += torque; break;
            case ForceMode.VelocityChange: s.angularVelocityChange += torque; break;
            case ForceMode.Acceleration: s.angularAcceleration += torque; break;
            default: s.torque += torque; break;
        }
        s.sleepRequested = false;
    }

    /// A force applied at a world point: it pushes the body and turns it about its centre of mass.
    public void AddForceAtPosition(Vector3 force, Vector3 point, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(point, "force position")) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(point - worldCenterOfMass, force), mode);
    }

    /// Moves a kinematic body to a pose over the next step, pushing what is in the way.
    public void MovePosition(Vector3 target)
    {
        if (Finite(target, "target position") && rt is { inWorld: true } s) s.moveTarget = target;
    }

    public void MoveRotation(Quaternion target)
    {
        if (JitterMath.IsFinite(target) && rt is { inWorld: true } s) s.rotateTarget = Quaternion.Normalize(target);
    }

    public void Sleep()
    {
        if (rt is not { inWorld: true } s) return;
        s.sleepRequested = true;
        s.force = s.impulse = s.velocityChange = s.acceleration = Vector3.Zero;
        s.torque = s.angularImpulse = s.angularVelocityChange = s.angularAcceleration = Vector3.Zero;
        PhysicsWorld.Sleep(s);
    }

    public void WakeUp()
    {
        if (rt is not { inWorld: true } s) return;
        s.sleepRequested = false;
        PhysicsWorld.Unretire(s);
        s.body.SetActivationState(true);
    }

    public bool IsSleeping() => rt is { inWorld: true } s && (s.sleepRequested || s.retired || !s.body.IsActive);

    protected internal override void OnEnable()
    {
        var world = gameObject.world;
        if (world is null) return;
        world.Registry<Rigidbody>().Add(this);
        PhysicsWorld.For(world).AddBody(this, _velocity, _angularVelocity);
    }

    protected internal override void OnDisable()
    {
        var world = gameObject.world;
        if (world is null) return;
        world.Registry<Rigidbody>().Remove(this);
        if (rt is { inWorld: true } s)
        {
            (_velocity, _angularVelocity) = (s.body.Velocity.ToV(), s.body.AngularVelocity.ToV());
            s.world.RemoveBody(this);
        }
    }

    private bool Finite(Vector3 v, string what)
    {
        if (JitterMath.IsFinite(v)) return true;
        Log.Warning($"rigid body on \"{name}\": {what} {v} is not a number; it is ignored", this);
        return false;
    }
}
