/*
 * Drives the slingshot with simulated pointer input and checks when a drag aims, when a release
 * launches and how hard. A test usually starts a running shot, presses, moves and releases, then
 * reads the seat, the aim display, the launch count and the car's parent. A car still parented to
 * the seat has not been launched, while a launched one has no parent until the game returns to
 * Idle. The last tests skip the input: they place the seat by hand and call the mapping methods
 * for the top's yaw and the percentage text.
 */
using Engine;
using Game.Flow;
using Game.Slingshot;

namespace Game.Tests.Slingshot;

public class SlingshotControllerTests
{
    /// <summary>
    /// The caller owns the returned level and must dispose of it, which the tests do with a using
    /// declaration. pullLevel selects the pull upgrade: 0 limits the seat to −2, 2 reaches the top
    /// limit of −4.
    /// </summary>
    private static SlingshotLevel Running(int pullLevel = 0)
    {
        var s = new SlingshotLevel(pullLevel: pullLevel);
        s.StartShot();
        return s;
    }

    /// The car's speed along the slingshot's forward axis once the launch impulse has been applied.
    private static float LaunchSpeed(SlingshotLevel s)
    {
        s.Frames(2);
        // Only the forward component is read, so this equals the launch speed just for a pull
        // without sideways drag.
        return s.Car._rigidbody.velocity.Z;
    }

    /// <summary>
    /// The drags are shares of the screen's height, and a full pull is 0.3 of it: 0.0135 / 0.3 =
    /// 4.5 % and 0.0165 / 0.3 = 5.5 %, one on either side of the dead zone's edge. In all cases the
    /// release must end the aim and hide its display; only launching depends on the distance.
    /// </summary>
    [Theory]
    // drag down as a share of the screen's height; whether the release launches
    [InlineData(0f, false)]          // a tap
    [InlineData(0.0135f, false)]     // 4.5 % of the pull: inside the dead zone
    [InlineData(0.0165f, true)]      // 5.5 %
    public void Only_a_pull_launches_and_a_release_inside_the_dead_zone_leaves_the_shot_to_the_player(float drag, bool launches)
    {
        using var s = Running();
        s.Pull(new Vector2(500f, 1500f), drag, frames: 1);
        Assert.False(s.Slingshot.aiming);
        Assert.False(s.Car._directionalArrow.gameObject.activeSelf);
        Assert.False(s.Slingshot.powerPercentageText.gameObject.activeSelf);
        Assert.Equal(launches ? 1 : 0, s.Slingshot.launches);
        Assert.Equal(!launches, s.Slingshot.idle);
        if (launches) return;
        Assert.Same(s.Seat, s.Car.transform.parent);
        // Gives the seat time to ease back, so that the next pull is measured from rest.
        s.Frames(20);
        Assert.Equal(SlingshotLevel.Rest, s.Seat.localPosition.Z, 4);   // eased back to rest
        s.Pull(new Vector2(500f, 1500f), 0.3f);                         // and the next pull is a shot
        Assert.Equal(1, s.Slingshot.launches);
    }

    [Fact]
    public void Dragging_back_into_the_dead_zone_greys_the_percentage_and_takes_the_pull_back()
    {
        using var s = Running();
        var text = s.Slingshot.powerPercentageText;
        s.Next(i => i.PointerDown(500f, 1500f));
        // Taken at the press, where the pull is still zero and therefore inside the dead zone, to
        // compare the later colours against.
        var grey = text.color;
        Assert.Equal(s.Slingshot.deadZoneTextColor, grey);              // at rest a release would not launch
        // On a screen 1920 high this is 288 pixels, half of a full pull. The text runs from 1 to
        // 100, so it shows 1 + 99 × 0.5 = 50.5, rounded to 51.
        s.Next(i => i.PointerMove(500f, 1500f - 1920f * 0.15f));
        Assert.Equal("51%", text.text);
        Assert.NotEqual(grey, text.color);
        s.Next(i => i.PointerMove(500f, 1500f - 1920f * 0.006f));     // back to 2 % of the pull
        Assert.Equal(grey, text.color);
        s.Next(i => i.PointerUp());
        Assert.Equal(0, s.Slingshot.launches);
        Assert.True(s.Slingshot.idle);
    }

    /// <summary>
    /// Compares forces within one upgrade level at a time: they must rise from the dead zone's edge
    /// through half to full pull, and the full one must be clearly stronger. No car is launched
    /// here; ForceFor is asked directly.
    /// </summary>
    [Fact]
    public void A_weak_pull_launches_with_under_a_full_pulls_force_and_the_full_one_with_at_least_1_6_times_the_weakest()
    {
        foreach (int level in new[] { 0, 1, 2 })
        {
            // Declared inside the loop so that one level is disposed of before the next is built.
            using var s = Running(pullLevel: level);
            float weakest = s.Slingshot.ForceFor(SlingshotController.DeadZone), half = s.Slingshot.ForceFor(0.5f), full = s.Slingshot.ForceFor(1f);
            Assert.True(weakest < half && half < full, $"level {level}: {weakest} < {half} < {full}");
            Assert.True(full >= 1.6f * weakest, $"level {level}: a full pull's {full} against the weakest {weakest}");
        }
    }

    [Fact]
    public void Full_pull_below_the_top_level_shows_100_percent_but_launches_below_the_top_force()
    {
        using var s = Running();                                     // limit −2 of a top −4
        s.Next(i => i.PointerDown(500f, 1500f));
        Assert.True(s.Slingshot.aiming);
        Assert.True(s.Car._directionalArrow.gameObject.activeSelf);
        Assert.Equal("1%", s.Slingshot.powerPercentageText.text);
        // A drag of 1400 pixels is far more than the 576 of a full pull, so the seat has to stop
        // at its limit.
        s.Next(i => i.PointerMove(500f, 100f));
        Assert.Equal(-2f, s.Seat.localPosition.Z);
        Assert.Equal("100%", s.Slingshot.powerPercentageText.text);
        // The continuous haptic must be mapped over the same range as the seat, or its strength
        // would not match the pull.
        Assert.Equal(s.Swerve.minMaxZ, ContinuousHaptic.Instance.mappingValues);
        s.Next(i => i.PointerUp());
        var force = s.Slingshot.carShootForce;
        // The percentage is relative to the current limit, but the force is relative to the top
        // one: −2 of −4 gives a share of 0.5, hence the midpoint between the weakest and strongest
        // force.
        Assert.Equal(force.X + (force.Y - force.X) * 0.5f, LaunchSpeed(s), 1);   // half way along the upgrade's range
        s.Frames(20);
        Assert.Equal(SlingshotLevel.Rest, s.Seat.localPosition.Z, 4);   // snapped back
        Assert.Equal(0f, s.Seat.localPosition.X, 4);
    }

    /// <summary>
    /// With the limit at −4 the seat can use the whole force range, so the same full pull that
    /// gives the midpoint at level 0 gives carShootForce.Y here.
    /// </summary>
    [Fact]
    public void Full_pull_at_the_top_level_launches_at_the_top_force()
    {
        using var s = Running(pullLevel: 2);
        s.Next(i => i.PointerDown(500f, 1500f));
        s.Next(i => i.PointerMove(500f, 0f));
        s.Next(i => i.PointerUp());
        Assert.Equal(s.Slingshot.carShootForce.Y, LaunchSpeed(s), 1);
    }

    /// <summary>
    /// Fail only stops the slingshot from acting on input; the aim and its display stay as they
    /// were. Clearing them belongs to the change to Idle, which the next test covers.
    /// </summary>
    [Fact]
    public void Leaving_Running_while_aiming_launches_nothing_and_leaves_the_aim_shown()
    {
        using var s = Running();
        s.Next(i => i.PointerDown(500f, 1500f));
        s.Next(i => i.PointerMove(500f, 1300f));
        s.Game.ChangeGameState(GameState.Fail);
        s.Next(i => i.PointerUp());
        s.Frames(10);
        Assert.Same(s.Seat, s.Car.transform.parent);
        Assert.True(s.Slingshot.aiming);
        Assert.True(s.Car._directionalArrow.gameObject.activeSelf);
        Assert.True(s.Slingshot.powerPercentageText.gameObject.activeSelf);
    }

    [Fact]
    public void A_reset_during_an_aim_drops_it_and_seats_the_car_at_rest()
    {
        using var s = Running();
        // Recorded before the drag, as the place inside the seat to which the reset must return
        // the car.
        var seated = s.Car.transform.localPosition;
        s.Next(i => i.PointerDown(500f, 1500f));
        s.Next(i => i.PointerMove(650f, 1300f));
        s.Next(i => i.PointerMove(650f, 1100f));
        Assert.True(s.Seat.localPosition.Z < SlingshotLevel.Rest - 0.1f, "pulled back");
        // No frame runs between this and the assertions, so the reset has to take effect within
        // the state change itself, without easing.
        s.Game.ChangeGameState(GameState.Idle);
        Assert.False(s.Slingshot.aiming);
        Assert.True(s.Slingshot.idle);
        Assert.False(s.Car._directionalArrow.gameObject.activeSelf);
        Assert.False(s.Slingshot.powerPercentageText.gameObject.activeSelf);
        Assert.Equal(new Vector3(0f, s.Seat.localPosition.Y, SlingshotLevel.Rest), s.Seat.localPosition);
        Assert.Equal(seated, s.Car.transform.localPosition);

        // The finger still down lifts: nothing is launched, and the next shot starts from rest.
        s.Next(i => i.PointerUp());
        Assert.Same(s.Seat, s.Car.transform.parent);
        s.SettleScreen();                                            // the start panel is back
        s.StartShot();
        s.Pull(new Vector2(500f, 1500f), 0.15f, frames: 1);
        // A drag of 0.15 out of 0.3 is half a pull. A seat still displaced by the dropped aim
        // would have given a larger share.
        Assert.Equal(0.5f, s.Slingshot.lastLaunchPull, 3);             // half the pull, from rest
    }

    /// <summary>
    /// What counts is where and when the press began. A press that starts on a button or during a
    /// pause must not turn into an aim later, even if the finger moves a long way and lifts after
    /// the resume.
    /// </summary>
    [Fact]
    public void A_press_on_a_button_or_while_paused_never_aims_and_its_release_never_launches()
    {
        using var s = Running();
        var gear = TestLevel.ScreenCentre(s.Parts.settings.SettingButton);
        s.Next(i => i.PointerDown(gear.X, gear.Y));
        Assert.False(s.Slingshot.aiming);
        s.Next(i => i.PointerUp(gear.X, gear.Y));
        Assert.True(s.Parts.settings.Toggle, "the button still works");
        Assert.True(s.Slingshot.idle);

        s.Frames(200);                                               // the panel has closed itself
        var pause = EngineObject.FindObjectOfType<PauseMenu>()!;
        pause.Pause();
        s.Next(i => i.PointerDown(100f, 900f));                      // on the dimmed backdrop
        // 600 pixels would be a full pull if this press had been accepted, so a launch at the
        // release would not go unnoticed.
        s.Next(i => i.PointerMove(100f, 300f));
        pause.Resume();
        s.Next(i => i.PointerUp(100f, 300f));
        Assert.True(s.Slingshot.idle);
        Assert.Same(s.Seat, s.Car.transform.parent);

        s.SettleScreen();
        // Starts at the same point as the press made during the pause, which shows that the pause
        // blocked it and not the place. The missing parent afterwards means the car was launched.
        s.Pull(new Vector2(100f, 900f), 0.3f);                       // elsewhere, as before
        Assert.Null(s.Car.transform.parent);
    }

    /// <summary>
    /// A pause drops the aim for good. Both orders are tried because the release can reach the
    /// slingshot during the pause or after it, with the finger held across the resume.
    /// </summary>
    [Theory]
    [InlineData(true)]               // let go while paused
    [InlineData(false)]              // let go after the resume
    public void Pausing_while_aiming_ends_the_aim_and_neither_the_release_nor_the_resume_launches(bool releasePaused)
    {
        using var s = Running();
        var pause = EngineObject.FindObjectOfType<PauseMenu>()!;
        s.Next(i => i.PointerDown(500f, 1500f));
        // 500 pixels are about 87 % of a full pull, so a release from here would certainly launch
        // if the aim survived.
        s.Next(i => i.PointerMove(500f, 1000f));
        Assert.True(s.Seat.localPosition.Z < SlingshotLevel.Rest - 1f, "pulled back");
        pause.Pause();
        // The aim is checked one frame after the pause, so the slingshot has to notice it while
        // the game is paused.
        s.Frames(1);
        Assert.False(s.Slingshot.aiming);
        Assert.True(s.Slingshot.idle);
        if (releasePaused) s.Next(i => i.PointerUp());
        pause.Resume();
        s.Frames(20);
        if (!releasePaused) s.Next(i => i.PointerUp());
        s.Frames(20);
        Assert.Equal(0, s.Slingshot.launches);
        Assert.Same(s.Seat, s.Car.transform.parent);
        Assert.Equal(SlingshotLevel.Rest, s.Seat.localPosition.Z, 4);
        Assert.False(s.Car._directionalArrow.gameObject.activeSelf);
    }

    [Fact]
    public void Touches_while_Idle_or_after_the_launch_do_nothing_until_the_reset()
    {
        using var s = new SlingshotLevel();
        s.Next(i => i.PointerDown(500f, 900f));                      // on the start panel
        Assert.True(s.Slingshot.idle);
        Assert.False(s.Slingshot.aiming);
        s.Next(i => i.PointerUp());

        s.StartShot();
        s.Pull(new Vector2(500f, 1500f), 0.3f);
        Assert.Equal(1, s.Slingshot.launches);
        s.SettleScreen();
        // Counts the haptics played so far; neither the ignored second touch nor the reset may add
        // one.
        var sounds = s.Level.Host.World.Haptics.Played.Count;
        s.Next(i => i.PointerDown(500f, 900f));                      // a second touch
        Assert.False(s.Slingshot.aiming);
        Assert.False(s.Car._directionalArrow.gameObject.activeSelf);
        s.Next(i => i.PointerUp());

        s.Game.ChangeGameState(GameState.Idle);
        Assert.True(s.Slingshot.idle);
        Assert.Same(s.Seat, s.Car.transform.parent);
        Assert.Equal(sounds, s.Level.Host.World.Haptics.Played.Count);
    }

    /// <summary>
    /// The sideways range −1 to 1 maps onto yaws 12 to −12, so the middle gives 0. A seat at −5
    /// counts as −1 and gives 12.
    /// </summary>
    [Theory]
    [InlineData(-1f, 12f)]
    [InlineData(1f, -12f)]
    [InlineData(0f, 0f)]
    [InlineData(-5f, 12f)]          // outside the range: clamped
    public void The_top_turns_with_the_seats_sideways_place(float seatX, float yaw)
    {
        using var s = new SlingshotLevel();
        s.Slingshot.minMaxRotation = new Vec2(12f, -12f);
        s.Swerve.minMaxX = new Vec2(-1f, 1f);
        s.Seat.localPosition = s.Seat.localPosition.WithX(seatX);
        s.Slingshot.MapRotation();
        // Euler angles may come back as 348 instead of −12; DeltaAngle brings them into the signed
        // range before the comparison.
        Assert.Equal(yaw, Mathf.DeltaAngle(0f, s.Slingshot.rotationTransform.localEulerAngles.Y), 3);
    }

    /// <summary>
    /// With both limits at 0.5 the range has no width, so a seat's share of it would mean dividing
    /// by zero. The expected result is the first yaw, 8, wherever the seat stands.
    /// </summary>
    [Fact]
    public void Equal_sideways_limits_turn_the_top_to_the_first_yaw()
    {
        using var s = new SlingshotLevel();
        s.Slingshot.minMaxRotation = new Vec2(8f, -12f);
        s.Swerve.minMaxX = new Vec2(0.5f, 0.5f);
        s.Slingshot.MapRotation();
        Assert.Equal(8f, s.Slingshot.rotationTransform.localEulerAngles.Y, 3);
    }

    /// <summary>
    /// minMaxZ holds the limit first and rest second, and the text is 1 + 99 × the share pulled. At
    /// −0.02 of −2 the share is 0.01, giving 1.99 and so 2 %; a seat at 0.4, in front of rest, is
    /// held at 1 %.
    /// </summary>
    [Theory]
    [InlineData(0f, "1%")]
    [InlineData(-1f, "51%")]        // 50.5 rounds up
    [InlineData(-0.02f, "2%")]
    [InlineData(-2f, "100%")]
    [InlineData(0.4f, "1%")]
    public void The_percentage_runs_from_1_at_rest_to_100_at_the_limit(float seatZ, string text)
    {
        using var s = new SlingshotLevel();
        s.Swerve.minMaxZ = new Vec2(-2f, 0f);
        s.Seat.localPosition = s.Seat.localPosition.WithZ(seatZ);
        s.Slingshot.AssignPercentageText();
        Assert.Equal(text, s.Slingshot.powerPercentageText.text);
    }
}
