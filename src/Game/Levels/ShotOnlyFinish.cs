using Engine;
using Game.Flow;
using Game.Slingshot;

namespace Game.Levels;

/// Makes a "Finish" collider count only during a shot. The car goes back into the seat in one
/// move from where it came to rest; a "Finish" touched on the way would otherwise end the next
/// shot a moment after it starts.
public sealed class ShotOnlyFinish : Component
{
    protected override void LateUpdate()
    {
        var state = GameManager.instance.currentGameState;
        string tag = state is GameState.Running or GameState.FinalMomentum ? Car.FinishTag : "Untagged";
        if (gameObject.tag != tag) gameObject.tag = tag;
    }
}
