/*
 * Checks which frames a FrameProfile accepts, how it ranks them and what its log contains. The
 * first test feeds it the timings of a running host that changes scenes; the others feed it
 * made-up timings, so the expected numbers can be worked out by hand. Add tells by its result
 * whether a frame was taken, and the statistics and the log cover accepted frames alone.
 */
namespace Engine.Tests.Diagnostics;

public sealed class FrameProfileTests
{
    /// Loads the next scene from its Update in the frame given.
    private sealed class LoadsNext : Component
    {
        public int atFrame;
        public int next;
        protected internal override void Update()
        {
            if (Time.frameCount == atFrame) SceneManager.LoadScene(next);
        }
    }

    [Fact]
    public void Frames_that_load_a_scene_or_are_a_scenes_first_are_left_out_of_the_profile()
    {
        using var host = TestWorld.Run(
            new SceneBuilder("A", _ =>
            {
                // The component loads the scene at index 1 of the list given to Run, which is B.
                var c = new GameObject("a").AddComponent<LoadsNext>();
                (c.atFrame, c.next) = (4, 1);
            }),
            new SceneBuilder("B", _ => new GameObject("b")));
        var profile = new FrameProfile();
        var loading = new List<int>();
        for (int i = 0; i < 8; i++)
        {
            host.Frame();
            int frame = host.World.Clock.frameCount;
            // The frames the profile turns down are collected, so both sides can be checked: three
            // refused out of eight leaves a count of five.
            if (!profile.Add(frame, host.LastFrameTimings)) loading.Add(frame);
        }
        // Frame 1 is scene A's first, frame 4 loads B, frame 5 is B's first.
        Assert.Equal([1, 4, 5], loading);
        Assert.Equal(5, profile.Count);
        Assert.DoesNotContain(profile.Worst, w => loading.Contains(w.frame));
    }

    /// <summary>
    /// Puts the whole duration into a single phase, so the frame's total equals ms.
    /// </summary>
    private static FrameTimings Took(double ms) => new(0, 0, ms, 0, 0, 0, 0, 0);

    [Fact]
    public void The_profile_keeps_the_five_slowest_frames_slowest_first_and_the_p99_by_nearest_rank()
    {
        var profile = new FrameProfile();
        // 200 frames of 1 ms, with slow ones at frames 10, 20, ... 70 (8, 3, 9, 3, 2, 7, 5 ms).
        double[] slow = [8, 3, 9, 3, 2, 7, 5];
        // Frames 80, 90 and so on are multiples of ten too, but lie past the end of the array and
        // take 1 ms.
        for (int f = 1; f <= 200; f++)
            profile.Add(f, Took(f % 10 == 0 && f / 10 <= slow.Length ? slow[f / 10 - 1] : 1));
        Assert.Equal([30, 10, 60, 70, 20], profile.Worst.Select(w => w.frame));   // 9, 8, 7, 5, 3: the earlier 3 first
        Assert.Equal(9, profile.Max);
        Assert.Equal(1, profile.Median);
        Assert.Equal(7, profile.P99);   // the 198th of 200 sorted: 1 ms × 193, then 2, 3, 3, 5, 7, 8, 9
    }

    [Fact]
    public void The_frame_log_has_a_line_for_every_timed_frame_with_its_phases()
    {
        // KeepAll is set before the first Add, as the log needs every timed frame and not just the
        // slowest.
        var profile = new FrameProfile { KeepAll = true };
        // The total is 0.5 + 2 + 1.25 = 3.75 ms. The physics parts add up to the 2 ms already
        // counted and must not be added again.
        profile.Add(7, new FrameTimings(0.5, 0, 2, 0, 1.25, 0, 0, 0) { Physics = new(0.5, 0.5, 0.75, 0.25, 0) });
        profile.Add(8, new FrameTimings(0, 0, 0, 0, 0, 0, 0, 0) { Loading = true });
        profile.Add(9, Took(3));
        var log = new StringWriter();
        profile.WriteLog(log);
        var lines = log.ToString().TrimEnd().Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        var header = lines[0].Split(',');
        Assert.Equal(3, lines.Length);   // the loading frame is not timed
        var first = lines[1].Split(',');
        Assert.Equal(header.Length, first.Length);
        Assert.Equal("7", first[0]);
        // Columns are found by their header, so these checks hold if the columns change places.
        Assert.Equal("3.75", first[Array.IndexOf(header, "ms")]);
        Assert.Equal("0.75", first[Array.IndexOf(header, "narrowPhase")]);
        Assert.Equal("1.25", first[Array.IndexOf(header, "late")]);
        Assert.StartsWith("9,3,", lines[2]);
    }
}
