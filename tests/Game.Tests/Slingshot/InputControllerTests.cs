/*
 * Plays one scripted drag through a level, an event per frame, and checks the sideways value
 * InputController publishes while the pointer moves and clears afterwards.
 */
using Engine;
using Game.Slingshot;

namespace Game.Tests.Slingshot;

public class InputControllerTests
{
    [Fact]
    public void A_horizontal_drag_is_published_relative_to_half_the_screen_and_cleared_when_the_pointer_is_up()
    {
        using var s = new SlingshotLevel();
        var input = InputController.instance;
        input.controllSensitivity = 2f;
        s.Next(i => i.PointerDown(300f, 900f));
        Assert.Equal(0f, input.horizontal);
        s.Next(i => i.PointerMove(354f, 100f));                      // vertical movement plays no part
        // 54 pixels at sensitivity 2 over half of a 1080-wide screen give 54 × 2 / 540 = 0.2.
        Assert.Equal(54f * 2f / (1080f * 0.5f), input.horizontal, 5);
        s.Next(_ => { });
        Assert.Equal(0f, input.horizontal);
        s.Next(i => i.PointerUp());
        Assert.Equal(0f, input.horizontal);
        Assert.Equal(Vec3.Zero, input.prevPosition);
    }
}
