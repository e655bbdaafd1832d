using Engine;
using Game.Slingshot;

namespace Game.Tests.Slingshot;

public class InputControllerTests
{
    // The level's screen is 1080 pixels wide: a drag across half of it is a full swerve.
    [Theory]
    [InlineData(270f, 1f, 0.5f)]
    [InlineData(-270f, 1f, -0.5f)]
    [InlineData(54f, 2f, 0.2f)]      // the sensitivity scales the drag
    [InlineData(135f, 1f, 0.25f)]
    [InlineData(0f, 3f, 0f)]
    public void A_horizontal_drag_is_published_as_a_share_of_half_the_screen_and_cleared_when_the_pointer_is_up(
        float dx, float sensitivity, float expected)
    {
        using var s = new SlingshotLevel();
        var input = InputController.instance;
        input.controllSensitivity = sensitivity;
        s.Next(i => i.PointerDown(540f, 900f));
        Assert.Equal(0f, input.horizontal);
        s.Next(i => i.PointerMove(540f + dx, 100f));                 // vertical movement plays no part
        Assert.Equal(expected, input.horizontal, 5);
        s.Next(_ => { });                                           // a held pointer that stays adds nothing
        Assert.Equal(0f, input.horizontal);
        s.Next(i => i.PointerUp());
        Assert.Equal(0f, input.horizontal);
        Assert.Equal(Vec3.Zero, input.prevPosition);
    }
}
