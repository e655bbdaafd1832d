/*
 * Tests two on-screen elements of a level, the frame rate label and the pull hint, by feeding key
 * presses and pointer input to a SlingshotLevel and reading the label's enabled flag or the hint's
 * alpha after some frames.
 */
using Engine;
using Game.Flow;
using Game.Presentation;
using Game.Tests.Slingshot;

namespace Game.Tests.Presentation;

public class LevelHudTests
{
    [Fact]
    public void The_frame_rate_is_hidden_until_F3_shows_it_and_F3_hides_it_again()
    {
        // The flag is static and outlives the level, so it is cleared before the test and again in
        // the finally block; otherwise a failure halfway would leave the label shown for later
        // tests.
        FPSDisplay.shownByPlayer = false;
        try
        {
            using var s = new SlingshotLevel();
            var fps = EngineObject.FindObjectOfType<FPSDisplay>()!;
            Assert.False(fps.textui.enabled);
            Assert.StartsWith("FPS: ", fps.textui.text);   // it keeps reading while hidden
            s.Next(i => i.KeyPress(KeyCode.F3));
            Assert.True(fps.textui.enabled);
            Assert.True(fps.textui.gameObject.activeInHierarchy);
            s.Frames(2);
            s.Next(i => i.KeyPress(KeyCode.F3));
            Assert.False(fps.textui.enabled);
        }
        finally
        {
            FPSDisplay.shownByPlayer = false;
        }
    }

    [Fact]
    public void The_pull_hint_fades_once_the_player_pulls_and_is_back_for_the_next_shot()
    {
        using var s = new SlingshotLevel();
        s.StartShot();
        s.Frames(30);
        var hint = EngineObject.FindObjectOfType<PullHint>()!.hint;
        // The resting alpha is recorded instead of assumed, so the last check can demand the same
        // value for the next shot.
        float shown = hint.alpha;
        Assert.True(shown > 0.5f);
        Assert.Equal(shown, hint.alpha);                 // there while the player has not touched
        s.Next(i => i.PointerDown(500f, 1500f));
        // Pressing alone is not yet a pull; this move of 100 pixels makes it one.
        s.Next(i => i.PointerMove(500f, 1400f));
        s.Frames(30);
        Assert.Equal(0f, hint.alpha);                    // gone during the pull
        s.Next(i => i.PointerUp());
        s.Frames(30);
        Assert.Equal(0f, hint.alpha);                    // and through the flight

        s.Game.ChangeGameState(GameState.Idle);
        s.StartShot();
        // A single frame is allowed, so the hint must return at full strength without fading in.
        s.Frames(1);
        Assert.Equal(shown, hint.alpha);                 // back for the next shot at once
    }
}
