/*
 * Drops boxes with physics bodies onto a reward zone in a running test level and checks what the
 * landing pays, removes and shows. The zone and the falling object are made in the level's setup
 * callback; after one frame the cash is read as a baseline, and frames run until the fragment goes
 * inactive. Payment is judged against that baseline, so the starting cash does not matter. The
 * zone is a trigger in two tests and solid in the third, which expects no splash.
 */
using Engine;
using Game.Flow;

namespace Game.Tests.Flow;

public class RewardTriggerTests
{
    /// <summary>
    /// The box is 10 wide around x = 50, so it covers x 45 to 55, and its top face is at y = 0.5.
    /// </summary>
    private static GameObject Zone(bool trigger)
    {
        var zone = new GameObject("Water");
        zone.transform.position = new Vector3(50f, 0f, 0f);
        var box = zone.AddComponent<BoxCollider>();
        box.size = new Vector3(10f, 1f, 10f);
        box.isTrigger = trigger;
        zone.AddComponent<RewardTrigger>();
        return zone;
    }

    /// <summary>
    /// A half-unit cube starting at y = 2 has its underside 1.25 above the zone's top, and its body
    /// does the rest. The name matters: the "_frag_" names are paid, "Car" is not.
    /// </summary>
    private static GameObject Falling(string name, float x = 50f)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, 2f, 0f);
        go.AddComponent<BoxCollider>().size = new Vector3(0.5f);
        go.AddComponent<Rigidbody>();
        return go;
    }

    private static Transform[] Splashes(TestLevel level) =>
        level.Parts.particles.transform.Children.Where(c => c.gameObject.GetComponent<ParticleSystem>() is not null).ToArray();

    [Fact]
    public void A_fragment_falling_into_the_water_is_paid_removed_and_splashes()
    {
        GameObject fragment = null!, car = null!;
        using var level = new TestLevel(setup: p =>
        {
            p.ui.rewardPerBaseFragment = 5f;
            Zone(trigger: true);
            fragment = Falling("VoxelModel_frag_12");
            car = Falling("Car", x: 53f);
        }, frameSeconds: 0.02f);
        level.Frames(1);
        float cash = level.Ui.PlayerCash;
        Assert.True(level.Host.RunUntil(() => !fragment.activeSelf, 100));
        Assert.Equal(cash + 5f, level.Ui.PlayerCash);
        var splash = Assert.Single(Splashes(level));
        // The removed fragment is inactive but its transform still holds the place where it was
        // taken, so the splash can be measured from it.
        Assert.Equal(fragment.transform.position + Vector3.UnitY, splash.position);
        Assert.Contains(Haptics.Played, h => h.kind == HapticKind.LightImpact);
        level.Seconds(1f);
        Assert.True(car.activeSelf);   // not part of the building: passes untouched
    }

    [Fact]
    public void After_the_win_a_fragment_is_removed_with_a_splash_but_earns_nothing()
    {
        GameObject fragment = null!;
        using var level = new TestLevel(setup: p =>
        {
            Zone(trigger: true);
            fragment = Falling("VoxelModel_frag_3");
            // Kept inactive until the win is reached, or it would fall in and be paid before the
            // baseline is read.
            fragment.SetActive(false);
        }, frameSeconds: 0.02f);
        level.Frames(1);
        level.Reach(GameState.Win);
        float cash = level.Ui.PlayerCash;
        fragment.SetActive(true);
        Assert.True(level.Host.RunUntil(() => !fragment.activeSelf, 100));
        // Half a second more, so that a payment arriving late would still show in the cash.
        level.Seconds(0.5f);
        Assert.Equal(cash, level.Ui.PlayerCash);
        Assert.Single(Splashes(level));
    }

    [Fact]
    public void A_fragment_landing_on_a_solid_reward_zone_is_paid_and_removed_without_a_splash()
    {
        GameObject fragment = null!;
        using var level = new TestLevel(setup: p => { Zone(trigger: false); fragment = Falling("VoxelModel_frag_1"); }, frameSeconds: 0.02f);
        level.Frames(1);
        float cash = level.Ui.PlayerCash;
        Assert.True(level.Host.RunUntil(() => !fragment.activeSelf, 100));
        // This setup leaves rewardPerBaseFragment alone, so the payment is the default 1, not the
        // 5 set in the first test.
        Assert.Equal(cash + 1f, level.Ui.PlayerCash);
        Assert.Empty(Splashes(level));
    }
}
