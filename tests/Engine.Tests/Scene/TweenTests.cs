/*
 * Tests tweens by letting a headless host advance them and reading the variable they drive. A
 * tween gets a getter, a setter, an end value and a duration; the chained settings are applied
 * before the first frame runs. Frames are fixed at 0.05 s, so 20 frames make one second and
 * expected values follow from frame counts.
 */
using Engine;

namespace Engine.Tests.Scene;

public class TweenTests
{
    private static GameHost Host() => TestWorld.Run(() => { }, frameSeconds: 0.05f);

    [Theory]
    [InlineData(1, LoopType.Restart, false, 10f)]
    [InlineData(2, LoopType.Yoyo, false, 0f)]    // out and back
    [InlineData(3, LoopType.Yoyo, false, 10f)]
    [InlineData(2, LoopType.Restart, false, 10f)]
    [InlineData(2, LoopType.Incremental, false, 20f)]
    [InlineData(1, LoopType.Restart, true, 15f)]  // relative: 5 + 10
    [InlineData(2, LoopType.Yoyo, true, 5f)]
    public void A_finished_tween_ends_at_the_value_its_loops_and_mode_say(int loops, LoopType type, bool relative, float expected)
    {
        using var host = Host();
        float v = relative ? 5f : 0f;
        bool completed = false;
        var t = Tween.To(() => v, x => v = x, 10f, 0.5f).SetLoops(loops, type).SetRelative(relative).OnComplete(() => completed = true);
        // One 0.5 s loop takes ten frames; the three extra leave room for rounding and for the
        // completion to be handled.
        host.RunFrames(10 * loops + 3);
        Assert.True(completed);
        // Incremental starts the second loop where the first ended, 0 to 10 to 20. Yoyo with an
        // even count ends at its start, which is 5 in the relative case.
        Assert.Equal(expected, v, 3);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Delay_holds_the_start_value_and_linear_ease_is_halfway_at_half_time()
    {
        using var host = Host();
        float v = 0f;
        Tween.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        host.RunFrames(10);  // the delay
        Assert.Equal(0f, v, 4);
        host.RunFrames(10);
        Assert.Equal(0.5f, v, 3);
    }

    [Fact]
    public void The_default_ease_is_out_quad()
    {
        using var host = Host();
        float v = 0f;
        Tween.To(() => v, x => v = x, 1f, 1f);
        host.RunFrames(10);
        // Out-quad is 1 - (1 - t)², so at half time it gives 1 - 0.25 = 0.75, where a linear ease
        // would give 0.5.
        Assert.Equal(0.75f, v, 3);
    }

    [Fact]
    public void Snapping_gives_whole_numbers()
    {
        using var host = Host();
        var p = Vector3.Zero;
        Tween.To(() => p, x => p = x, new Vector3(10, 10, 10), 1f).SetSnapping().SetEase(Ease.Linear);
        host.RunFrames(8);
        Assert.Equal(MathF.Round(p.X), p.X);
        // Eight frames are 0.4 s, so the unsnapped value is close to 4; the range also admits 3.
        Assert.InRange(p.X, 3f, 4f);
    }

    [Fact]
    public void A_tween_dies_with_its_target_and_a_killed_tween_does_not_complete()
    {
        using var host = Host();
        var go = new GameObject("g");
        bool completed = false;
        go.transform.TweenPosition(new Vector3(5, 0, 0), 1f).OnComplete(() => completed = true);
        float v = 0f;
        var killed = Tween.To(() => v, x => v = x, 1f, 0.2f).OnComplete(() => completed = true);
        // Three frames are 0.15 s, so the 0.2 s tween is still running when it is killed and both
        // callbacks are still to come.
        host.RunFrames(3);
        EngineObject.Destroy(go);
        killed.Kill();
        host.RunFrames(30);
        Assert.False(completed);
        Assert.Equal(0, World.Current.Tweens.ActiveCount);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end()
    {
        using var host = Host();
        float v = 0f;
        int calls = 0;
        var t = Tween.To(() => v, x => v = x, 7f, 10f).OnComplete(() => calls++);
        // Called before any frame has run on a 10 s tween, so the value 7 can only come from the
        // kill. The callback is counted, not flagged, so that a second call in the later frames
        // would be seen.
        t.Kill(complete: true);
        host.RunFrames(2);
        Assert.Equal(7f, v);
        Assert.Equal(1, calls);
    }
}
