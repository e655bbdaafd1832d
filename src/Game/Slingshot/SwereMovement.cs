using Engine;
using Game.Upgrades;

namespace Game.Slingshot;

/// Turns finger drags into movement of the slingshot seat: sideways along its own x within fixed
/// limits, back along its own z as far as the pull-length upgrade allows; and reports how far the
/// seat is pulled.
public sealed class SwereMovement : Component
{
    public float lastFrameFingerPoitionX, lastFrameFingerPoitionY;

    /// The pointer's movement over the last frame, in pixels.
    public float moveFactorX, moveFactorY;

    /// How far a drag moves the seat, by distance on the screen and never by speed, so that the same
    /// drag gives the same seat wherever the frame rate and the window size stand. Sideways: seat
    /// units per screen width. Back: pull ranges (rest to the current limit) per screen height, so a
    /// full pull takes the same drag, 1 / `swereSpeedY` of the screen's height, at every upgrade level.
    public float swereSpeedX, swereSpeedY;

    /// Allowed local x of the seat: x the minimum, y the maximum.
    public Vec2 minMaxX;

    /// Allowed local z of the seat: x the fully pulled limit (from the pull-length upgrade), y the rest position.
    public Vec2 minMaxZ;

    public ParticleSystem? upgradeEffect;

    private Transform _transform = null!;

    protected override void Start()
    {
        _transform = transform;
        moveFactorX = 0f;
        // The pull limit the level starts with is no purchase: no upgrade effect.
        minMaxZ.X = UpgradesManager.instance.upgrades[0].GetCurrentActualValue;
    }

    /// Takes the pull limit from the pull-length upgrade and shows it with the upgrade effect.
    public void AssignCurrentMaxZ()
    {
        minMaxZ.X = UpgradesManager.instance.upgrades[0].GetCurrentActualValue;
        if (upgradeEffect is null) return;
        upgradeEffect.gameObject.SetActive(true);
        upgradeEffect.Play(true);
    }

    /// This frame's sideways seat movement; reads the pointer, so call it once per frame.
    public float GetSwerveAmount_X() =>
        swereSpeedX * ScreenShare(Swerve(Input.mousePosition.X, ref lastFrameFingerPoitionX, ref moveFactorX), Screen.width);

    /// This frame's seat movement back (negative) or forward, a share of the current pull range.
    public float GetSwerveAmount_Y() =>
        swereSpeedY * (minMaxZ.Y - minMaxZ.X) * ScreenShare(Swerve(Input.mousePosition.Y, ref lastFrameFingerPoitionY, ref moveFactorY), Screen.height);

    private static float ScreenShare(float pixels, int screen) => screen > 0 ? pixels / screen : 0f;

    /// One axis of the drag: the pointer's move since the last frame while the button is held,
    /// nothing once it is let go.
    private static float Swerve(float pointer, ref float last, ref float factor)
    {
        if (Input.GetMouseButtonDown(0)) last = pointer;
        else if (Input.GetMouseButton(0))
        {
            factor = pointer - last;
            last = pointer;
        }
        else if (Input.GetMouseButtonUp(0)) factor = 0f;
        return factor;
    }

    public void xSwerveMovement()
    {
        float amount = GetSwerveAmount_X();
        _transform.Translate(new Vector3(amount, 0f, 0f));
        var p = _transform.localPosition;
        if (p.X < minMaxX.X) p.X = minMaxX.X;
        else if (p.X > minMaxX.Y) p.X = minMaxX.Y;
        _transform.localPosition = p;
    }

    public void zSwerveMovement()
    {
        float amount = GetSwerveAmount_Y();
        _transform.Translate(new Vector3(0f, 0f, amount));
        var p = _transform.localPosition;
        if (p.Z < minMaxZ.X) p.Z = minMaxZ.X;
        else if (p.Z > minMaxZ.Y) p.Z = minMaxZ.Y;
        _transform.localPosition = p;
    }

    /// Pull share against the longest pull of the top upgrade level: what sets the launch force.
    public float GetPercentage()
    {
        float max = UpgradesManager.instance.upgrades[0].GetMaxActualValue;
        if (max == minMaxZ.Y) return 0f;
        float share = (transform.localPosition.Z - minMaxZ.Y) / (max - minMaxZ.Y);
        if (share < 0f) return 0f;
        return MathF.Min(share, 1f);
    }

    /// How far the current limit reaches of the top upgrade level's: 1 at the top level.
    public float GetLimitShare()
    {
        float max = UpgradesManager.instance.upgrades[0].GetMaxActualValue;
        return max == minMaxZ.Y ? 1f : Mathf.Clamp01((minMaxZ.X - minMaxZ.Y) / (max - minMaxZ.Y));
    }

    /// Pull share against the current limit: what sets the force, and what the arrow colour and the ropes show.
    public float GetCurrentPercentage() => CurrentShare(transform.localPosition.Z, minMaxZ);

    /// 0 at rest (<paramref name="range"/>.y), 1 at the pull limit (x), clamped; 0 for an empty range.
    public static float CurrentShare(float z, Vec2 range) =>
        range.X == range.Y ? 0f : Mathf.Clamp01((z - range.Y) / (range.X - range.Y));
}
