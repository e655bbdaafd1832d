/*
 * Tests what the player sees and feels while aiming: rope shape and colour, arrow colour and
 * scrolling texture, and the interval between haptic ticks. All of these follow how far the seat
 * is pulled, between a resting end and a far end. Aiming builds a level with easily recognised
 * limits, starts a shot and presses the pointer; the tests then drag it, or move the seat
 * directly, and compare exact values. ContinuousHaptic is reached through a static instance, so a
 * level must be running first.
 */
using Engine;
using Game.Flow;
using Game.Slingshot;

namespace Game.Tests.Slingshot;

public class AimFeedbackTests
{
    /// <summary>
    /// A gradient from a at 0 to b at 1 with full alpha throughout, so each end of the pull gives
    /// an exact colour to compare.
    /// </summary>
    private static Gradient Ramp(ColorRGBA a, ColorRGBA b)
    {
        var g = new Gradient();
        g.SetKeys([new(a, 0f), new(b, 1f)], [new(1f, 0f), new(1f, 1f)]);
        return g;
    }

    private static readonly ColorRGBA Green = new(0f, 1f, 0f), Red = new(1f, 0f, 0f);

    private static SlingshotLevel Aiming()
    {
        // The limits are set during setup, before the shot starts. X holds the resting value and Y
        // the value at full pull. The caller disposes the level.
        var s = new SlingshotLevel(setup: parts =>
        {
            var car = parts.slingshot.car;
            car._directionalArrow._gradient = Ramp(Green, Red);
            var ropes = parts.slingshot._ropeDynamics;
            ropes.colourGradient = Ramp(Green, Red);
            ropes.radiusLimits = new Vec2(0.04f, 0.08f);
            ropes.resolutionLimits = new Vec2(10f, 20f);
            ropes.stiffnessLimits = new Vec2(0.2f, 1f);
        });
        s.StartShot();
        s.Next(i => i.PointerDown(500f, 1500f));
        return s;
    }

    [Fact]
    public void At_rest_the_feedback_shows_its_resting_ends_and_at_full_pull_its_far_ends()
    {
        using var s = Aiming();
        var ropes = s.Slingshot._ropeDynamics;
        var arrow = s.Car._directionalArrow;
        s.Frames(2);
        Assert.All(ropes.ropes, r => Assert.Equal((0.04f, 10f, 0.2f), (r.radius, r.resolution, r.stiffness)));
        Assert.Equal(Green, ropes.ropeMat.color);
        Assert.Equal(Green, arrow.arrowMat!.color);
        // The haptic limits run the other way round from the rope limits: the long delay Y belongs
        // to the resting seat and the short delay X to full pull, so ticks speed up as the player
        // pulls.
        Assert.Equal(ContinuousHaptic.Instance.hapticDelayLimits.Y, ContinuousHaptic.Instance.currentDelay);

        // Drags 1500 pixels, far enough for the pull to stop at its limit, so the exact far ends
        // are expected.
        s.Next(i => i.PointerMove(500f, 0f));                          // to the pull limit
        s.Frames(1);
        Assert.All(ropes.ropes, r => Assert.Equal((0.08f, 20f, 1f), (r.radius, r.resolution, r.stiffness)));
        Assert.Equal(Red, ropes.ropeMat.color);
        Assert.Equal(Red, arrow.arrowMat!.color);
        Assert.Equal(ContinuousHaptic.Instance.hapticDelayLimits.X, ContinuousHaptic.Instance.currentDelay);
        Assert.Equal(20, ropes.ropes[0].segmentCount);

        // The pointer is still held at full pull here; passing true must ignore that and put the
        // ropes back to their resting values.
        ropes.MapValues(true);                                          // however far the seat is pulled
        Assert.All(ropes.ropes, r => Assert.Equal((0.04f, 10f, 0.2f), (r.radius, r.resolution, r.stiffness)));
        Assert.Equal(Green, ropes.ropeMat.color);
        Assert.Equal(0f, ropes.seatLerpValue);
    }

    [Fact]
    public void Ticks_come_every_resting_interval_with_the_seat_at_rest_and_the_first_at_once()
    {
        using var s = new SlingshotLevel(frameSeconds: 0.01f);
        var haptic = ContinuousHaptic.Instance;
        haptic.hapticDelayLimits = new Vec2(0.05f, 0.25f);
        s.StartShot();
        var played = s.Level.Host.World.Haptics.Played;
        int before = played.Count(p => p.kind == HapticKind.LightImpact);
        s.Next(i => i.PointerDown(500f, 1500f));
        Assert.Equal(before + 1, played.Count(p => p.kind == HapticKind.LightImpact));
        // With the frame of the press this makes 100 frames of 0.01 seconds. A tick on the first
        // frame and then one every 0.25 seconds gives frames 0, 25, 50 and 75, so four ticks; the
        // range below allows up to two frames of drift per interval.
        s.Frames(99);                                                   // one second of aiming in all
        var ticks = played.Where(p => p.kind == HapticKind.LightImpact).Skip(before).Select(p => p.frame).ToArray();
        Assert.Equal(4, ticks.Length);
        Assert.All(ticks.Zip(ticks.Skip(1)), pair => Assert.InRange(pair.Second - pair.First, 25, 27));
    }

    /// <summary>
    /// The interval runs from 0.05 at the far end to 0.25 at rest. Halfway, with the seat at -1
    /// between -2 and 0, it is 0.05 + 0.5 * 0.2 = 0.15. Equal ends leave no span to divide by, and
    /// the far interval is expected.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -2f, 0.05f)]        // equal mapping ends: the far interval whatever the seat does
    [InlineData(0f, 0f, 0f, 0.05f)]
    [InlineData(-2f, 0f, 0f, 0.25f)]        // at rest
    [InlineData(-2f, 0f, -2f, 0.05f)]       // at the far limit
    [InlineData(-2f, 0f, -1f, 0.15f)]
    [InlineData(-2f, 0f, 1f, 0.25f)]        // beyond rest: clamped
    public void The_tick_interval_follows_the_seat_between_the_mapping_ends(float far, float rest, float seatZ, float interval)
    {
        using var s = new SlingshotLevel();
        var haptic = ContinuousHaptic.Instance;
        haptic.hapticDelayLimits = new Vec2(0.05f, 0.25f);
        haptic.ChangeLimits(new Vec2(far, rest));
        s.Seat.localPosition = s.Seat.localPosition.WithZ(seatZ);
        // Called directly after the seat is placed, with no frame in between that could move the
        // seat again.
        haptic.PlayContinuousHaptic();
        Assert.Equal(interval, haptic.currentDelay, 5);
    }

    [Fact]
    public void The_arrow_keeps_its_colour_when_told_to_and_its_texture_scrolls_either_way()
    {
        using var s = Aiming();
        var arrow = s.Car._directionalArrow;
        s.Frames(1);
        arrow.changeColour = false;
        var blue = new ColorRGBA(0f, 0f, 1f);
        // Blue is on neither end of the green to red gradient, so any recolouring during the full
        // pull below would show.
        arrow.arrowMat!.color = blue;
        var offset = arrow.arrowMat.mainTextureOffset;
        s.Next(i => i.PointerMove(500f, 0f));
        s.Frames(5);
        Assert.Equal(blue, arrow.arrowMat.color);
        Assert.NotEqual(offset, arrow.arrowMat.mainTextureOffset);
        Assert.NotSame(arrow.arrowMesh.sharedMaterial, null);
        Assert.Same(arrow.arrowMat, arrow.arrowMesh.sharedMaterial);   // its own copy, drawn by its renderer
    }

    [Fact]
    public void A_second_haptic_component_does_not_take_over_while_the_first_exists()
    {
        using var s = new SlingshotLevel();
        var first = ContinuousHaptic.Instance;
        var second = new GameObject("Another").AddComponent<ContinuousHaptic>();
        // Gives the second component a frame to start up, when it might otherwise replace the
        // instance.
        s.Frames(1);
        Assert.Same(first, ContinuousHaptic.Instance);
        Assert.NotSame(first, second);
    }
}
