using Engine;

namespace Brickfall.Demo;

/// The demo player: a capsule body walked with WASD (Shift to run), turned with the mouse, jumping
/// with Space and held down by gravity. The head (the camera rig) carries yaw and pitch; the body
/// itself never turns. The pointer is locked while the window has focus; Esc frees it and a click
/// locks it again.
public sealed class FirstPersonMovement : Component
{
    public static FirstPersonMovement? instance { get; private set; }

    public Transform head = null!;
    public float walkSpeed = 4.5f;
    public float runSpeed = 7.5f;
    public float groundAcceleration = 40f;
    public float airAcceleration = 8f;
    public float jumpSpeed = 5f;
    /// Degrees turned per pixel of mouse movement.
    public float lookSensitivity = 0.12f;
    public float maxPitch = 85f;
    /// Layers the feet stand on.
    public int groundLayers = Physics.DefaultRaycastLayers;
    public bool lockPointerOnStart = true;

    private Rigidbody _body = null!;
    private CapsuleCollider? _capsule;
    private float _yaw, _pitch;
    private float _jumpQueuedUntil = float.NegativeInfinity;
    private readonly List<Collider> _touching = [];

    /// Seconds a Space press is kept for a landing that comes just after it.
    private const float JumpBuffer = 0.15f;

    public bool isGrounded { get; private set; }

    /// The body's velocity in the look direction's frame: x to the right, y forward.
    public Vec2 relativeVelocity
    {
        get
        {
            var v = _body ? _body.velocity : Vec3.Zero;
            return new Vec2(Vec3.Dot(v, YawRight), Vec3.Dot(v, YawForward));
        }
    }

    /// The body's speed upward (negative while falling).
    public float verticalSpeed => _body ? _body.velocity.Y : 0f;

    public float yaw => _yaw;
    public float pitch => _pitch;

    private Quat YawRotation => Rotation.Euler(0f, _yaw, 0f);
    private Vec3 YawForward => Vector3.Transform(Vec3.UnitZ, YawRotation);
    private Vec3 YawRight => Vector3.Transform(Vec3.UnitX, YawRotation);

    /// Turns the view to a heading and pitch, in degrees.
    public void Face(float yawDegrees, float pitchDegrees = 0f)
    {
        _yaw = Mathf.Repeat(yawDegrees, 360f);
        _pitch = Mathf.Clamp(pitchDegrees, -maxPitch, maxPitch);
        if (head) head.localRotation = Rotation.Euler(_pitch, _yaw, 0f);
    }

    protected override void Awake()
    {
        if (instance is { } other && Alive(other) && other != this)
        {
            Log.Warning($"\"{name}\" is a second first-person player; \"{other.name}\" stays the player and this one is removed", this);
            Destroy(this);
            return;
        }
        instance = this;
        _body = GetComponent<Rigidbody>() ?? gameObject.AddComponent<Rigidbody>();
        _body.constraints = RigidbodyConstraints.FreezeRotation;
        _capsule = GetComponent<CapsuleCollider>();
    }

    protected override void Start()
    {
        if (head)
        {
            var e = head.localEulerAngles;
            _yaw = e.Y;
            _pitch = e.X > 180f ? e.X - 360f : e.X;
        }
        if (lockPointerOnStart) Cursor.locked = true;
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        Cursor.locked = false;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Cursor.locked = false;
        else if (!Cursor.locked && (Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1))) Cursor.locked = true;

        if (Cursor.locked && World.Current.Input.hasFocus)
        {
            var d = Input.mousePositionDelta;
            _yaw = Mathf.Repeat(_yaw + d.X * lookSensitivity, 360f);
            _pitch = Mathf.Clamp(_pitch - d.Y * lookSensitivity, -maxPitch, maxPitch);
        }
        if (head) head.localRotation = Rotation.Euler(_pitch, _yaw, 0f);

        if (Input.GetKeyDown(KeyCode.Space)) _jumpQueuedUntil = Time.time + JumpBuffer;
    }

    protected override void FixedUpdate()
    {
        isGrounded = TouchesGround();

        float side = Axis(KeyCode.D, KeyCode.A, KeyCode.RightArrow, KeyCode.LeftArrow);
        float ahead = Axis(KeyCode.W, KeyCode.S, KeyCode.UpArrow, KeyCode.DownArrow);
        var wish = YawRight * side + YawForward * ahead;
        if (wish.LengthSquared() > 1f) wish = Vec3.Normalize(wish);
        wish *= Input.GetKey(KeyCode.LeftShift) ? runSpeed : walkSpeed;

        var v = _body.velocity;
        var flat = new Vec3(v.X, 0f, v.Z);
        flat = VectorMath.MoveTowards(flat, wish, (isGrounded ? groundAcceleration : airAcceleration) * Time.fixedDeltaTime);
        float up = v.Y;
        if (isGrounded && Time.time <= _jumpQueuedUntil)
        {
            up = jumpSpeed;
            _jumpQueuedUntil = float.NegativeInfinity;
            isGrounded = false;
        }
        _body.velocity = new Vec3(flat.X, up, flat.Z);
    }

    private static float Axis(KeyCode positive, KeyCode negative, KeyCode positiveAlt, KeyCode negativeAlt) =>
        (Input.GetKey(positive) || Input.GetKey(positiveAlt) ? 1f : 0f) - (Input.GetKey(negative) || Input.GetKey(negativeAlt) ? 1f : 0f);

    // A sphere a little narrower than the capsule, reaching just below its bottom: walls beside the
    // body do not count, a floor within a few centimetres does.
    private bool TouchesGround()
    {
        float radius = _capsule ? _capsule!.radius * MathF.Abs(transform.lossyScale.X) : 0.35f;
        var feet = _body.position + Vec3.UnitY * (radius - 0.1f);
        Physics.OverlapSphere(feet, radius * 0.95f, _touching, groundLayers);
        foreach (var c in _touching)
            if (c && !c.isTrigger && c.attachedRigidbody != _body) return true;
        return false;
    }
}
