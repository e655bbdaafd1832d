/*
 * Checks the game's state machine from outside: which requests it accepts, which panels, camera
 * state and time scale follow, and when a delayed request takes effect. Each test builds a level
 * with Level, sends requests through ChangeGameState and steps frames where timed work has to run;
 * Reach walks the manager to a later starting state. CameraManager.instance and Time are static,
 * so the tests read and change state that lives outside the manager they hold. Each test therefore
 * owns its host and disposes it on leaving.
 */
using Engine;
using Game.Flow;
using Game.Levels;
using Game.Presentation;

namespace Game.Tests.Flow;

public class GameManagerTests
{
    /// <summary>
    /// One frame is run before the level is handed over. The caller owns the host and must dispose
    /// it. At the default 0.1 s a frame, ten frames make one second of game time at normal time
    /// scale.
    /// </summary>
    private static (TestLevel host, GameManager gm) Level(float frameSeconds = 0.1f)
    {
        var level = new TestLevel(frameSeconds: frameSeconds);
        level.Frames(1);
        return (level, level.Game);
    }

    private static string CameraState => CameraManager.instance.animator.currentState;

    /// <summary>
    /// Needs a manager still in Idle. It goes step by step through changes the table allows,
    /// because a jump such as Idle to Win is refused; Win therefore takes three requests. The
    /// closing assertion stops a test whose starting state was not reached.
    /// </summary>
    private static void Reach(GameManager gm, GameState state)
    {
        // The one explicit array gives the switch its type; the bracketed arms have no type of
        // their own and convert to it.
        var path = state switch
        {
            GameState.Idle => [],
            GameState.Running => new[] { GameState.Running },
            GameState.FinalMomentum => [GameState.Running, GameState.FinalMomentum],
            GameState.Win => [GameState.Running, GameState.FinalMomentum, GameState.Win],
            _ => [GameState.Running, GameState.Fail],
        };
        foreach (var s in path) gm.ChangeGameState(s);
        Assert.Equal(state, gm.currentGameState);
    }

    /// <summary>
    /// Columns are the starting state, the request and the state afterwards. A refused request
    /// shows as the third equal to the first: Idle asked for Win stays Idle. Win and Fail refuse
    /// the requests listed for them.
    /// </summary>
    public static TheoryData<GameState, GameState, GameState> Table => new()
    {
        { GameState.Idle, GameState.Running, GameState.Running },
        { GameState.Idle, GameState.Win, GameState.Idle },
        { GameState.Idle, GameState.Fail, GameState.Fail },
        { GameState.Running, GameState.Idle, GameState.Idle },
        { GameState.Running, GameState.Running, GameState.Running },
        { GameState.Running, GameState.Win, GameState.Running },
        { GameState.Running, GameState.FinalMomentum, GameState.FinalMomentum },
        { GameState.Running, GameState.Fail, GameState.Fail },
        { GameState.FinalMomentum, GameState.Win, GameState.Win },
        { GameState.FinalMomentum, GameState.Fail, GameState.Fail },
        { GameState.FinalMomentum, GameState.Running, GameState.FinalMomentum },
        { GameState.FinalMomentum, GameState.Idle, GameState.Idle },
        { GameState.Win, GameState.Idle, GameState.Win },
        { GameState.Win, GameState.Fail, GameState.Win },
        { GameState.Fail, GameState.Idle, GameState.Fail },
        { GameState.Fail, GameState.Fail, GameState.Fail },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void The_transition_table_decides_every_request(GameState from, GameState requested, GameState expected)
    {
        var (host, gm) = Level();
        // The underscore is a real local here, not a discard, so the host is disposed at the end
        // of the test even when an assertion throws.
        using var _ = host;
        Reach(gm, from);
        gm.ChangeGameState(requested);
        Assert.Equal(expected, gm.currentGameState);
    }

    [Fact]
    public void Side_effects_run_in_order_and_a_refused_request_has_none()
    {
        var (host, gm) = Level();
        using var _ = host;
        var ui = gm.uiManager;
        // The panels are set by hand as they stand in play, so the later checks prove that the
        // return to Idle swaps them back.
        ui.startPanel.SetActive(false);
        ui.gameplayPanel.SetActive(true);
        gm.ChangeGameState(GameState.Running);
        Assert.Equal(nameof(CamStates.gameplay), CameraState);
        gm.ChangeGameState(GameState.Win);          // refused while Running
        Assert.Equal(nameof(CamStates.gameplay), CameraState);
        gm._slingshotController.idle = false;       // a shot was fired
        gm.ChangeGameState(GameState.Idle);
        Assert.Equal(nameof(CamStates.start), CameraState);
        Assert.True(gm._slingshotController.idle);  // re-armed by the reset
        Assert.True(ui.startPanel.activeSelf);
        Assert.False(ui.gameplayPanel.activeSelf);
        // Waits out any delayed panel, so a refused Win that had still started its timer would be
        // caught.
        host.Seconds(3f);
        Assert.False(ui.winPanel.activeSelf);
        Assert.False(ui.failPanel.activeSelf);
    }

    [Fact]
    public void Fail_from_Running_shows_the_fail_panel_at_once_and_restores_normal_time()
    {
        var (host, gm) = Level();
        using var _ = host;
        gm.ChangeGameState(GameState.Running);
        // Slow motion is set by hand, so the 1 read below can only come from the change to Fail.
        // No frame runs in between: the panel must be up when the call returns.
        Time.timeScale = 0.25f;
        gm.ChangeGameState(GameState.Fail);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(gm.uiManager.failPanel.activeSelf);
        Assert.False(gm.uiManager.winPanel.activeSelf);
        Assert.Equal(nameof(CamStates.endPoint), CameraState);
    }

    [Theory]
    [InlineData(GameState.Idle)]
    [InlineData(GameState.FinalMomentum)]
    public void Fail_from_Idle_or_the_final_flight_shows_the_fail_panel_with_the_end_camera(GameState from)
    {
        var (host, gm) = Level();
        using var _ = host;
        Reach(gm, from);
        gm.ChangeGameState(GameState.Fail);
        Assert.True(gm.uiManager.failPanel.activeSelf);
        Assert.Equal(nameof(CamStates.endPoint), CameraState);
    }

    /// A body that falls from <paramref name="height"/> onto a floor where the building stands, in
    /// the end shot's view, as a piece of the finale would.
    private static Rigidbody Piece(float height)
    {
        // The floor's top is at 0.5, so a unit cube lies on it with its centre at 1, under the 1.5
        // the win test allows. From 14 that is a drop of 13, which at a gravity of 9.81 takes
        // about 1.63 s.
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0f, 0f, 45f);
        floor.AddComponent<BoxCollider>().size = new Vector3(20f, 1f, 20f);
        var piece = new GameObject("VoxelModel piece");
        piece.transform.position = new Vector3(0f, height, 45f);
        piece.AddComponent<BoxCollider>().size = new Vector3(1f);
        return piece.AddComponent<Rigidbody>();
    }

    [Fact]
    public void The_win_panel_waits_for_the_last_piece_to_come_to_rest_and_a_later_Idle_request_is_ignored()
    {
        var (host, gm) = Level(frameSeconds: 1f / 60f);
        using var _ = host;
        var piece = Piece(height: 14f);
        host.Frames(2);
        gm.ChangeGameState(GameState.Running);
        gm.ChangeGameState(GameState.FinalMomentum);
        // Left pending on purpose: the win that follows has to make it void, or the level would be
        // reset under the win panel.
        gm.ChangeGameState(GameState.Idle, 4f);   // the hit's timed request
        gm.ChangeGameState(GameState.Win);
        float won = Time.time;
        gm._slingshotController.idle = false;
        // The limit is 420 frames of 1/60 s, or 7 s, so a panel that never comes fails the test
        // instead of hanging it.
        Assert.True(host.Host.RunUntil(() => gm.uiManager.winPanel.activeSelf, 60 * 7));
        // The piece falls for 1.6 s; the panel came once it lay on the floor, well before the longest wait.
        float waited = Time.time - won;
        Assert.True(waited > 1.6f, $"the panel came {waited:F2} s after the win, while the piece was still falling");
        Assert.True(waited < gm.uiManager.finaleLongest - 1f, $"the panel came {waited:F2} s after the win, long after the piece landed");
        Assert.True(piece.transform.position.Y < 1.5f);
        Assert.True(piece.IsSleeping() || piece.velocity.Length() < Finale.RestingSpeed);
        Assert.Equal(GameState.Win, gm.currentGameState);
        // The panel took more than 1.6 s, so three more seconds pass the 4 s mark at which the
        // hit's request would have come due.
        host.Seconds(3f);
        Assert.Equal(GameState.Win, gm.currentGameState);
        Assert.False(gm._slingshotController.idle);   // not reset by the hit's request
    }

    [Fact]
    public void A_finale_that_never_settles_shows_the_win_panel_six_seconds_after_the_win()
    {
        var (host, gm) = Level(frameSeconds: 1f / 60f);
        using var _ = host;
        var drifting = Piece(height: 3f);
        // Without gravity the body keeps the upward speed given below and never lands, so only the
        // longest wait can bring the panel. That speed has to stay above Finale.RestingSpeed for
        // the test to mean anything.
        drifting.useGravity = false;
        host.Frames(2);
        drifting.velocity = new Vector3(0f, 1.2f, 0f);   // drifts up for ever, in view for the whole wait
        Reach(gm, GameState.Win);
        float won = Time.time;
        // The two waits bracket the limit: no panel at 5.9 s, a panel by 6.1 s.
        host.Seconds(5.9f);
        Assert.False(gm.uiManager.winPanel.activeSelf);
        host.Seconds(0.2f);
        Assert.True(gm.uiManager.winPanel.activeSelf);
        Assert.InRange(Time.time - won, 6f, 6.2f);
    }

    [Fact]
    public void A_timed_change_is_dropped_once_its_shot_has_ended_and_never_cuts_the_next_shot_short()
    {
        var (host, gm) = Level();
        using var _ = host;
        gm.ChangeGameState(GameState.Running);
        gm.ChangeGameState(GameState.Idle, 1f);     // the hit
        gm.ChangeGameState(GameState.Idle, 2f);     // a later end asked for in the same shot
        // Eleven frames are 1.1 s: the first request has fired, while the second, due at 2 s, is
        // still outstanding when the next shot starts.
        host.Frames(11);
        Assert.Equal(GameState.Idle, gm.currentGameState);
        Assert.True(gm._slingshotController.idle);
        gm.ChangeGameState(GameState.Running);      // the player taps start again
        gm._slingshotController.idle = false;
        // Sixty frames are 6 s, far past the moment the old shot's second request was due.
        host.Frames(60);
        Assert.Equal(GameState.Running, gm.currentGameState);
        Assert.False(gm._slingshotController.idle);  // not reset by the old shot's request

        gm.ChangeGameState(GameState.Idle, 0.5f);   // this shot's own end still comes
        host.Frames(31);
        Assert.Equal(GameState.Idle, gm.currentGameState);
    }

    [Fact]
    public void A_timed_change_counts_game_time_not_frames()
    {
        var (host, gm) = Level(frameSeconds: 0.1f);
        using var _ = host;
        gm.ChangeGameState(GameState.Running);
        gm.ChangeGameState(GameState.Idle, 1f);
        // Slowed after the request was made, so the delay has to be measured as it runs down and
        // cannot be turned into a frame count up front.
        Time.timeScale = 0.5f;
        host.Frames(15);   // 0.75 s of game time
        Assert.Equal(GameState.Running, gm.currentGameState);
        // At half speed a frame adds 0.05 s, so 21 frames give 1.05 s, just past the 1 s asked
        // for. Unscaled time would have ended the shot after about ten frames.
        host.Frames(6);
        Assert.Equal(GameState.Idle, gm.currentGameState);
    }

    /// <summary>
    /// One value above the states and one below them; neither may throw or move the manager out of
    /// Running.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void Out_of_range_integers_are_ignored(int index)
    {
        var (host, gm) = Level();
        using var _ = host;
        gm.ChangeGameState(GameState.Running);
        gm.ChangeGameState(index);
        Assert.Equal(GameState.Running, gm.currentGameState);
    }

    /// <summary>
    /// Integers stand for the enum's numeric values, so reordering GameState changes what such a
    /// caller asks for; 4 has to remain Fail.
    /// </summary>
    [Fact]
    public void An_integer_request_is_applied_like_the_state_it_names()
    {
        var (host, gm) = Level();
        using var _ = host;
        gm.ChangeGameState(1);
        gm.ChangeGameState(4);
        Assert.Equal(GameState.Fail, gm.currentGameState);
    }
}
