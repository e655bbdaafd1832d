using Brickfall;
using Engine;

namespace Game.Flow;

/// Watches the end of a won level: the final bombs going off and what they and the last hit broke
/// loose falling, so that the win panel waits until the player has seen it all.
public static class Finale
{
    /// Below this height a body has sunk into the sea, whose surface is at 0.
    public const float SunkBelow = -0.5f;

    /// A body slower than this (m/s, and rad/s for turning) is taken as resting, also before the
    /// physics has put it to sleep.
    public const float RestingSpeed = 0.15f;

    /// Whether nothing of the level moves any more: every bomb has gone off, no building is still
    /// breaking or rebuilding (a piece shows with the rebuild that opens its hole), and every body
    /// but <paramref name="ignore"/> (the car) sleeps, rests or has sunk.
    public static bool Settled(GameObject? bombs, Rigidbody? ignore)
    {
        if (bombs is not null && bombs && bombs.activeInHierarchy && bombs.GetComponentsInChildren<Demo_Bomb>().Length > 0) return false;
        foreach (var v in EngineObject.FindObjectsOfType<VoxelObject>())
            if (v && v.Rebuilding) return false;
        foreach (var body in World.Current.Registry<Rigidbody>().Items)
        {
            if (body is null || !body || ReferenceEquals(body, ignore) || !body.isActiveAndEnabled || body.isKinematic) continue;
            if (body.IsSleeping() || body.transform.position.Y < SunkBelow) continue;
            if (body.velocity.Length() < RestingSpeed && body.angularVelocity.Length() < RestingSpeed) continue;
            return false;
        }
        return true;
    }
}
