/*
 * Tests small scene components that pass events on or do one simple job: delayed events, enable
 * and disable events, the frame rate label, tagged trigger zones and collider removal. Each test
 * builds a one-scene headless host through Scene, whose build action hands the component out
 * through a captured local, then runs frames and compares what the listeners recorded or what
 * state is left. Frame lengths are fixed, so expected times and frame numbers can be worked out
 * exactly.
 */
using Engine;
using Game.Presentation;

namespace Game.Tests.Presentation;

public class RelayTests
{
    /// <summary>
    /// Starts the host with a single scene filled by the action. The locals that the action assigns
    /// are null until this returns, and the caller disposes the host.
    /// </summary>
    private static GameHost Scene(Action build, float frameSeconds = 0.02f) =>
        GameHost.Headless([new SceneBuilder("Relays", _ => build())], frameSeconds: frameSeconds).Start();

    [Fact]
    public void Trigger_0_runs_the_events_in_a_later_frame_never_during_the_call()
    {
        DelayTriggerEvents relay = null!;
        using var host = Scene(() => relay = new GameObject("Relay").AddComponent<DelayTriggerEvents>());
        host.RunFrames(1);
        var ran = new List<int>();
        relay._events.AddListener(() => ran.Add(Time.frameCount));
        int calledAt = Time.frameCount;
        relay.Trigger(0f);
        Assert.Empty(ran);
        host.RunFrames(2);
        // Two frames have run, but the list must hold one entry: the events run in the very next
        // frame, and once.
        Assert.Equal([calledAt + 1], ran);
    }

    [Fact]
    public void Two_triggers_run_the_events_twice_about_a_second_apart_and_a_deactivated_relay_runs_none()
    {
        DelayTriggerEvents relay = null!;
        using var host = Scene(() => relay = new GameObject("Relay").AddComponent<DelayTriggerEvents>(), frameSeconds: 0.1f);
        host.RunFrames(1);
        var ran = new List<float>();
        relay._events.AddListener(() => ran.Add(Time.time));
        float t0 = Time.time;
        relay.Trigger(1f);
        relay.Trigger(2f);
        // 25 frames of 0.1 seconds make 2.5 seconds, enough for both delays, which count from the
        // same moment and so end about 1 and 2 seconds after t0.
        host.RunFrames(25);
        Assert.Equal(2, ran.Count);
        Assert.Equal(1f, ran[0] - t0, 1);
        Assert.Equal(1f, ran[1] - ran[0], 1);

        relay.Trigger(0.5f);
        // Deactivating drops the pending trigger, and activating again does not bring it back: the
        // 10 frames below last a full second, twice the delay, and the count stays at 2.
        relay.gameObject.SetActive(false);
        relay.gameObject.SetActive(true);
        host.RunFrames(10);
        Assert.Equal(2, ran.Count);
    }

    [Fact]
    public void Enable_and_disable_events_run_on_creation_on_every_switch_and_before_destruction()
    {
        var log = new List<string>();
        EnableDisableEvents relay = null!;
        using var host = Scene(() =>
        {
            relay = new GameObject("Relay").AddComponent<EnableDisableEvents>();
            // The listeners are added after AddComponent, yet the first "on" is expected in the
            // log, so the enable events have to run later than the creation call itself.
            relay.OnEnableEvents.AddListener(() => log.Add("on"));
            relay.OnDisableEvents.AddListener(() => log.Add("off"));
        });
        host.RunFrames(1);
        relay.enabled = false;
        relay.gameObject.SetActive(false);   // already disabled: nothing more
        // The object is still inactive here, so this step and the next together give one "on".
        // Destroying the enabled relay then adds the last "off".
        relay.enabled = true;
        relay.gameObject.SetActive(true);
        EngineObject.DestroyImmediate(relay.gameObject);
        Assert.Equal(["on", "off", "on", "off"], log);
    }

    [Fact]
    public void The_frame_rate_label_for_a_sixtieth_of_a_second_reads_60_fps_and_16_7_ms()
    {
        FPSDisplay fps = null!;
        using var host = Scene(() =>
        {
            var canvas = UIFactory.Canvas();
            fps = canvas.gameObject.AddComponent<FPSDisplay>();
            fps.textui = UIFactory.Text("Fps", canvas.transform, "", 30f, new Vector2(400f, 50f));
        }, frameSeconds: 1f / 60f);
        host.RunFrames(1);
        // A tenth of 16.7 ms is 1.67 ms, which reads as 1.7 ms and 600 fps. The label starts far
        // too high and settles over the 600 frames of the next ten seconds.
        Assert.Equal("FPS: 600 fps (1.7 ms)", fps.textui.text);   // the first read-out: a tenth of the first frame
        host.RunSeconds(10f);
        Assert.Equal("FPS: 60 fps (16.7 ms)", fps.textui.text);
        // Sets the smoothed time by hand, so the text format is checked without depending on how
        // the smoothing settles.
        fps.deltaTime = 1f / 60f;
        fps.WriteReadOut();
        Assert.Equal("FPS: 60 fps (16.7 ms)", fps.textui.text);
    }

    /// <summary>
    /// A small ball with a rigid body, 3 units up, that falls through a zone at the origin without
    /// being pushed.
    /// </summary>
    private static GameObject Mover(string name, string tag)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = new Vector3(0f, 3f, 0f);
        go.AddComponent<SphereCollider>().radius = 0.25f;
        go.AddComponent<Rigidbody>();
        return go;
    }

    public static TheoryData<string, bool, bool> Tags => new()
    {
        // tag, turnOffCollider, expected to match
        { "Car", true, true },
        { "Car", false, true },
        { "car", true, false },     // exact and case-sensitive
        { "Finish", true, false },
    };

    [Theory]
    [MemberData(nameof(Tags))]
    public void A_zone_reacts_only_to_listed_tags_and_turns_the_collider_off_before_its_events(string tag, bool turnOff, bool matches)
    {
        TriggerEvents zone = null!;
        GameObject mover = null!;
        using var host = Scene(() =>
        {
            var go = new GameObject("Zone");
            var box = go.AddComponent<BoxCollider>();
            // The zone reaches from -0.5 to 0.5 in height. At 9.81 units per second squared the
            // ball touches it after about 0.7 seconds and has left it before 0.9, well within the
            // 2 seconds run below.
            box.size = new Vector3(4f, 1f, 4f);
            box.isTrigger = true;
            zone = go.AddComponent<TriggerEvents>();
            zone._tags = ["Car", "Ramp"];
            zone.turnOffCollider = turnOff;
            mover = Mover("Mover", tag);
        });
        var entered = new List<bool>();
        int exits = 0;
        // Records whether the mover was still active at the moment of the event. With
        // turnOffCollider set it must already be inactive, which fixes the order: switch off
        // first, then the events.
        zone.enterEvents.AddListener(() => entered.Add(mover.activeSelf));
        zone.exitEvents.AddListener(() => exits++);
        host.RunSeconds(2f);
        Assert.Equal(matches ? 1 : 0, entered.Count);
        if (matches) Assert.Equal(!turnOff, entered[0]);
        // An exit is expected just for a matching mover that stays active and falls out of the
        // zone; one that was switched off inside it raises no exit event.
        Assert.Equal(matches && !turnOff, exits == 1);
        Assert.Equal(!(matches && turnOff), mover.activeSelf);
    }

    [Fact]
    public void DeleteAllColliders_removes_those_of_the_object_and_its_active_children_and_keeps_those_under_inactive_ones()
    {
        Misc misc = null!, bare = null!;
        GameObject hidden = null!;
        using var host = Scene(() =>
        {
            var root = new GameObject("Root");
            root.AddComponent<BoxCollider>();
            root.AddComponent<SphereCollider>();
            var child = new GameObject("Child");
            child.transform.SetParent(root.transform, false);
            child.AddComponent<BoxCollider>();
            hidden = new GameObject("Hidden");
            hidden.transform.SetParent(root.transform, false);
            hidden.AddComponent<BoxCollider>();
            // Switched off after its collider is added, so the collider exists but sits under an
            // inactive child.
            hidden.SetActive(false);
            misc = root.AddComponent<Misc>();
            bare = new GameObject("Bare").AddComponent<Misc>();
        });
        host.RunFrames(1);
        misc.DeleteAllColliders();
        // No frame runs after the call, so the colliders have to be gone at once. This search
        // skips inactive children, which is why the hidden one is checked separately below.
        Assert.Empty(misc.GetComponentsInChildren<Collider>());
        Assert.Single(hidden.GetComponents<Collider>());
        // An object without any collider must be accepted without an exception.
        bare.DeleteAllColliders();
        Assert.Empty(bare.GetComponents<Collider>());
    }
}
