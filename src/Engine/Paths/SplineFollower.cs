namespace Engine;

/// Carries its object along a <see cref="SplinePath"/> at a steady speed, turned to face the
/// direction of travel. When it reaches the end it stops following and runs <see cref="onEndReached"/>
/// once; the scene wires what happens next.
public sealed class SplineFollower : Component
{
    public SplinePath? spline;

    /// World units per second of scaled game time.
    public float followSpeed;

    /// Distance travelled from the start of the path, in world units.
    public float travelled;

    /// Whether the follower moves its object this frame.
    public bool follow;

    /// The up direction the object keeps while it turns along the path.
    public Vector3 up = Vector3.UnitY;

    public CallbackList onEndReached = new();

    protected internal override void Update()
    {
        if (!follow || spline is null || !Alive(spline)) return;
        float end = spline.length;
        travelled = Math.Min(travelled + followSpeed * Time.deltaTime, end);
        Place();
        if (travelled < end) return;
        follow = false;
        onEndReached.Invoke();
    }

    /// Puts the object where the path is at <see cref="travelled"/>, facing along it.
    public void Place()
    {
        if (spline is null) return;
        var dir = spline.EvaluateDirection(travelled);
        transform.SetPositionAndRotation(spline.EvaluatePosition(travelled), Rotation.LookRotation(dir, up));
    }
}
