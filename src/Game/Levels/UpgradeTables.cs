using Game.Upgrades;

namespace Game.Levels;

/// One upgrade track's balance: the price of each step after the first, the value its card shows at
/// each step and the value the game uses at each step.
public sealed record UpgradeTable(string Caption, string PrefString, float[] Prices, float[] Shown, float[] Actual)
{
    public Upgrade ToUpgrade() => new()
    {
        name = Caption,
        prefString = PrefString,
        upgradePrices = Prices.ToList(),
        upgradeValue = Shown.ToList(),
        actualUpgradeValue = Actual.ToList(),
        upgradeNames = Enumerable.Repeat(Caption, Shown.Length).ToList(),
    };
}

/// The upgrade tracks a level starts from when its file gives none: pull length, car, income.
public static class UpgradeTables
{
    public static readonly UpgradeTable PullLength = new("Power", "PullLength",
        Prices: [50, 120, 250, 500, 1000], Shown: [1, 2, 3, 4, 5, 6], Actual: [-2f, -2.4f, -2.8f, -3.2f, -3.6f, -4f]);

    public static readonly UpgradeTable Car = new("Car", "Car",
        Prices: [100, 300, 800], Shown: [1, 2, 3, 4], Actual: [1f, 1.25f, 1.5f, 2f]);

    public static readonly UpgradeTable Income = new("Income", "Income",
        Prices: [40, 100, 200, 400, 800], Shown: [1, 2, 3, 4, 5, 6], Actual: [1f, 1.5f, 2f, 2.5f, 3f, 4f]);

    /// In the order the upgrades manager holds them.
    public static readonly IReadOnlyList<UpgradeTable> Defaults = [PullLength, Car, Income];

    /// Fresh tracks from the tables, for one level scene to change as its file says.
    public static List<Upgrade> DefaultUpgrades() => Defaults.Select(t => t.ToUpgrade()).ToList();
}
