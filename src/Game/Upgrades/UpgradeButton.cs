using Engine;

namespace Game.Upgrades;

/// The elements of one upgrade track's button on the upgrades panel; the track writes to them.
/// Members marked optional may be left empty.
public sealed class UpgradeButton : Component
{
    public UIButton button = null!;
    public UIText? nameText;
    public UIText priceText = null!;
    public UIText? upgradeLevelText;
    public UIText? nextUpgradeText;
    public UIText? currentUpgradeText;
    public GameObject cashSection = null!;
    public GameObject? adButton;
    public GameObject lockImage = null!;
    public UIImage? image;
}
