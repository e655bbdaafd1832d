using Engine;

namespace Game.Flow;

/// The level's panels. For now it only records the calls it gets; the panels, cash counter and
/// level label build on this.
public sealed class UiManager : Component
{
    public readonly List<string> calls = new();

    public void ShowStartPanel() => calls.Add(nameof(ShowStartPanel));

    public void ShowWinPanel(float delay) => calls.Add($"{nameof(ShowWinPanel)}({delay})");

    public void ShowFailPanel(float delay) => calls.Add($"{nameof(ShowFailPanel)}({delay})");

    public void OnClickStartPanel()
    {
        calls.Add(nameof(OnClickStartPanel));
        Presentation.CameraManager.instance.SetAnimatorState(Presentation.CamStates.gameplay);
        GameManager.instance.ChangeGameState(GameState.Running);
    }
}
