/*
 * Pins down when components receive Awake, OnEnable, Start, Update, LateUpdate, OnDisable and
 * OnDestroy, and when destroyed objects go. Most tests let Probe components write to the static
 * Probe.Journal and compare it with an exact sequence, so a change in order fails as well as a
 * missing call. Objects made in the TestWorld.Run callback wake together when it ends, while those
 * made later wake inside AddComponent. Start and the updates need RunFrames.
 */
using Engine;

namespace Engine.Tests.Scene;

public class LifecycleTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this empties the shared journal
    /// every time.
    /// </summary>
    public LifecycleTests() => Probe.Journal.Clear();

    /// <summary>
    /// The label is set after AddComponent. In the builder that is early enough for Awake to log
    /// it; outside the builder Awake has already logged an empty label.
    /// </summary>
    private static Probe Make(string label, GameObject? on = null)
    {
        var go = on ?? new GameObject(label);
        var p = go.AddComponent<Probe>();
        p.label = label;
        return p;
    }

    [Fact]
    public void Scene_objects_wake_after_the_whole_scene_exists_then_start_before_their_first_update()
    {
        using var host = TestWorld.Run(() => { Make("a"); Make("b"); });
        // The builder wires labels after AddComponent: Awake must not have run yet at that point.
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable"], Probe.Journal);
        host.RunFrames(1);
        // Calls are grouped by phase: both components start before either updates, and both update
        // before either late-updates.
        Assert.Equal(["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], Probe.Journal);
    }

    private sealed class SpawnInAwake : Component
    {
        protected internal override void Awake()
        {
            Probe.Journal.Add("spawner.Awake");
            Make("child");
        }
    }

    private sealed class SpawnInUpdate : Component
    {
        /// <summary>
        /// Update runs again on the second frame, and without this flag it would spawn and log once
        /// more.
        /// </summary>
        private bool _done;

        protected internal override void Update()
        {
            if (_done) return;
            _done = true;
            Probe.Journal.Add("spawner.Update");
            Make("late");
        }
    }

    [Fact]
    public void An_object_made_in_Awake_wakes_at_once()
    {
        using var host = TestWorld.Run(() => new GameObject("s").AddComponent<SpawnInAwake>());
        // child has no label when it wakes: AddComponent ran Awake immediately (outside the builder's defer).
        Assert.Equal(["spawner.Awake", ".Awake", ".OnEnable"], Probe.Journal);
    }

    [Fact]
    public void An_object_made_during_Update_starts_on_the_next_frame_before_its_first_update()
    {
        using var host = TestWorld.Run(() => new GameObject("s").AddComponent<SpawnInUpdate>());
        host.RunFrames(1);
        // Awake ran inside AddComponent, before the spawner gave it its label.
        Assert.Equal(["spawner.Update", ".Awake", ".OnEnable"], Probe.Journal);
        Probe.Journal.Clear();
        // The spawner now returns early, so whatever is logged comes from the new object.
        host.RunFrames(1);
        Assert.Equal(["late.Start", "late.Update", "late.LateUpdate"], Probe.Journal);
    }

    [Fact]
    public void An_object_made_during_Update_is_not_late_updated_before_it_started()
    {
        using var host = TestWorld.Run(() => new GameObject("s").AddComponent<SpawnInUpdate>());
        host.RunFrames(1);
        Assert.DoesNotContain(".LateUpdate", Probe.Journal);
    }

    [Fact]
    public void Components_on_an_inactive_object_wake_when_it_is_activated_and_sleep_when_deactivated()
    {
        GameObject go = null!;
        using var host = TestWorld.Run(() =>
        {
            go = new GameObject("x");
            // Deactivated before the component is added, so the waking at the end of the builder
            // passes it by.
            go.SetActive(false);
            Make("x", go);
        });
        host.RunFrames(1);
        Assert.Empty(Probe.Journal);
        go.SetActive(true);
        host.RunFrames(1);
        // OnDisable is logged during this call, as no frame runs before the comparison.
        go.SetActive(false);
        Assert.Equal(["x.Awake", "x.OnEnable", "x.Start", "x.Update", "x.LateUpdate", "x.OnDisable"], Probe.Journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_children_and_reactivating_does_not_wake_them_twice()
    {
        GameObject parent = null!;
        using var host = TestWorld.Run(() =>
        {
            parent = new GameObject("p");
            var child = Make("c");
            child.transform.SetParent(parent.transform);
        });
        // The child itself is never switched off; it follows its parent. No frame runs in this
        // test, which is why the journal holds no Start.
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable", "c.OnDisable", "c.OnEnable"], Probe.Journal);
    }

    [Fact]
    public void A_disabled_component_gets_no_update_and_its_start_waits_for_enable()
    {
        Probe p = null!;
        // Disabling inside the builder comes before waking. Awake still runs because the object is
        // active, but OnEnable and Start wait for enabled to become true.
        using var host = TestWorld.Run(() => { p = Make("p"); p.enabled = false; });
        host.RunFrames(2);
        Assert.Equal(["p.Awake"], Probe.Journal);
        p.enabled = true;
        host.RunFrames(1);
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate"], Probe.Journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        Probe p = null!;
        bool aliveAfterCall = false;
        using var host = TestWorld.Run(() => p = Make("p"));
        host.RunFrames(1);
        Probe.Journal.Clear();
        EngineObject.Destroy(p.gameObject);
        // Converting to bool tells whether the object is still alive, so it is stored before the
        // next frame carries out the destruction.
        aliveAfterCall = p.gameObject;
        Assert.True(aliveAfterCall);
        host.RunFrames(1);
        Assert.False(p.gameObject);
        Assert.False(p);
        // The object still gets a full round of updates in the frame that removes it.
        Assert.Equal(["p.Update", "p.LateUpdate", "p.OnDisable", "p.OnDestroy"], Probe.Journal);
    }

    [Fact]
    public void Destroy_with_a_delay_waits_that_much_game_time()
    {
        GameObject go = null!;
        using var host = TestWorld.Run(() => go = new GameObject("x"), frameSeconds: 0.1f);
        EngineObject.Destroy(go, 0.5f);
        // Four frames are 0.4 s and six are 0.6 s. The check avoids frame five, where rounding
        // would decide whether 0.5 s has been reached.
        host.RunFrames(4);
        Assert.True(go);
        host.RunFrames(2);
        Assert.False(go);
    }

    [Fact]
    public void DestroyImmediate_runs_the_callbacks_before_returning_and_destroys_the_subtree()
    {
        Probe parent = null!, child = null!;
        using var host = TestWorld.Run(() =>
        {
            parent = Make("p");
            child = Make("c");
            child.transform.SetParent(parent.transform);
        });
        Probe.Journal.Clear();
        // No frame runs after this, so the callbacks and the removal of the child must happen
        // within the call.
        EngineObject.DestroyImmediate(parent.gameObject);
        Assert.False(child.gameObject);
        Assert.Contains("c.OnDestroy", Probe.Journal);
        Assert.Contains("p.OnDestroy", Probe.Journal);
        Assert.DoesNotContain(World.Current.SceneObjects(), g => g.name is "p" or "c");
    }

    [Fact]
    public void Objects_destroyed_during_OnDestroy_go_in_the_same_frame()
    {
        GameObject other = null!;
        using var host = TestWorld.Run(() =>
        {
            other = new GameObject("other");
            new GameObject("first").AddComponent<DestroysOnDestroy>().victim = other;
        });
        // Only "first" is queued here. The victim is queued while the end-of-frame destruction is
        // already under way, so that step must also take objects added during it.
        EngineObject.Destroy(GameObject.Find("first"));
        host.RunFrames(1);
        Assert.False(other);
    }

    private sealed class DestroysOnDestroy : Component
    {
        public GameObject victim = null!;
        protected internal override void OnDestroy() => Destroy(victim);
    }

    [Fact]
    public void A_destroyed_object_is_dropped_by_queries()
    {
        GameObject a = null!;
        using var host = TestWorld.Run(() => { a = new GameObject("a"); a.AddComponent<Probe>(); new GameObject("b").AddComponent<Probe>(); });
        EngineObject.DestroyImmediate(a);
        // The component on "b" is the one left, which shows that the search drops components along
        // with their destroyed object.
        Assert.Single(EngineObject.FindObjectsOfType<Probe>());
        Assert.Null(GameObject.Find("a"));
    }
}
