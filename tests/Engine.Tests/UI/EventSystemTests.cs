/*
 * Tests which button a pointer or key press reaches. An InputScript queues actions by frame number
 * before the host starts, the scene builder lays out buttons around the screen centre, and running
 * past the last queued frame lets them all play out. Each button adds its name to a shared list
 * when clicked, so one comparison shows who was clicked, in what order and how often. Later
 * siblings and canvases with a higher sorting order lie on top, and the topmost graphic takes the
 * press even if it does nothing with it.
 */
using Engine;

namespace Engine.Tests.UI;

public class EventSystemTests
{
    // At the default 1080 × 1920 screen the canvas scale is 1 and its centre is (540, 960).
    private static readonly Vector2 Centre = new(540f, 960f);

    /// <summary>
    /// The position is an offset from the parent's centre, in units that equal pixels here. The
    /// name also serves as the button's text and its entry in the click list.
    /// </summary>
    private static UIButton Button(Transform parent, string name, List<string> clicks, Vector2 at = default, Vector2? size = null) =>
        UIFactory.Button(name, parent, name, size ?? new Vector2(300f, 150f), at, () => clicks.Add(name));

    [Fact]
    public void A_click_on_overlapping_buttons_reaches_only_the_top_one()
    {
        var clicks = new List<string>();
        var input = new InputScript().At(2).Tap(Centre.X, Centre.Y);
        using var host = TestWorld.Run(() =>
        {
            var canvas = UIFactory.Canvas();
            Button(canvas.transform, "Below", clicks);
            // Spans x from 490 to 790 while Below spans 390 to 690, so the tap at 540 is inside
            // both.
            Button(canvas.transform, "Above", clicks, new Vector2(100f, 0f));   // later sibling: drawn over "Below"
        }, input);
        host.RunFrames(4);

        Assert.Equal(["Above"], clicks);
    }

    [Fact]
    public void A_higher_canvas_and_a_plain_image_over_a_button_both_take_the_press()
    {
        var clicks = new List<string>();
        var input = new InputScript().At(2).Tap(Centre.X, Centre.Y).At(5).Tap(Centre.X + 400f, Centre.Y);
        using var host = TestWorld.Run(() =>
        {
            // Created first but sorted higher, so the sorting order has to win over the order of
            // creation.
            var front = UIFactory.Canvas("Front", sortingOrder: 5);
            var back = UIFactory.Canvas("Back");
            Button(back.transform, "Covered", clicks);
            Button(front.transform, "Front", clicks);
            // A panel over the right-hand button swallows presses there.
            Button(back.transform, "Shielded", clicks, new Vector2(400f, 0f));
            // A later sibling of the same place as Shielded, with no click handler. The second
            // tap, at x = 940, hits it and must add nothing to the list.
            UIFactory.Image("Shield", back.transform, ColorRGBA.white, new Vector2(300f, 300f), new Vector2(400f, 0f));
        }, input);
        host.RunFrames(7);

        Assert.Equal(["Front"], clicks);
    }

    /// <summary>
    /// The three ways of locking a button that the test below tries.
    /// </summary>
    public enum Lock { ButtonNotInteractable, GroupNotInteractable, ButtonDisabled }

    [Theory]
    [InlineData(Lock.ButtonNotInteractable)]
    [InlineData(Lock.GroupNotInteractable)]
    [InlineData(Lock.ButtonDisabled)]
    public void A_locked_button_ignores_clicks_and_still_covers_what_is_below(Lock how)
    {
        var clicks = new List<string>();
        var input = new InputScript().At(2).Tap(Centre.X, Centre.Y).At(4).KeyPress(KeyCode.Return);
        UIButton top = null!;
        using var host = TestWorld.Run(() =>
        {
            var canvas = UIFactory.Canvas();
            Button(canvas.transform, "Below", clicks);
            top = Button(canvas.transform, "Top", clicks);
            // Focus is given while the button is still unlocked, so the Return key in frame 4 has
            // a focused target that must refuse it.
            top.Select();
            switch (how)
            {
                case Lock.ButtonNotInteractable: top.interactable = false; break;
                case Lock.GroupNotInteractable: top.gameObject.AddComponent<CanvasGroup>().interactable = false; break;
                case Lock.ButtonDisabled: top.enabled = false; break;
            }
        }, input);
        host.RunFrames(6);

        // Empty covers three things: Top ignored the tap, Below did not get it through Top, and
        // the key press did nothing.
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_click_needs_the_press_and_the_release_on_the_same_button()
    {
        var clicks = new List<string>();
        // Left spans x from 240 to 440 and Right from 640 to 840. The first gesture goes down on
        // one and up on the other, so neither is clicked. The second strays 500 upwards from
        // Right, well past its half height of 75, and returns before letting go.
        var input = new InputScript()
            .At(2).PointerDown(Centre.X - 200f, Centre.Y).At(3).PointerUp(Centre.X + 200f, Centre.Y)   // off one, onto the other
            .At(5).PointerDown(Centre.X + 200f, Centre.Y).At(6).PointerMove(Centre.X + 200f, Centre.Y + 500f).At(7).PointerMove(Centre.X + 200f, Centre.Y).At(8).PointerUp();
        using var host = TestWorld.Run(() =>
        {
            var canvas = UIFactory.Canvas();
            Button(canvas.transform, "Left", clicks, new Vector2(-200f, 0f), new Vector2(200f, 150f));
            Button(canvas.transform, "Right", clicks, new Vector2(200f, 0f), new Vector2(200f, 150f));
        }, input);
        host.RunFrames(9);

        // Leaving and coming back before the release still clicks, as in the usual engines.
        Assert.Equal(["Right"], clicks);
    }

    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.Space)]
    public void Enter_or_space_clicks_the_focused_button(KeyCode key)
    {
        var clicks = new List<string>();
        // The tap clicks Second and focuses it, the first key press clicks it again, Tab wraps
        // from the last button to First, and the second key press clicks that.
        var input = new InputScript().At(2).Tap(Centre.X + 300f, Centre.Y).At(4).KeyPress(key).At(6).KeyPress(KeyCode.Tab).At(8).KeyPress(key);
        using var host = TestWorld.Run(() =>
        {
            var canvas = UIFactory.Canvas();
            Button(canvas.transform, "First", clicks, new Vector2(-300f, 0f));
            Button(canvas.transform, "Second", clicks, new Vector2(300f, 0f));
        }, input);
        host.RunFrames(10);

        // Pressing gives focus; Tab moves it on, wrapping round.
        Assert.Equal(["Second", "Second", "First"], clicks);
    }

    [Fact]
    public void Pointer_presses_on_a_button_stay_visible_to_game_code()
    {
        bool seen = false;
        var input = new InputScript().At(2).Tap(Centre.X, Centre.Y);
        using var host = TestWorld.Run(() =>
        {
            Button(UIFactory.Canvas().transform, "B", []);
            // The button covers the tapped point, yet a component that polls the mouse in Update
            // must still see the press.
            new GameObject("Game").AddComponent<PressWatcher>().onPress = () => seen = true;
        }, input);
        host.RunFrames(3);

        Assert.True(seen);
    }

    [Fact]
    public void A_scaled_and_rotated_button_is_hit_where_it_is_drawn()
    {
        var clicks = new List<string>();
        // A tall thin button turned a quarter turn becomes wide: a press 250 to the right lands on it.
        var input = new InputScript().At(2).Tap(Centre.X + 250f, Centre.Y).At(4).Tap(Centre.X, Centre.Y + 250f);
        using var host = TestWorld.Run(() =>
        {
            var b = Button(UIFactory.Canvas().transform, "Turned", clicks, size: new Vector2(100f, 300f));
            // The quarter turn makes the 100 × 300 button 300 wide and 100 high, and the scale
            // doubles that to 600 × 200. It reaches 300 sideways but only 100 upwards, so the tap
            // 250 to the right hits and the one 250 above misses.
            b.transform.localRotation = Rotation.Euler(0f, 0f, 90f);
            b.transform.localScale = new Vector3(2f, 2f, 1f);
        }, input);
        host.RunFrames(6);

        Assert.Equal(["Turned"], clicks);
    }

    /// <summary>
    /// Plays the part of game code that reads the mouse directly, without going through the UI's
    /// events.
    /// </summary>
    public sealed class PressWatcher : Component
    {
        /// <summary>
        /// Assigned after AddComponent returns; while it is null a press is ignored.
        /// </summary>
        public Action? onPress;
        protected internal override void Update()
        {
            if (Input.GetMouseButtonDown(0)) onPress?.Invoke();
        }
    }
}
