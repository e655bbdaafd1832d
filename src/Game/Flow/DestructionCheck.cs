using Engine;
using Game.Levels;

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

    /// Names the share to destroy on the bar, beside the flag where the bar empties; may be absent.
    public UIText? goalLabel;

    /// The bar's words for a required share: "Destroy 13%", "Destroy 3.5%".
    public static string GoalText(float share) =>
        "Destroy " + (share * 100f).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + "%";

    /// A report has reached the required share: the shot under way wins when it has played out.
    public bool requirementMet { get; private set; }

    protected override void Start()
    {
        if (goalLabel is not null) goalLabel.text = GoalText(destructionPercentageRequired);
        foreach (var bar in new[] { greenSlider, redSlider })
            (bar.maxValue, bar.value) = (destructionPercentageRequired, destructionPercentageRequired);
        Physics.IgnoreLayerCollision(Layers.Default, Layers.Building, false);
    }

    /// Wired to the building's destruction-percentage reports; only the destroyed share is used.
    public void DestructionCall(Vec3 pos, float strength, float percentage)
    {
        float remaining = destructionPercentageRequired - percentage;
        greenSlider.TweenValue(remaining, 1f);
        redSlider.TweenValue(remaining, 1.5f).SetDelay(1.25f);
        if (percentage < destructionPercentageRequired) return;
        requirementMet = true;
        GameManager.instance.ChangeGameState(GameState.Win);
        finalBombs.SetActive(true);
        // Once the level is won, the pieces fall through what is left of the building. The final
        // explosion throws hundreds of them, and their contacts with the thousands of faces of the
        // broken building would hold the physics step at a tenth of a second for the two seconds
        // before the win panel. The car still meets the building; while the level is still being
        // played, the pieces do too, since where they land pays.
        if (GameManager.instance.currentGameState == GameState.Win)
            Physics.IgnoreLayerCollision(Layers.Default, Layers.Building);
    }
}
