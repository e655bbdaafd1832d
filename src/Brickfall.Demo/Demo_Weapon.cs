using Brickfall.Demo;
using Engine;

namespace Brickfall;

/// A hand-held weapon of the first-person demo: it sways against the player's movement, strikes the
/// voxel objects in front of the camera while the primary button is held, and is thrown with the
/// secondary button, coming back to the hand three seconds later.
public sealed class Demo_Weapon : Component
{
    public float posOffset;
    public float posSmooth;
    public Camera mainCamera = null!;

    public bool isHitable;
    public float fireCycle;
    public float hitStrength;
    public float hitOffset;
    public float hitRadius;
    public int hitLayer = Physics.AllLayers;

    public bool isThrowable;
    public GameObject? throwingPrefab;
    public float throwingForce;
    public float throwingTorque;

    private TriggerAnimator? ani;
    private float nextTimeToFire;
    private Vec3 defaultPos;
    private Vec3 currentVel;
    private bool exists;

    private const float ReturnDelay = 3f;
    private readonly List<Collider> _hits = [];
    private readonly List<MeshRenderer> _renderers = [];
    private bool _warnedNoAnimator;

    /// The weapon is in hand (false while a thrown copy is out).
    public bool inHand => exists;

    protected override void Start()
    {
        ani = GetComponent<TriggerAnimator>();
        nextTimeToFire = Time.time + fireCycle;
        defaultPos = transform.localPosition;
        exists = true;
    }

    protected override void Update()
    {
        if (!exists) return;

        var mover = FirstPersonMovement.instance;
        var v = mover ? mover!.relativeVelocity : Vec2.Zero;
        float f = mover ? mover!.verticalSpeed : 0f;
        var target = defaultPos - new Vec3(v.X * posOffset, f * posOffset, v.Y * posOffset);
        transform.localPosition = SmoothDamp(transform.localPosition, target, ref currentVel, posSmooth, Time.deltaTime);

        if (isHitable && Time.time > nextTimeToFire && Input.GetMouseButton(0))
        {
            nextTimeToFire = Time.time + fireCycle;
            Hit();
        }

        if (isThrowable && Input.GetMouseButtonDown(1)) Throw();
    }

    private void Throw()
    {
        if (!throwingPrefab)
        {
            Log.Warning($"weapon \"{name}\" is throwable but has no template to throw; nothing is thrown", this);
            return;
        }
        if (!mainCamera)
        {
            Log.Warning($"weapon \"{name}\" has no camera to aim with; nothing is thrown", this);
            return;
        }
        var copy = Instantiate(throwingPrefab!, transform.position, transform.rotation);
        if (copy.GetComponent<Rigidbody>() is { } body)
        {
            body.velocity += mainCamera.transform.forward * throwingForce;
            body.angularVelocity += Rng.insideUnitSphere * throwingTorque;
        }
        else
        {
            Log.Warning($"the thrown copy \"{copy.name}\" of weapon \"{name}\" has no rigid body; it stays where it appeared", this);
        }

        gameObject.GetComponentsInChildren(_renderers);
        foreach (var r in _renderers) r.enabled = false;
        exists = false;
        Invoke(nameof(Activate), ReturnDelay);
    }

    /// Puts the weapon back in hand: every renderer under it shows again.
    public void Activate()
    {
        gameObject.GetComponentsInChildren(_renderers, includeInactive: true);
        foreach (var r in _renderers) r.enabled = true;
        exists = true;
    }

    /// One strike at the point <see cref="hitOffset"/> in front of the camera.
    public void Hit()
    {
        if (ani) ani!.SetTrigger("Hit");
        else if (!_warnedNoAnimator)
        {
            _warnedNoAnimator = true;
            Log.Warning($"weapon \"{name}\" has no animator; its strikes play no swing", this);
        }
        if (!mainCamera) return;

        var cam = mainCamera.transform;
        var forward = cam.forward;
        var point = cam.position + forward * hitOffset;
        Physics.OverlapSphere(point, hitRadius, _hits, hitLayer);
        foreach (var hit in _hits)
        {
            if (!hit) continue;
            if (hit.transform.root.GetComponent<VoxelObject>() is { destructible: true } target)
                target.AddDestruction(hitStrength, point, -forward);
        }
        _hits.Clear();
    }

    // Critically damped smoothing of each axis, without a speed limit.
    private static Vec3 SmoothDamp(Vec3 current, Vec3 target, ref Vec3 velocity, float smoothTime, float dt)
    {
        if (dt <= 0f) return current;
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var result = new Vec3(
            Mathf.SmoothDamp(current.X, target.X, ref vx, smoothTime, dt),
            Mathf.SmoothDamp(current.Y, target.Y, ref vy, smoothTime, dt),
            Mathf.SmoothDamp(current.Z, target.Z, ref vz, smoothTime, dt));
        velocity = new Vec3(vx, vy, vz);
        return result;
    }
}
