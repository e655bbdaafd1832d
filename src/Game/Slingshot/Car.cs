using Brickfall;
using Engine;
using Game.Flow;
using Game.Presentation;
using Game.Upgrades;
using SoundManager = Game.Presentation.SoundManager;

namespace Game.Slingshot;

/// The projectile: sits in the slingshot seat, is launched by an impulse, may ride a ramp path and be
/// thrown off its end, and ends its shot by hitting the building or by coming to rest. Its damage
/// multiplier and body come from the car upgrade.
public sealed class Car : Component
{
    public bool toonLevel = true;
    public VoxelCollider? _voxelCollider;
    public DirectionalArrow _directionalArrow = null!;
    public SplineFollower _splineFollower = null!;
    public Rigidbody _rigidbody = null!;
    public GameObject? trailsContainer;

    /// Path speed per unit of entry speed.
    public float followTrackSpeedMultiple = 1f;

    public CarMidAirControl _midAirControl = null!;

    public Vec3 startPosition;
    public Transform? parent;
    private Transform _transform = null!;

    /// One body per level of the car upgrade; exactly one is active.
    public GameObject[] carMeshes = [];

    public bool isShooted;

    /// The shot's end is settled: a hit, a stop or a "Finish" contact has asked for Idle. Later
    /// contacts and the watch's own start ask nothing more of this shot.
    public bool shotOver;

    /// Shots that hit the building; records of play read it.
    public int hits { get; private set; }
    public bool followingSpline;
    public bool goneForRamp;
    public float carStopCheckCurrentDelay;
    public Vec3 lastPos;
    public float carStopCheckDelay = 0.1f;
    public float minMovementDelta = 0.2f;
    public ParticleSystem? upgradeEffect;
    public float velocityBeforeSpline;
    public bool playingScaleAnim;

    public const string RampTag = "Ramp", FinishTag = "Finish", CarTag = "Car", VoxelModelName = "VoxelModel";

    protected override void Start()
    {
        _transform = transform;
        startPosition = _transform.position;
        parent = _transform.parent;
        // The car the level starts with is no purchase: it is put in place without the pop and the sparkle.
        ApplyCarUpgrade(celebrate: false);
        lastPos = _transform.position;
        AssignCarsStyle();
    }

    public void ShootCar(float speed)
    {
        Invoke(nameof(CheckCarDelta), carStopCheckDelay);
        trailsContainer?.SetActive(true);
        _rigidbody.transform.SetParent(null, true);
        _rigidbody.useGravity = true;
        _rigidbody.AddForce(_rigidbody.transform.forward * speed, ForceMode.Impulse);
        CameraManager.instance.Change_GP_Cam_Follow_Offset(false);
    }

    public void CheckCarDelta()
    {
        // The relaunch off a ramp schedules this again; a car that hit in between stays unwatched.
        if (!shotOver) isShooted = true;
    }

    protected override void Update()
    {
        if (GameManager.instance.currentGameState == GameState.FinalMomentum) _midAirControl.ControlAfterRamp();
        if (isShooted && !followingSpline && !goneForRamp)
        {
            if (carStopCheckCurrentDelay < carStopCheckDelay) carStopCheckCurrentDelay += Time.deltaTime;
            else if (IfCarStopped())
            {
                isShooted = false;
                shotOver = true;
                Invoke(nameof(CarStopped), 1f);
            }
            else lastPos = _transform.position;
        }
        if (goneForRamp) _rigidbody.maxAngularVelocity = 5f;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(RampTag)) return;
        trailsContainer?.SetActive(false);
        GameManager.instance.ChangeGameState(GameState.FinalMomentum);
        GameHaptics.Play(HapticKind.MediumImpact);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.collider;
        if (other.gameObject.name.Contains(VoxelModelName, StringComparison.Ordinal))
        {
            if (isShooted) CarHitVoxel();
        }
        else if (other.CompareTag(FinishTag) && !shotOver)
        {
            isShooted = false;
            shotOver = true;
            Invoke(nameof(CarStopped), 1f);
        }
    }

    public bool IfCarStopped() => Vector3.Distance(_transform.position, lastPos) < minMovementDelta;

    public void CarStopped()
    {
        isShooted = false;
        lastPos = _transform.position;
        carStopCheckCurrentDelay = 0f;
        GameManager.instance.ChangeGameState(GameState.Idle, 0.5f);
    }

    public void CarHitVoxel()
    {
        isShooted = false;
        shotOver = true;
        hits++;
        carStopCheckCurrentDelay = 0f;
        CameraManager.instance.SetAnimatorState(CamStates.endPoint);
        GameHaptics.Play(HapticKind.HeavyImpact);
        ParticlesController.instance.SpawnParticle(ParticlesNames.Explosion, _transform, 0f, Vec3.Zero, 1f);
        GameManager.instance.ChangeGameState(GameState.Idle, 4f);
        SoundManager.Instance.PlaySound(ClipName.Break, 1f);
    }

    /// Hands the car to a ramp path; the path's end relaunches it.
    public void FollowSpline(SplinePath path)
    {
        // Placed at the start of the path, the car can leave and enter the zone again; a second
        // hand-over would restart the ride at the speed it has there, which is none.
        if (followingSpline) return;
        followingSpline = true;
        velocityBeforeSpline = _rigidbody.velocity.Length();
        _rigidbody.Sleep();
        _rigidbody.useGravity = false;
        _rigidbody.velocity = Vec3.Zero;
        _splineFollower.spline = path;
        _splineFollower.followSpeed = followTrackSpeedMultiple * velocityBeforeSpline;
        _splineFollower.travelled = 0f;
        _splineFollower.follow = true;
    }

    /// Leaves the ramp path along its direction at its end, at the speed the car came in with.
    public void ContinueAfterSpline()
    {
        followingSpline = false;
        goneForRamp = true;
        _splineFollower.follow = false;
        ShootCar(velocityBeforeSpline);
    }

    public void TurnDirectionalArrow(bool state) => _directionalArrow.TurnIt(state);

    /// Applies the car upgrade: the damage multiplier, the body, and the upgrade effect.
    public void AssignCollisionScale() => ApplyCarUpgrade(celebrate: true);

    private void ApplyCarUpgrade(bool celebrate)
    {
        var track = UpgradesManager.instance.upgrades[1];
        if (_voxelCollider is not null) _voxelCollider.collisionScale = track.GetCurrentActualValue;
        if (celebrate) AssignCarMesh(track.NextUpgrade);
        else ShowCarMesh(track.NextUpgrade);
        if (!celebrate || upgradeEffect is null) return;
        upgradeEffect.gameObject.SetActive(true);
        upgradeEffect.Play(true);
    }

    /// Shows body <paramref name="i"/> (the last one past the end) with a short scale pop.
    public void AssignCarMesh(int i)
    {
        if (!playingScaleAnim)
        {
            playingScaleAnim = true;
            var t = transform;
            t.TweenScale(new Vector3(0.5f), 0.25f).SetRelative().SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo)
                .OnComplete(() => playingScaleAnim = false);
        }
        ShowCarMesh(i);
    }

    private void ShowCarMesh(int i)
    {
        int n = carMeshes.Length;
        int index = i < n ? i : n - 1;
        for (int j = 0; j < n; j++)
        {
            carMeshes[j].SetActive(j == index);
            if (j == index)
            {
                var body = carMeshes[j].transform;
                if (body.childCount > 0) trailsContainer = body.GetChild(body.childCount - 1).gameObject;
            }
        }
    }

    /// Gives every body its toon or its plain look.
    public void AssignCarsStyle()
    {
        foreach (var body in carMeshes)
        {
            if (body.GetComponent<MeshRenderer>() is { } renderer) renderer.enabled = toonLevel;
            var t = body.transform;
            if (t.childCount > 0) t.GetChild(0).gameObject.SetActive(toonLevel);
            if (t.childCount > 1) t.GetChild(1).gameObject.SetActive(!toonLevel);
        }
    }

    /// Back into the seat, ready for the next shot.
    public void ResetMe()
    {
        // Nothing the last shot scheduled reaches the next one.
        CancelInvoke();
        isShooted = false;
        shotOver = false;
        carStopCheckCurrentDelay = 0f;
        followingSpline = false;
        goneForRamp = false;
        _rigidbody.Sleep();
        // Moving a body by hand wakes it: with gravity on it would fall out of the seat while the
        // player aims. The launch turns gravity on again.
        _rigidbody.useGravity = false;
        _transform.rotation = Quat.Identity;
        _transform.position = startPosition;
        _transform.SetParent(parent, true);
        lastPos = _transform.position;
        CameraManager.instance.Change_GP_Cam_Follow_Offset(true);
    }
}
