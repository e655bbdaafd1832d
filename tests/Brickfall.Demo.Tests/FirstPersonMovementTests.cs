/*
 * Drives the first-person player with scripted keys and pointer moves, and checks walking,
 * looking, falling, jumping, the pointer lock and the rule of a single player. Each test opens a
 * `PlayerWorld`, which supplies the player, camera and host, runs it for some frames or seconds,
 * and reads the player's state and the position of the feet. Pointer positions in the scripts are
 * absolute, so a turn comes from the difference between two of them.
 */
using Engine;

namespace Brickfall.Demo.Tests;

public class FirstPersonMovementTests
{
    [Theory]
    [InlineData(KeyCode.W, 0f, 1f)]
    [InlineData(KeyCode.S, 0f, -1f)]
    [InlineData(KeyCode.D, 1f, 0f)]
    [InlineData(KeyCode.A, -1f, 0f)]
    public void A_held_key_walks_relative_to_the_look_direction(KeyCode key, float side, float ahead)
    {
        // Turned a quarter to the right: forward is world +X, right is world −Z.
        using var w = new PlayerWorld(new InputScript().At(1).KeyDown(key), build: _ => { });
        w.Player.head.localRotation = Rotation.Euler(0f, 90f, 0f);
        w.Seconds(1f);

        // Floor friction takes a little off the walking speed each step.
        var v = w.Player.relativeVelocity / w.Player.walkSpeed;
        // Dividing by the walking speed turns the velocity into a share of full speed, X to the
        // side and Y ahead, so the inline values of 1, 0 and −1 can be compared directly.
        Assert.Equal(side, v.X, 0.05f);
        Assert.Equal(ahead, v.Y, 0.05f);
        var moved = w.Feet;
        // Rounding to one decimal first turns slight drift into zero, so 0.03 gives sign 0 while
        // 3.9 gives 1. After the quarter turn, walking ahead shows up in X, and a step to the
        // right lowers Z.
        Assert.Equal(ahead, MathF.Sign(MathF.Round(moved.X, 1)));
        Assert.Equal(-side, MathF.Sign(MathF.Round(moved.Z, 1)));
    }

    [Fact]
    public void Moving_the_mouse_turns_the_view_and_the_walking_direction()
    {
        // 750 pixels right at 0.12 degrees per pixel is a quarter turn.
        var input = new InputScript().At(2).PointerMove(750f, 0f).At(3).KeyDown(KeyCode.W);
        using var w = new PlayerWorld(input);
        w.Seconds(1f);

        Assert.Equal(90f, w.Player.yaw, 0.01f);
        Assert.Equal(1f, Vec3.Dot(w.Camera.transform.forward, Vec3.UnitX), 0.001f);
        Assert.True(w.Feet.X > 2f, $"walked to {w.Feet}");
        Assert.Equal(0f, w.Feet.Z, 0.05f);
    }

    [Fact]
    public void Looking_up_and_down_stops_short_of_straight_up_and_down()
    {
        var input = new InputScript().At(2).PointerMove(0f, 5000f).At(10).PointerMove(0f, -5000f);
        using var w = new PlayerWorld(input);
        w.Host.RunFrames(5);
        // At 0.12 degrees a pixel, 5000 pixels ask for 600 degrees, far past the limit, so the
        // pitch rests exactly on it. Looking up is negative pitch.
        Assert.Equal(-w.Player.maxPitch, w.Player.pitch);
        Assert.True(w.Camera.transform.forward.Y > 0.99f);
        w.Host.RunFrames(10);
        Assert.Equal(w.Player.maxPitch, w.Player.pitch);
    }

    [Fact]
    public void The_player_falls_onto_the_floor_and_stands_on_it()
    {
        using var w = new PlayerWorld(feet: new Vec3(0f, 3f, 0f));
        // After 0.3 s a free fall has covered about 0.44 of the 3 units and reached nearly 3 units
        // a second, so the player is clearly still in the air.
        w.Seconds(0.3f);
        Assert.False(w.Player.isGrounded);
        Assert.True(w.Player.verticalSpeed < -1f);

        w.Seconds(2f);
        Assert.True(w.Player.isGrounded);
        Assert.Equal(0f, w.Feet.Y, 0.05f);
        Assert.Equal(0f, w.Player.verticalSpeed, 0.05f);
    }

    [Fact]
    public void Space_jumps_from_the_ground_but_not_again_in_the_air()
    {
        // Standing from frame 1; jump at 1 s; Space again at the top of the jump.
        var input = new InputScript().At(60).KeyPress(KeyCode.Space).At(80).KeyPress(KeyCode.Space);
        using var w = new PlayerWorld(input);
        float peak = 0f;
        // A jump at 5 m/s lasts about a second, so one begun at frame 60 peaks near frame 90 and
        // lands near frame 121. The second press at frame 80 thus comes in mid-air, and 180 frames
        // leave time to settle.
        for (int frame = 1; frame <= 180; frame++)
        {
            w.Host.Frame();
            peak = MathF.Max(peak, w.Feet.Y);
        }
        // One jump at 5 m/s rises v²/2g = 1.27 m; a second one would have gone higher.
        Assert.InRange(peak, 1.1f, 1.4f);
        Assert.True(w.Player.isGrounded);
        Assert.Equal(0f, w.Feet.Y, 0.05f);
    }

    [Fact]
    public void Esc_frees_the_pointer_and_a_click_locks_it_again()
    {
        var input = new InputScript()
            .At(5).KeyPress(KeyCode.Escape)
            .At(10).PointerMove(300f, 0f)    // a free pointer does not turn the view
            .At(20).Tap(300f, 0f)
            .At(30).PointerMove(600f, 0f);
        using var w = new PlayerWorld(input);
        w.Host.RunFrames(2);
        Assert.True(Cursor.locked);
        w.Host.RunFrames(10);
        Assert.False(Cursor.locked);
        Assert.Equal(0f, w.Player.yaw);
        w.Host.RunFrames(20);
        Assert.True(Cursor.locked);
        // Only the move from 300 to 600 counts: 300 pixels at 0.12 degrees make 36. Had the move
        // with the free pointer counted too, the yaw would be 72.
        Assert.Equal(36f, w.Player.yaw, 0.01f);
    }

    [Fact]
    public void A_second_player_is_removed_and_the_first_stays_the_instance()
    {
        using var log = Log.Capture();
        FirstPersonMovement? second = null;
        // The build callback runs when the world's own player already exists, so the one built
        // here is the second.
        using var w = new PlayerWorld(build: _ => second = PlayerRig.Build(new Vec3(5f, 0f, 0f)));
        w.Host.RunFrames(2);
        Assert.Same(w.Player, FirstPersonMovement.instance);
        // The C# reference is still set after the engine removes the object, so the test asks the
        // engine whether it is alive instead of comparing with null.
        Assert.False(EngineObject.Alive(second));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("second first-person player"));
    }
}
