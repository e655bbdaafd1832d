/*
 * Checks the static Haptics calls against a running world: vibrations are logged with the frame
 * they came in and passed to the output, and camera shake fades with game time.
 */
using Engine;

namespace Engine.Tests.Audio;

public class HapticsTests
{
    [Fact]
    public void Every_vibration_is_recorded_with_its_frame_and_reaches_the_output()
    {
        var output = new HeadlessHaptics();
        using var host = new GameHost(new GameHostOptions { Haptics = output, BuildList = [new SceneBuilder("T", _ => { })] }).Start();
        host.RunFrames(2);
        Haptics.Play(HapticKind.HeavyImpact);
        host.RunFrames(1);
        Haptics.Play(HapticKind.Failure);

        Assert.Equal([(2, HapticKind.HeavyImpact), (3, HapticKind.Failure)], Haptics.Played);
        Assert.Equal([HapticKind.HeavyImpact, HapticKind.Failure], output.Played);
    }

    [Fact]
    public void A_camera_shake_dies_away_and_a_weaker_one_does_not_cut_it_short()
    {
        using var host = TestWorld.Run(() => { });
        host.RunFrames(1);
        Haptics.Shake(0.12f, 0.35f);
        // If this replaced the first shake, movement would stop after 0.08 s and stay far below
        // the 0.02 required.
        Haptics.Shake(0.01f, 0.08f);   // an aiming tick during a crash

        float peak = 0f;
        for (int i = 0; i < 12; i++)   // 0.2 s
        {
            host.RunFrames(1);
            // Takes the largest offset over the frames, since a single frame may catch the shake
            // near zero.
            peak = MathF.Max(peak, Haptics.ShakeOffset(host.World).Length());
        }
        Assert.InRange(peak, 0.02f, 0.12f * 1.2f);
        // 0.4 s have now passed, more than the shake's 0.35 s, so the offset must be exactly zero.
        host.RunSeconds(0.2f);
        Assert.Equal(Vector3.Zero, Haptics.ShakeOffset(host.World));
    }
}
