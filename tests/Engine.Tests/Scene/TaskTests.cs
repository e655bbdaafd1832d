/*
 * Tests coroutine-style tasks and delayed calls on a component: when they resume, what they can
 * wait for and what ends them. Setup starts a host with a fixed frame length, so after n frames
 * the game time is n × 0.1 s and each expected frame number can be worked out by hand. Runner
 * writes the frame number beside each event in its log, and the tests compare that log after
 * running a chosen number of frames. A task's first stretch runs inside StartTask, so its first
 * entry carries the frame current at that moment.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Scene;

public class TaskTests
{
    private sealed class Runner : Component
    {
        public readonly List<string> log = new();

        public IEnumerator Waits(float seconds)
        {
            log.Add($"start@{Time.frameCount}");
            yield return new WaitForSeconds(seconds);
            log.Add($"after@{Time.frameCount}");
        }

        public IEnumerator Frames()
        {
            for (int i = 0; i < 3; i++)
            {
                log.Add($"f{Time.frameCount}");
                yield return null;
            }
        }

        public void Ping() => log.Add($"ping@{Time.frameCount}");
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. The runner is assigned inside the
    /// scene builder, which runs while the host starts, so it is set by the time this returns.
    /// </summary>
    private static (GameHost host, Runner r) Setup(float dt = 0.1f)
    {
        Runner r = null!;
        var host = TestWorld.Run(() => r = new GameObject("r").AddComponent<Runner>(), frameSeconds: dt);
        return (host, r);
    }

    [Fact]
    public void A_task_runs_to_its_first_wait_at_once_and_resumes_once_the_seconds_have_passed()
    {
        var (host, r) = Setup();
        using var _ = host;
        host.RunFrames(1);                 // frame 1, t = 0.1
        r.StartTask(r.Waits(0.25f));       // due at t = 0.35
        host.RunFrames(2);                 // t = 0.3
        Assert.Equal(["start@1"], r.log);
        host.RunFrames(1);                 // t = 0.4
        Assert.Equal(["start@1", "after@4"], r.log);
    }

    [Fact]
    public void Yielding_null_resumes_on_the_next_frame_never_the_same_one()
    {
        var (host, r) = Setup();
        using var _ = host;
        host.RunFrames(1);
        r.StartTask(r.Frames());
        // The entries come from StartTask in frame 1 and from frames 2 and 3. The resume in frame
        // 4 only finds the loop finished, so it adds nothing.
        host.RunFrames(3);
        Assert.Equal(["f1", "f2", "f3"], r.log);
    }

    [Fact]
    public void Time_scale_stretches_scaled_waits_but_not_realtime_ones()
    {
        var (host, r) = Setup();
        using var _ = host;
        bool scaledDone = false, realDone = false;
        r.StartTask(Flag(new WaitForSeconds(0.5f), () => scaledDone = true));
        r.StartTask(Flag(new WaitForSecondsRealtime(0.5f), () => realDone = true));
        // Set after both tasks have begun waiting, so the new scale has to affect a wait already
        // under way. Each 0.1 s frame now adds 0.05 s of game time.
        Time.timeScale = 0.5f;
        host.RunFrames(6);   // 0.6 s real, 0.3 s game
        Assert.True(realDone);
        Assert.False(scaledDone);
        host.RunFrames(5);   // 0.55 s game
        Assert.True(scaledDone);

        static IEnumerator Flag(object wait, Action done)
        {
            yield return wait;
            done();
        }
    }

    [Fact]
    public void Tasks_and_timed_calls_end_when_their_object_is_deactivated_or_destroyed()
    {
        var (host, r) = Setup();
        using var _ = host;
        r.StartTask(r.Frames());
        // The task has already logged f0 and sits at its first yield; deactivating the object must
        // keep it from reaching f1.
        r.gameObject.SetActive(false);
        host.RunFrames(3);
        Assert.Equal(["f0"], r.log);

        r.gameObject.SetActive(true);
        // Three frames have run, so the call is due at about 0.45 s and would land in frame 5. The
        // five frames below go past that point, so a surviving call would show in the log.
        r.Invoke(nameof(Runner.Ping), 0.15f);
        EngineObject.Destroy(r.gameObject);
        host.RunFrames(5);
        Assert.Equal(["f0"], r.log);
    }

    [Fact]
    public void A_task_can_wait_for_another_task_and_for_a_condition()
    {
        var (host, r) = Setup();
        using var _ = host;
        bool gate = false;
        // Started in frame 0 and due at 0.2 s, so it finishes in frame 2. Its handle is what Chain
        // yields on.
        var inner = r.StartTask(r.Waits(0.2f));
        r.StartTask(Chain());
        host.RunFrames(5);
        // The waiting task resumes in the same pass, right after the task it waited for.
        Assert.Equal(["start@0", "after@2", "inner done@2"], r.log);
        // Five frames have run with the gate shut. Frame 6 is the first to test the condition
        // after it opens, hence gate@6.
        gate = true;
        host.RunFrames(2);
        Assert.Equal("gate@6", r.log[^1]);

        IEnumerator Chain()
        {
            yield return inner;
            r.log.Add($"inner done@{Time.frameCount}");
            yield return new WaitUntil(() => gate);
            r.log.Add($"gate@{Time.frameCount}");
        }
    }

    [Fact]
    public void Invoke_calls_the_named_method_after_the_delay_and_CancelInvoke_stops_it()
    {
        var (host, r) = Setup();
        using var _ = host;
        // With 0.1 s frames, 0.25 s is not reached at 0.2 s after two frames but is at 0.3 s after
        // three.
        r.Invoke(nameof(Runner.Ping), 0.25f);
        host.RunFrames(2);
        Assert.Empty(r.log);
        host.RunFrames(1);
        Assert.Equal(["ping@3"], r.log);

        // Due one frame later, so the three frames after the cancel would show a call that was
        // still pending.
        r.Invoke(nameof(Runner.Ping), 0.1f);
        r.CancelInvoke();
        host.RunFrames(3);
        Assert.Single(r.log);
    }

    [Fact]
    public void Invoking_a_method_that_does_not_exist_logs_an_error_naming_it()
    {
        var (host, r) = Setup();
        using var _ = host;
        using var log = Log.Capture();
        // The name is looked up in the call itself: the error is there without running a frame,
        // and nothing is thrown.
        r.Invoke("NoSuchMethod", 0.1f);
        Assert.Contains(log.Errors, m => m.Contains("NoSuchMethod"));
    }

    private struct Sum : IJobFor
    {
        public NativeArray<int> output;
        /// <summary>
        /// Each index writes only its own element, so parallel batches never touch the same slot.
        /// </summary>
        public void Execute(int index) => output[index] = index * 2;
    }

    [Fact]
    public void A_task_waits_for_a_job_and_reads_its_output_after_it_completes()
    {
        var (host, r) = Setup();
        using var _ = host;
        var output = new NativeArray<int>(1000, Allocator.TempJob);
        // The real total cannot be negative, so -1 would show that the task never got past its
        // wait.
        int total = -1;
        JobHandle handle = default;
        // Must come before Complete: StartTask runs Wait up to its yield, and that is where handle
        // receives the scheduled job.
        r.StartTask(Wait());
        handle.Complete();       // the frame loop runs far faster than a worker wakes; make sure it is done
        host.RunFrames(1);
        // The sum of 2i for i from 0 to 999 is 999 × 1000 = 999,000.
        Assert.Equal(999 * 1000, total);
        output.Dispose();

        IEnumerator Wait()
        {
            handle = new Sum { output = output }.ScheduleParallel(output.Length, 64);
            yield return handle;
            int s = 0;
            foreach (var v in output.AsSpan()) s += v;
            total = s;
        }
    }
}
