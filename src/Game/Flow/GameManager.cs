using System.Collections;
using Engine;
using Game.Presentation;
using Game.Slingshot;

namespace Game.Flow;

/// The single owner of the level's state. Every other component asks it for a change; it alone
/// decides whether the change is allowed and then drives the panels, the camera and the slingshot.
public sealed class GameManager : Component
{
    public static GameManager instance = null!;

    public GameState currentGameState;
    public UiManager uiManager = null!;
    public SlingshotController _slingshotController = null!;

    /// Counts the shots that have ended. A timed change belongs to the shot it was asked for in:
    /// once that shot is over (back to Idle, or Win or Fail) it is dropped, so a late request
    /// from an earlier shot never cuts the next one short.
    public int shotsEnded { get; private set; }

    protected override void Awake() => instance = this;

    /// Applies the transition table at once; a request that matches no row changes nothing.
    public void ChangeGameState(GameState requestedState)
    {
        switch (currentGameState, requestedState)
        {
            case (GameState.Idle, GameState.Running):
                currentGameState = GameState.Running;
                CameraManager.instance.SetAnimatorState(CamStates.gameplay);
                break;
            case (GameState.Running, GameState.Idle):
            case (GameState.FinalMomentum, GameState.Idle):
                currentGameState = GameState.Idle;
                shotsEnded++;
                CameraManager.instance.SetAnimatorState(CamStates.start);
                _slingshotController.ResetCar();
                uiManager.ShowStartPanel();
                break;
            case (GameState.Running, GameState.FinalMomentum):
                currentGameState = GameState.FinalMomentum;
                CameraManager.instance.SetAnimatorState(CamStates.finalMomentum);
                break;
            case (GameState.Running, GameState.Fail):
                currentGameState = GameState.Fail;
                shotsEnded++;
                uiManager.ShowFailPanel(0f);
                Time.timeScale = 1f;
                CameraManager.instance.SetAnimatorState(CamStates.endPoint);
                break;
            case (GameState.FinalMomentum, GameState.Win):
                currentGameState = GameState.Win;
                shotsEnded++;
                uiManager.ShowWinPanel(2f);
                CameraManager.instance.SetAnimatorState(CamStates.endPoint);
                break;
        }
    }

    /// Applies the request after <paramref name="delay"/> seconds of game time, unless the shot it
    /// was asked for in has ended by then.
    public void ChangeGameState(GameState requestedState, float delay) =>
        StartTask(ChangeGameStateWithDelay(requestedState, delay));

    /// For scene wiring: the integer is taken as a state without a range check, so 7 or −1 match no row.
    public void ChangeGameState(int index) => ChangeGameState((GameState)index);

    public IEnumerator ChangeGameStateWithDelay(GameState requestedState, float delay)
    {
        int shot = shotsEnded;
        yield return new WaitForSeconds(delay);
        if (shot == shotsEnded) ChangeGameState(requestedState);
    }
}
