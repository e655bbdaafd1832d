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

    /// The level's progress check; a shot that ends with its share reached wins. May be absent.
    public DestructionCheck? destructionCheck;

    /// The shots the level allows; 0 allows any number. A shot that plays out, with none left
    /// and the required share not reached, loses the level.
    public int shotAllowance;

    /// Counts the shots that have ended. A timed change belongs to the shot it was asked for in:
    /// once that shot is over (back to Idle, or Win or Fail) it is dropped, so a late request
    /// from an earlier shot never cuts the next one short.
    public int shotsEnded { get; private set; }

    /// Shots launched in this level scene.
    public int shotsTaken => _slingshotController.launches;

    /// Shots still to launch; int.MaxValue when the level allows any number.
    public int shotsLeft => shotAllowance <= 0 ? int.MaxValue : Math.Max(0, shotAllowance - shotsTaken);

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
                // The shot has played out: this is where it is judged. One that leaves the required
                // share destroyed wins, also when the car never passed the ramp; the last one
                // without it loses.
                if (destructionCheck is { } check && check && check.requirementMet) EnterWin();
                else if (shotsLeft == 0) EnterFail();
                else
                {
                    currentGameState = GameState.Idle;
                    shotsEnded++;
                    CameraManager.instance.SetAnimatorState(CamStates.start);
                    _slingshotController.ResetCar();
                    uiManager.ShowStartPanel();
                }
                break;
            case (GameState.Running, GameState.FinalMomentum):
                currentGameState = GameState.FinalMomentum;
                CameraManager.instance.SetAnimatorState(CamStates.finalMomentum);
                break;
            case (GameState.Idle, GameState.Fail):
            case (GameState.Running, GameState.Fail):
            case (GameState.FinalMomentum, GameState.Fail):
                EnterFail();
                break;
            case (GameState.FinalMomentum, GameState.Win):
                EnterWin();
                break;
        }
    }

    private void EnterFail()
    {
        currentGameState = GameState.Fail;
        shotsEnded++;
        uiManager.ShowFailPanel(0f);
        Time.timeScale = 1f;
        CameraManager.instance.SetAnimatorState(CamStates.endPoint);
    }

    /// The win is kept at once; the panel follows once the finale has played out.
    private void EnterWin()
    {
        currentGameState = GameState.Win;
        shotsEnded++;
        uiManager.ShowWinPanelAfterFinale();
        CameraManager.instance.SetAnimatorState(CamStates.endPoint);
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
