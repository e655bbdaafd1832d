using Engine;

namespace Game.Presentation;

/// Switches the level's camera between named shots. For now it records the states asked for;
/// the camera rig builds on this.
public sealed class CameraManager : Component
{
    public static CameraManager instance = null!;

    public readonly List<CamStates> requested = new();

    protected override void Awake() => instance = this;

    public void SetAnimatorState(CamStates camState) => requested.Add(camState);
}
