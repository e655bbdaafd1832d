using Engine;
using Game.Presentation;

namespace Game.Slingshot;

/// Ticks the vibration motor while the player aims: slowly with the seat at rest, quickly at the
/// far pull limit, the interval following the seat continuously.
public sealed class ContinuousHaptic : Component
{
    public static ContinuousHaptic Instance { get; private set; } = null!;

    /// Seconds between ticks at the far pull limit (x) and at rest (y).
    public Vec2 hapticDelayLimits = new(0.05f, 0.3f);

    /// The seat's local z at the far limit (x) and at rest (y).
    public Vec2 mappingValues;

    public float currentDelay;
    public Transform seatTransform = null!;
    public float timer;

    protected override void Awake()
    {
        if (!Alive(Instance)) Instance = this;
    }

    /// One frame of ticking; called every aiming frame.
    public void PlayContinuousHaptic()
    {
        float s = mappingValues.X == mappingValues.Y
            ? 0f
            : Mathf.Clamp01((seatTransform.localPosition.Z - mappingValues.X) / (mappingValues.Y - mappingValues.X));
        currentDelay = hapticDelayLimits.X + (hapticDelayLimits.Y - hapticDelayLimits.X) * s;
        timer -= Time.deltaTime;
        if (timer >= 0f) return;
        timer = currentDelay;
        GameHaptics.Play(HapticKind.LightImpact);
    }

    public void ChangeLimits(Vec2 limits) => mappingValues = limits;
}
