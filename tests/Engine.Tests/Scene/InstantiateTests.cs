/*
 * Checks what EngineObject.Instantiate copies, what it redirects and what it leaves shared, and
 * how prefabs differ from scene objects. Templates are made inside the TestWorld.Run callback and
 * copied after it returns, so a copy wakes during the Instantiate call itself. Linker offers the
 * kinds of field that need different treatment, and Probe writes its lifecycle calls to a journal
 * shared by the tests.
 */
using Engine;

namespace Engine.Tests.Scene;

public class InstantiateTests
{
    /// <summary>
    /// Covers a reference into the copied tree, one that leaves it, a list, an array and a
    /// callback. Sharing any of the last three would let a copy change its template.
    /// </summary>
    private sealed class Linker : Component
    {
        public Transform inside = null!;
        public GameObject outside = null!;
        public List<Transform> list = new();
        public float[] numbers = [1f, 2f];
        public CallbackList onPoke = new();
        public int pokes;
        public void Poke() => pokes++;
    }

    [Fact]
    public void A_copy_points_inside_itself_and_keeps_references_that_leave_it()
    {
        GameObject template = null!, external = null!;
        using var host = TestWorld.Run(() =>
        {
            external = new GameObject("external");
            template = new GameObject("car");
            var wheel = new GameObject("wheel");
            wheel.transform.SetParent(template.transform);
            var link = template.AddComponent<Linker>();
            link.inside = wheel.transform;
            link.outside = external;
            link.list.Add(wheel.transform);
            // The listener is bound to the template's own Linker, so copying has to bind it again
            // to the Linker of the copy.
            link.onPoke.AddListener(link.Poke);
        });

        var copy = EngineObject.Instantiate(template, new Vector3(3, 0, 0), Quaternion.Identity);
        var original = template.GetComponent<Linker>()!;
        var cl = copy.GetComponent<Linker>()!;

        Assert.Equal("car", copy.name);
        Assert.Same(copy.transform.GetChild(0), cl.inside);
        Assert.Same(copy.transform.GetChild(0), cl.list[0]);
        Assert.NotSame(original.list, cl.list);
        Assert.Same(external, cl.outside);
        Assert.NotSame(original.numbers, cl.numbers);
        cl.onPoke.Invoke();
        // Invoking the copy's callback must count on the copy and leave the template at 0.
        Assert.Equal((1, 0), (cl.pokes, original.pokes));
        Assert.Equal(new Vector3(3, 0, 0), copy.transform.position);
    }

    [Fact]
    public void A_prefab_is_not_in_the_scene_and_its_copies_wake_with_their_fields_set()
    {
        // The journal is static, so entries from an earlier test would still be in it.
        Probe.Journal.Clear();
        GameObject prefab = null!;
        using var host = TestWorld.Run(() =>
        {
            prefab = GameObject.CreatePrefab("bomb");
            prefab.AddComponent<Probe>().label = "bomb";
        });
        host.RunFrames(1);
        // An ordinary scene object would have logged Awake, OnEnable and its first updates by now.
        Assert.Empty(Probe.Journal);
        Assert.Null(EngineObject.FindObjectOfType<Probe>());

        var copy = EngineObject.Instantiate(prefab);
        // The label is already in the Awake entry, so the fields are copied before the component
        // wakes.
        Assert.Equal(["bomb.Awake", "bomb.OnEnable"], Probe.Journal);
        Assert.False(copy.isPrefab);
        Assert.NotNull(EngineObject.FindObjectOfType<Probe>());
    }

    [Fact]
    public void Instantiating_under_a_parent_keeps_the_local_pose()
    {
        GameObject parent = null!, template = null!;
        using var host = TestWorld.Run(() =>
        {
            parent = new GameObject("parent");
            parent.transform.position = new Vector3(10, 0, 0);
            template = GameObject.CreatePrefab("item");
            template.transform.localPosition = new Vector3(0, 1, 0);
        });
        var copy = EngineObject.Instantiate(template, parent.transform);
        // The local (0, 1, 0) is added to the parent's (10, 0, 0). Keeping the world position
        // instead would give (0, 1, 0).
        Assert.Equal(new Vector3(10, 1, 0), copy.transform.position);
    }
}
