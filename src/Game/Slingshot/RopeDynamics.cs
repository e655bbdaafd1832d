using Engine;

namespace Game.Slingshot;

/// Thickens, stiffens and recolours the slingshot's ropes with the pull.
public sealed class RopeDynamics : Component
{
    public Rope[] ropes = [];

    /// Rope radius, resolution and stiffness at pull share 0 (x) and 1 (y).
    public Vec2 radiusLimits, resolutionLimits, stiffnessLimits;

    public Material ropeMat = null!;
    public Gradient colourGradient = new();

    /// The share applied last.
    public float seatLerpValue;

    public SwereMovement _swereMovement = null!;

    protected override void Start() => MapValues(true);

    /// Applies the seat's pull share (or the resting look when <paramref name="reset"/>) to every rope.
    public void MapValues(bool reset)
    {
        float t = reset ? 0f : _swereMovement.GetCurrentPercentage();
        seatLerpValue = t;
        float a = Mathf.Clamp01(t);
        foreach (var rope in ropes)
        {
            rope.radius = Mathf.LerpUnclamped(radiusLimits.X, radiusLimits.Y, a);
            rope.resolution = Mathf.LerpUnclamped(resolutionLimits.X, resolutionLimits.Y, a);
            rope.stiffness = Mathf.LerpUnclamped(stiffnessLimits.X, stiffnessLimits.Y, a);
        }
        ropeMat.color = colourGradient.Evaluate(t);
    }
}
