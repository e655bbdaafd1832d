using Engine;
using Game.Slingshot;
using Game.Upgrades;

namespace Game.Tests.Slingshot;

public class SwereMovementTests
{
    [Fact]
    public void A_drag_moves_by_its_share_of_the_screen_and_a_still_or_lifted_pointer_moves_nothing()
    {
        using var s = new SlingshotLevel();                          // a 1080×1920 screen
        var swerve = s.Swerve;
        swerve.swereSpeedX = 2f;                                     // seat units per screen width
        swerve.swereSpeedY = 4f;                                     // pull ranges per screen height

        s.Next(i => i.PointerDown(500f, 800f));
        Assert.Equal(0f, swerve.GetSwerveAmount_X());              // nothing left over from before
        Assert.Equal(0f, swerve.GetSwerveAmount_Y());

        s.Next(i => i.PointerMove(608f, 800f));
        Assert.Equal(2f * 108f / 1080f, swerve.GetSwerveAmount_X(), 5);
        Assert.Equal(0f, swerve.GetSwerveAmount_Y());

        s.Next(_ => { });                                            // held still
        Assert.Equal(0f, swerve.GetSwerveAmount_X());

        s.Next(i => i.PointerMove(554f, 608f));                      // down by a tenth of the height
        Assert.Equal(2f * -54f / 1080f, swerve.GetSwerveAmount_X(), 5);
        Assert.Equal(4f * 2f * -0.1f, swerve.GetSwerveAmount_Y(), 5); // the pull range is 2 (rest 0, limit −2)

        s.Next(i => i.PointerUp());
        Assert.Equal(0f, swerve.GetSwerveAmount_X());
        Assert.Equal(0f, swerve.moveFactorX);
    }

    [Theory]
    // frame time, screen width and height: the same drag, in a 540×960 screen's units
    [InlineData(1f / 30f, 540, 960)]
    [InlineData(1f / 60f, 540, 960)]
    [InlineData(1f / 120f, 540, 960)]
    [InlineData(1f / 60f, 270, 480)]
    [InlineData(1f / 120f, 1080, 1920)]
    public void The_same_drag_pulls_the_seat_as_far_whatever_the_frame_time_and_the_window(float dt, int width, int height)
    {
        using var s = new SlingshotLevel(frameSeconds: dt, screenWidth: width, screenHeight: height);
        s.StartShot();
        float k = width / 540f;
        // 48 of 960 pixels down and 54 of 540 to the right, in twelve moves spread over a quarter second.
        int frames = (int)MathF.Round(0.25f / dt);
        s.Next(i => i.PointerDown(270f * k, 600f * k));
        for (int f = 1; f <= frames; f++)
        {
            float t = MathF.Min(1f, f / (frames * 0.5f));
            s.Next(i => i.PointerMove((270f + 54f * t) * k, (600f - 48f * t) * k));
        }
        // 48 pixels are 5 % of the height; the full pull takes 30 %.
        Assert.Equal(0.05f / 0.3f, s.Swerve.GetCurrentPercentage(), 3);
        Assert.Equal(2.7f * 0.1f, s.Seat.localPosition.X, 3);
    }

    [Fact]
    public void The_full_pull_takes_the_same_drag_at_every_upgrade_level()
    {
        foreach (int level in new[] { 0, 1, 2 })
        {
            using var s = new SlingshotLevel(pullLevel: level);
            s.StartShot();
            s.Next(i => i.PointerDown(540f, 1500f));
            s.Next(i => i.PointerMove(540f, 1500f - 1920f * 0.15f));
            Assert.Equal(0.5f, s.Swerve.GetCurrentPercentage(), 3);
            s.Next(i => i.PointerMove(540f, 1500f - 1920f * 0.3f));
            Assert.Equal(1f, s.Swerve.GetCurrentPercentage(), 3);
            Assert.Equal(s.Swerve.minMaxZ.X, s.Seat.localPosition.Z, 4);
        }
    }

    [Fact]
    public void The_frame_a_touch_begins_uses_the_move_factor_left_from_before_and_the_y_axis_reads_its_own_fields()
    {
        using var s = new SlingshotLevel();
        var swerve = s.Swerve;
        swerve.swereSpeedY = 2f;
        swerve.moveFactorY = 192f;                                   // a drag whose release was never sampled
        s.Next(i => i.PointerDown(500f, 800f));
        Assert.Equal(2f * 2f * 0.1f, swerve.GetSwerveAmount_Y(), 5);
        Assert.Equal(800f, swerve.lastFrameFingerPoitionY);
        s.Next(i => i.PointerMove(500f, 608f));
        Assert.Equal(2f * 2f * -0.1f, swerve.GetSwerveAmount_Y(), 5);
        Assert.Equal(0f, swerve.moveFactorX);                        // the x fields are untouched
    }

    [Fact]
    public void The_seat_is_clamped_to_its_limits_on_both_axes()
    {
        using var s = new SlingshotLevel();
        var swerve = s.Swerve;
        swerve.swereSpeedX = swerve.swereSpeedY = 100f;
        s.Next(i => i.PointerDown(500f, 800f));
        swerve.xSwerveMovement();
        swerve.zSwerveMovement();
        Assert.Equal(new Vector3(0f, SlingshotParts.SeatHeight, SlingshotLevel.Rest), s.Seat.localPosition);
        s.Next(i => i.PointerMove(900f, 100f));                      // far right and far down
        swerve.xSwerveMovement();
        swerve.zSwerveMovement();
        Assert.Equal(swerve.minMaxX.Y, s.Seat.localPosition.X);
        Assert.Equal(-2f, s.Seat.localPosition.Z);                   // the current pull limit
        s.Next(i => i.PointerMove(100f, 1900f));                     // far left and far up
        swerve.xSwerveMovement();
        swerve.zSwerveMovement();
        Assert.Equal(swerve.minMaxX.X, s.Seat.localPosition.X);
        Assert.Equal(SlingshotLevel.Rest, s.Seat.localPosition.Z);
    }

    [Theory]
    // seat z, pull limit, rest, current share, share of the top level's pull (−4)
    [InlineData(0f, -2f, 0f, 0f, 0f)]
    [InlineData(-1f, -2f, 0f, 0.5f, 0.25f)]
    [InlineData(-2f, -2f, 0f, 1f, 0.5f)]         // full pull below the top level never reaches 1
    [InlineData(-3f, -2f, 0f, 1f, 0.75f)]        // beyond a limit that just shrank, before the next clamp
    [InlineData(0.5f, -2f, 0f, 0f, 0f)]          // above the rest position: never negative
    [InlineData(-1f, 0f, 0f, 0f, 0.25f)]         // equal ends: no division
    [InlineData(-4f, -4f, 0f, 1f, 1f)]           // at the top level both agree
    [InlineData(-3f, -4f, 0f, 0.75f, 0.75f)]
    [InlineData(-5f, -6f, -4f, 0.5f, 0f)]        // rest at the top level's limit: no division
    public void Pull_shares(float z, float limit, float rest, float current, float overall)
    {
        using var s = new SlingshotLevel();
        s.Swerve.minMaxZ = new Vec2(limit, rest);
        s.Seat.localPosition = s.Seat.localPosition.WithZ(z);
        Assert.Equal(current, s.Swerve.GetCurrentPercentage(), 5);
        Assert.Equal(overall, s.Swerve.GetPercentage(), 5);
    }

    [Fact]
    public void The_pull_limit_comes_from_the_upgrade_on_the_first_frame_and_again_after_a_purchase()
    {
        using var s = new SlingshotLevel(pullLevel: 1);
        Assert.Equal(-3f, s.Swerve.minMaxZ.X);
        Assert.Equal(SlingshotLevel.Rest, s.Swerve.minMaxZ.Y);

        var track = UpgradesManager.instance.upgrades[0];
        track.NextUpgrade = 2;
        s.Swerve.upgradeEffect!.gameObject.SetActive(false);
        track.onUpgradeEvent.Invoke();                               // wired by the level
        Assert.Equal(-4f, s.Swerve.minMaxZ.X);
        Assert.True(s.Swerve.upgradeEffect.gameObject.activeSelf);
        Assert.True(s.Swerve.upgradeEffect.isPlaying);
    }
}
