using System.Globalization;
using Engine;
using Game.Flow;
using Game.Presentation;
using Persistence;

namespace Game.Slingshot;

/// Runs one shot's aiming: waits for a touch while the game is running, lets the drag move and pull
/// the seat, turns the slingshot after the seat, shows the pull, drives the aim feedback, and on
/// release snaps back and launches the car with a force set by the pull.
public sealed class SlingshotController : Component
{
    public Car car = null!;
    public RopeDynamics _ropeDynamics = null!;
    public Transform movementTransform = null!;
    public Transform rotationTransform = null!;

    /// Yaw in degrees with the seat at its minimum sideways position (x) and at its maximum (y).
    public Vec2 minMaxRotation;

    public SwereMovement _swerveMovement = null!;
    public bool swerveX = true, swerveZ = true;

    /// The force of a full pull with the shortest pull length (x) and with the longest (y): each
    /// step of the pull-length upgrade raises a full pull's force along this range.
    public Vec2 carShootForce;

    /// The share of a full pull's force that a launch at no pull would get; the force rises from
    /// there with the share of the current limit pulled, so the pull decides the shot.
    public float noPullForceShare;

    /// Below this share of the current limit a release does not launch: the seat goes back to rest
    /// and the shot is still the player's. Dragging back into it is how a pull is taken back.
    public const float DeadZone = 0.05f;

    /// The percentage's colour while a release would not launch.
    public ColorRGBA deadZoneTextColor = new(0.62f, 0.64f, 0.7f, 0.85f);

    /// Ready to start aiming.
    public bool idle = true;

    /// The player is aiming.
    public bool aiming;

    public WorldText powerPercentageText = null!;
    public Vec3 rotationVector;

    public const float SnapBackSeconds = 0.15f;

    /// Cars launched from this slingshot, and the pull share (of the longest pull, which sets the
    /// force) and the force of the last launch; records of play and a win's stars read them.
    public int launches { get; internal set; }
    public float lastLaunchPull { get; private set; }
    public float lastLaunchForce { get; private set; }

    /// Records each launched shot's path and pull for the next aim; may be absent.
    public ShotTrail? shotTrail;

    private ColorRGBA _textColor = ColorRGBA.white;

    protected override void Start() => _textColor = powerPercentageText.color;

    protected override void Update()
    {
        if (GameManager.instance.currentGameState != GameState.Running) return;
        // An aim ends without a launch when its press stops being the screen's: the game paused,
        // or a panel came over it.
        if (aiming && (PauseMenu.IsPaused || !PressGuard.PressBelongs))
        {
            CancelAim();
            return;
        }
        if (idle && Input.GetMouseButtonDown(0) && !PressBelongsToInterface() && PressGuard.PressBelongs)
        {
            Tween.KillTweensOf(movementTransform);
            rotationTransform.KillTweens();
            idle = false;
            aiming = true;
            car._directionalArrow.TurnIt(true);
            TurnPercentageText(true);
            SoundManager.Instance.PlaySound(ClipName.Rope, 1f);
        }
        if (!aiming) return;

        if (swerveX) _swerveMovement.xSwerveMovement();
        if (swerveZ) _swerveMovement.zSwerveMovement();
        MapRotation();
        AssignPercentageText();
        ContinuousHaptic.Instance.PlayContinuousHaptic();
        _ropeDynamics.MapValues(false);

        if (!Input.GetMouseButtonUp(0)) return;
        if (_swerveMovement.GetCurrentPercentage() < DeadZone)
        {
            CancelAim();
            return;
        }
        aiming = false;
        ResetSlingshot();
        ShootCar();
        car._directionalArrow.TurnIt(false);
        TurnPercentageText(false);
    }

    /// Ends an aim without a launch: the seat eases back to rest, the arrow and the percentage
    /// hide, and the slingshot is ready for the next press.
    public void CancelAim()
    {
        aiming = false;
        ResetSlingshot();
        idle = true;
        _swerveMovement.moveFactorX = _swerveMovement.moveFactorY = 0f;
        car._directionalArrow.TurnIt(false);
        TurnPercentageText(false);
    }

    /// Turns the slingshot's top after the seat's sideways position.
    public void MapRotation()
    {
        rotationVector = rotationTransform.localEulerAngles;
        var range = _swerveMovement.minMaxX;
        float t = range.X == range.Y ? 0f : Mathf.Clamp01((movementTransform.localPosition.X - range.X) / (range.Y - range.X));
        float yaw = minMaxRotation.X + (minMaxRotation.Y - minMaxRotation.X) * t;
        rotationTransform.localEulerAngles = new Vector3(rotationVector.X, yaw, rotationVector.Z);
    }

    /// Shows the pull from 1% at rest to 100% at the current limit, and hands the pull range to the haptics.
    public void AssignPercentageText()
    {
        float share = SwereMovement.CurrentShare(movementTransform.localPosition.Z, _swerveMovement.minMaxZ);
        float value = share * 99f + 1f;
        powerPercentageText.text = MathF.Round(value, MidpointRounding.AwayFromZero).ToString("F0", CultureInfo.InvariantCulture) + "%";
        powerPercentageText.color = share < DeadZone ? deadZoneTextColor : _textColor;
        ContinuousHaptic.Instance.mappingValues = _swerveMovement.minMaxZ;
    }

    /// Snaps the seat and the top back to rest and gives the ropes their resting look.
    public void ResetSlingshot()
    {
        idle = false;
        var seat = movementTransform;
        Tween.To(() => seat.localPosition.X, x => seat.localPosition = seat.localPosition.WithX(x), 0f, SnapBackSeconds).SetTarget(seat);
        Tween.To(() => seat.localPosition.Z, z => seat.localPosition = seat.localPosition.WithZ(z), _swerveMovement.minMaxZ.Y, SnapBackSeconds).SetTarget(seat);
        rotationTransform.TweenLocalRotation(Quat.Identity, SnapBackSeconds);
        _ropeDynamics.MapValues(true);
    }

    /// Launches the car with the force for the pull: the share of the current limit pulled takes
    /// the force from <see cref="noPullForceShare"/> of a full pull's up to a full pull's, and a
    /// full pull's force grows with the pull-length upgrade.
    public void ShootCar()
    {
        float p = _swerveMovement.GetCurrentPercentage();
        float force = ForceFor(p);
        launches++;
        lastLaunchPull = p;
        lastLaunchForce = force;
        shotTrail?.BeginShot(movementTransform.localPosition.Z);
        car.ShootCar(force);
    }

    /// The launch force for <paramref name="share"/> of the current pull limit.
    public float ForceFor(float share)
    {
        float full = carShootForce.X + (carShootForce.Y - carShootForce.X) * _swerveMovement.GetLimitShare();
        return full * (noPullForceShare + (1f - noPullForceShare) * Mathf.Clamp01(share));
    }

    public void TurnPercentageText(bool state) => powerPercentageText.gameObject.SetActive(state);

    /// A press that begins on a button, a switch or a slider, anywhere on the open settings panel,
    /// or while the game is paused, is the interface's: it never starts aiming, so its release
    /// never launches.
    public static bool PressBelongsToInterface() =>
        EventSystem.current.IsPointerOverInteractable() || PauseMenu.IsPaused
        || GameSettings.Instance is { } settings && settings && settings.Covers(Input.mousePosition);

    /// Re-arms the slingshot and puts the car back into the seat. Nothing of the last shot stays:
    /// an aim cut short is dropped with its arrow and label, and the seat is at rest before the car
    /// is seated in it, so the car sits where it did before the first shot.
    public void ResetCar()
    {
        idle = true;
        aiming = false;
        car._directionalArrow.TurnIt(false);
        TurnPercentageText(false);
        var seat = movementTransform;
        Tween.KillTweensOf(seat);
        rotationTransform.KillTweens();
        seat.localPosition = new Vector3(0f, seat.localPosition.Y, _swerveMovement.minMaxZ.Y);
        rotationTransform.localRotation = Quat.Identity;
        _swerveMovement.moveFactorX = _swerveMovement.moveFactorY = 0f;
        _ropeDynamics.MapValues(true);
        car.ResetMe();
    }
}
