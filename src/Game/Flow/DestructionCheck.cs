using Engine;

namespace Game.Flow;

/// Turns the building's destruction reports into the two progress bars and the win, setting off
/// the level's final bombs when the required share is destroyed.
public sealed class DestructionCheck : Component
{
    /// The destroyed share (0–1) at which the level is won.
    public float destructionPercentageRequired = 0.6f;
    public UISlider greenSlider = null!;
    public UISlider redSlider = null!;
    public GameObject finalBombs = null!;

    protected override void Start()
    {
        foreach (var bar in new[] { greenSlider, redSlider })
            (bar.maxValue, bar.value) = (destructionPercentageRequired, destructionPercentageRequired);
    }

    /// Wired to the building's destruction-percentage reports; only the destroyed share is used.
    public void DestructionCall(Vec3 pos, float strength, float percentage)
    {
        float remaining = destructionPercentageRequired - percentage;
        greenSlider.TweenValue(remaining, 1f);
        redSlider.TweenValue(remaining, 1.5f).SetDelay(1.25f);
        if (percentage < destructionPercentageRequired) return;
        GameManager.instance.ChangeGameState(GameState.Win);
        finalBombs.SetActive(true);
    }
}
