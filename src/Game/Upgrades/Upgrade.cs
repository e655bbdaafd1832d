using Engine;
using Game.Flow;
using Game.Presentation;

namespace Game.Upgrades;

/// One upgrade track: prices, shown values, used values, captions and pictures per step, and the
/// button that sells the next step. Its only state is the next step on sale, kept in the
/// preference store, which is also the number of steps owned.
public sealed class Upgrade
{
    public bool firstIsUnlocked;
    public string name = "";
    public string prefString = "";
    public UpgradeButton upgradeButton = null!;
    public List<Sprite?> _sprites = new();
    public List<float> upgradePrices = new();
    public List<float> upgradeValue = new();
    public List<float> actualUpgradeValue = new();
    public List<string> upgradeNames = new();
    public CallbackList onUpgradeEvent = new();
    public CallbackList postUnlockableCheck = new();

    public const string KeySuffix = "_CurrentUpgrade";

    public string PrefKey => prefString + KeySuffix;

    /// Read from and written to the preference store on every access. A negative step cannot
    /// have been bought and is dropped. A step past this table (a level with a shorter table than
    /// the one it was bought in) is kept: it counts as all steps owned, and the player paid for it.
    public int NextUpgrade
    {
        get
        {
            int n = Prefs.GetInt(PrefKey, 0);
            if (n < 0)
            {
                Prefs.Drop(PrefKey, $"the upgrade step {n} is below 0");
                return 0;
            }
            return n;
        }
        set => Prefs.SetInt(PrefKey, value);
    }

    public bool HasNotReachedMaxUpgrade => NextUpgrade < upgradePrices.Count;
    public int GetMaxCount => upgradePrices.Count;

    public float GetNextPrice => upgradePrices[NextUpgrade];
    public float GetPriceWithIndex(int i) => upgradePrices[i];

    public float GetNextUpgradeValue => upgradeValue[NextUpgrade];
    public float GetCurrentUpgradeValue => upgradeValue[NextUpgrade];
    public float GetPreviousUpgradeValue => upgradeValue[NextUpgrade - 1];
    public float GetUpgradeValueWithIndex(int i) => upgradeValue[i];

    public string GetNextUpgradeName => upgradeNames[NextUpgrade];
    public string GetPreviousUpgradeName => upgradeNames[NextUpgrade - 1];
    public string GetNameWithIndex(int i) => upgradeNames[i];

    public Sprite? GetNextSprite => _sprites[NextUpgrade];
    public Sprite? GetPreviousSprite => _sprites[NextUpgrade - 1];
    public Sprite? GetSpriteWithIndex(int i) => _sprites[i];

    /// The used value of the owned steps; once all are owned, the last entry.
    public float GetCurrentActualValue => actualUpgradeValue[ClampedIndex];
    public float GetNextActualValue => actualUpgradeValue[ClampedIndex];

    public float GetPreviousActualValue
    {
        get
        {
            int n = NextUpgrade;
            return actualUpgradeValue[n < upgradePrices.Count ? n - 1 : actualUpgradeValue.Count - 1];
        }
    }

    public float GetActualValueWithIndex(int i) => actualUpgradeValue[i];
    public float GetMaxActualValue => actualUpgradeValue[^1];
    public Vec2 GetActualValueLimits => new(actualUpgradeValue[0], actualUpgradeValue[^1]);

    private int ClampedIndex
    {
        get
        {
            int n = NextUpgrade;
            return n < upgradePrices.Count ? n : actualUpgradeValue.Count - 1;
        }
    }

    private static UiManager Ui => GameManager.instance.uiManager;

    public void Init()
    {
        upgradeButton.button.onClick.AddListener(PurchaseUpgrade);
        UpdateButton();
    }

    public void PurchaseUpgrade()
    {
        // Nothing is on sale at the maximum (a key press can reach a button the pointer cannot).
        if (!HasNotReachedMaxUpgrade) return;
        int n = NextUpgrade;
        float price = upgradePrices[n];
        var ui = Ui;
        if (ui.PlayerCash >= price)
        {
            GameHaptics.Play(HapticKind.Success);
            ui.AddCash(-price);
            NextUpgrade = Math.Min(n + 1, upgradePrices.Count);
            UpgradesManager.instance.UpdateAllButtons();
            UpgradesManager.instance.UpgradeAnim(upgradeButton.transform);
            GameHaptics.Play(HapticKind.Success);
            onUpgradeEvent.Invoke();
        }
        else
        {
            GameHaptics.Play(HapticKind.Failure);
        }
    }

    public void UpdateButton()
    {
        var b = upgradeButton;
        if (HasNotReachedMaxUpgrade)
        {
            b.priceText.text = GetNextPrice.ToString("F0");
            if (b.nextUpgradeText is not null) b.nextUpgradeText.text = Shown(GetNextUpgradeValue);
            if (b.currentUpgradeText is not null) b.currentUpgradeText.text = Shown(GetCurrentActualValue);
            if (b.upgradeLevelText is not null) b.upgradeLevelText.text = "Level " + Shown(GetCurrentUpgradeValue);
            if (b.cashSection is not null) b.cashSection.SetActive(true);
            if (b.nameText is not null) b.nameText.text = GetNextUpgradeName;
            if (b.image is not null) b.image.sprite = GetNextSprite;
            SetButtonInteractable();
        }
        else
        {
            b.button.interactable = false;
            b.cashSection.SetActive(false);
            if (b.nextUpgradeText is not null) b.nextUpgradeText.text = "MAX";
            if (b.currentUpgradeText is not null) b.currentUpgradeText.text = Shown(GetCurrentActualValue);
            if (b.upgradeLevelText is not null) b.upgradeLevelText.text = "MAX";
            if (b.nameText is not null) b.nameText.text = "MAX";
        }
        postUnlockableCheck.Invoke();
    }

    public void SetButtonInteractable()
    {
        if (!HasNotReachedMaxUpgrade) return;
        float price = GetNextPrice;
        upgradeButton.button.interactable = price <= Ui.PlayerCash;
        upgradeButton.lockImage.SetActive(Ui.PlayerCash < price);
    }

    /// Values as the player reads them: up to seven significant digits, no trailing zeros.
    internal static string Shown(float v) => v.ToString("G7");
}
