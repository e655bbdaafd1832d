using Engine;
using Game.Flow;

namespace Game.Levels;

/// Keeps a trigger zone of the shot (the ramp path's hand-over zone) switched off outside a shot.
/// The car is put back into the seat by moving it in one go from wherever it came to rest; a zone
/// on that line would otherwise catch it on the way and hand it to the path while the level waits
/// for the next shot.
public sealed class ShotOnlyZone : Component
{
    public Collider zone = null!;

    protected override void LateUpdate()
    {
        bool running = GameManager.instance.currentGameState == GameState.Running;
        if (zone.enabled != running) zone.enabled = running;
    }
}
