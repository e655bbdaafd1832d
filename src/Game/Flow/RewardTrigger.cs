using Engine;
using Game.Presentation;

namespace Game.Flow;

/// A reward zone (the water round the building): pieces of the building that fall in are removed
/// and, until the level is won, paid for.
public sealed class RewardTrigger : Component
{
    public const string RewardedName = "VoxelModel";

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (!Collect(go)) return;
        go.SetActive(false);
        ParticlesController.instance.SpawnParticle(ParticlesNames.WaterSplash, go.transform, 0f, new Vec3(0f, 1f, 0f), 1f);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var go = collision.collider.gameObject;
        if (Collect(go)) go.SetActive(false);
    }

    // Pays for a piece of the building unless the level is won; false for anything else.
    private static bool Collect(GameObject go)
    {
        if (!go.name.Contains(RewardedName, StringComparison.Ordinal)) return false;
        if (GameManager.instance.currentGameState != GameState.Win)
        {
            GameHaptics.Play(HapticKind.LightImpact);
            GameManager.instance.uiManager.GiveReward(go.transform);
        }
        return true;
    }
}
