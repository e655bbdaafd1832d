using Engine;

namespace Game.Upgrades;

/// The level's upgrade tracks in their fixed order (0 pull length, 1 car, 2 income): sets them up
/// when the level starts, refreshes every button together, and celebrates a purchase on its button.
public sealed class UpgradesManager : Component
{
    public static UpgradesManager instance = null!;

    public List<Upgrade> upgrades = new();

    /// One particle of the purchase animation, carrying a UI image; none skips the animation.
    public GameObject? animPrefab;
    public float animRadius = 60f;
    public float animOffset = 150f;

    public const int ParticlesPerPurchase = 10;

    protected override void Awake()
    {
        instance = this;
        foreach (var u in upgrades)
            if (u.firstIsUnlocked && u.NextUpgrade == 0) u.NextUpgrade = 1;
    }

    protected override void Start()
    {
        foreach (var u in upgrades) u.Init();
    }

    public void UpdateAllButtons()
    {
        foreach (var u in upgrades) u.UpdateButton();
    }

    public void UpgradeAnim(Transform animParent)
    {
        if (animPrefab is null) return;
        for (int i = 0; i < ParticlesPerPurchase; i++)
        {
            var p = Rng.insideUnitCircle;
            var clone = Instantiate(animPrefab, animParent);
            var t = clone.transform;
            t.localPosition = new Vector3(p.X * animRadius, p.Y * animRadius, 0f);
            if (clone.GetComponent<UIImage>() is { } img) img.alpha = Rng.Range(0.5f, 1f);
            float s = Rng.Range(0.5f, 1f);
            clone.SetActive(true);
            t.localScale = new Vector3(s);
            t.TweenLocalPositionY(animOffset, Rng.Range(0.5f, 1f)).SetRelative().SetEase(Ease.Linear)
                .OnComplete(() => clone.SetActive(false));
        }
    }

    /// Puts every track back to its first step. Buttons catch up on their next refresh.
    public void ResetAllUpdates()
    {
        foreach (var u in upgrades) u.NextUpgrade = 0;
    }
}
