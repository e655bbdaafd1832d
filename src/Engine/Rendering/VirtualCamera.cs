namespace Engine;

/// A camera pose, position, rotation and field of view, that a rig blends.
public readonly record struct CameraPose(Vector3 position, Quaternion rotation, float fieldOfView)
{
    public static CameraPose Lerp(in CameraPose a, in CameraPose b, float t) =>
        new(Vector3.Lerp(a.position, b.position, t), Quaternion.Slerp(a.rotation, b.rotation, t), a.fieldOfView + (b.fieldOfView - a.fieldOfView) * t);
}

/// One shot of a camera rig. Without targets it is fixed where its object stands. With
/// <see cref="follow"/> it keeps <see cref="followOffset"/> (world axes) from that transform, or
/// lets a <see cref="FramingFollow"/> on its object place it; with <see cref="lookAt"/> it turns to
/// that transform plus <see cref="lookAtOffset"/>. Its object is moved to the pose it computes.
public sealed class VirtualCamera : Component
{
    public Transform? follow;
    public Transform? lookAt;
    public Vector3 followOffset = new(0f, 3f, -8f);
    public Vector3 lookAtOffset;
    public float fieldOfView = 60f;

    private FramingFollow? _framing;
    private bool _framingLooked;

    public FramingFollow? framing
    {
        get
        {
            if (!_framingLooked || (_framing is not null && _framing.destroyed))
            {
                _framing = GetComponent<FramingFollow>();
                _framingLooked = true;
            }
            return _framing is { enabled: true } ? _framing : null;
        }
    }

    /// Works out this frame's pose from the targets and moves the object there.
    public CameraPose UpdatePose(float deltaTime)
    {
        var t = transform;
        var rot = t.rotation;
        var pos = t.position;
        if (lookAt is not null && lookAt)
        {
            var dir = lookAt.position + lookAtOffset - pos;
            if (dir.LengthSquared() > 1e-10f) rot = Rotation.LookRotation(dir, Vector3.UnitY);
        }
        if (follow is not null && follow)
        {
            var f = framing;
            pos = f is not null ? f.Place(follow.position, rot, deltaTime) : follow.position + followOffset;
            if (lookAt is not null && lookAt)
            {
                var dir = lookAt.position + lookAtOffset - pos;
                if (dir.LengthSquared() > 1e-10f) rot = Rotation.LookRotation(dir, Vector3.UnitY);
            }
        }
        t.SetPositionAndRotation(pos, rot);
        return new CameraPose(pos, rot, fieldOfView);
    }

    /// The pose as it stands, without moving anything.
    public CameraPose pose => new(transform.position, transform.rotation, fieldOfView);
}

/// Places a virtual camera behind its follow target along the camera's own view direction:
/// the framed point is the target plus <see cref="trackedObjectOffset"/> (world axes), seen from
/// <see cref="cameraDistance"/> away. <see cref="damping"/> seconds smooth the move (0 = at once).
public sealed class FramingFollow : Component
{
    public Vector3 trackedObjectOffset;
    public float cameraDistance = 10f;
    public float damping;

    private Vector3 _velocity;
    private Vector3 _last;
    private bool _placed;

    internal Vector3 Place(Vector3 target, Quaternion rotation, float deltaTime)
    {
        var goal = target + trackedObjectOffset - Vector3.Transform(Vector3.UnitZ, rotation) * cameraDistance;
        if (!_placed || damping <= 0f || deltaTime <= 0f)
        {
            _placed = true;
            _velocity = Vector3.Zero;
            return _last = goal;
        }
        _last = new Vector3(
            Mathf.SmoothDamp(_last.X, goal.X, ref _velocity.X, damping, deltaTime),
            Mathf.SmoothDamp(_last.Y, goal.Y, ref _velocity.Y, damping, deltaTime),
            Mathf.SmoothDamp(_last.Z, goal.Z, ref _velocity.Z, damping, deltaTime));
        return _last;
    }

    /// Tweens <see cref="trackedObjectOffset"/> from where it is to <paramref name="end"/>.
    public Tween TweenTrackedObjectOffset(Vector3 end, float duration) =>
        Tween.To(() => trackedObjectOffset, v => trackedObjectOffset = v, end, duration).SetTarget(this);
}
