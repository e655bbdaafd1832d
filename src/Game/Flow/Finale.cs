using Brickfall;
using Engine;

namespace Game.Flow;

/// Watches the end of a won level: the final bombs going off and what they and the last hit broke
/// loose falling, so that the win panel waits until the player has seen it all.
public static class Finale
{
    /// Below this height a body is in the sea: the top of the sea the level builder lays.
    public const float SunkBelow = -0.1f;

    /// A body slower than this (m/s) is taken as resting, also before the physics has put it to
    /// sleep: a piece that falls passes it within a tenth of a second, while pieces that have
    /// landed go on rocking and creeping below it for many seconds.
    public const float RestingSpeed = 0.8f;

    /// Whether nothing in view moves any more: every bomb has gone off, no building is still
    /// breaking or rebuilding (a piece shows with the rebuild that opens its hole), and every body
    /// in <paramref name="view"/> but <paramref name="ignore"/> (the car) sleeps, rests or has sunk.
    /// A piece thrown out of the picture is not waited for.
    public static bool Settled(GameObject? bombs, Rigidbody? ignore, Camera? view)
    {
        if (bombs is not null && bombs && bombs.activeInHierarchy && bombs.GetComponentsInChildren<Demo_Bomb>().Length > 0) return false;
        foreach (var v in EngineObject.FindObjectsOfType<VoxelObject>())
            if (v && v.Rebuilding) return false;
        foreach (var body in World.Current.Registry<Rigidbody>().Items)
        {
            if (body is null || !body || ReferenceEquals(body, ignore) || !body.isActiveAndEnabled || body.isKinematic) continue;
            if (body.IsSleeping()) continue;
            var at = body.transform.position;
            if (at.Y < SunkBelow) continue;
            if (body.velocity.Length() < RestingSpeed) continue;
            if (view is not null && view && !InView(view, at)) continue;
            return false;
        }
        return true;
    }

    private static bool InView(Camera view, Vector3 at)
    {
        var p = view.WorldToScreenPoint(at);
        return p.Z > 0f && p.X >= 0f && p.X <= view.pixelWidth && p.Y >= 0f && p.Y <= view.pixelHeight;
    }
}
