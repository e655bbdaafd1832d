/*
 * Covers scene loading through SceneManager on a running GameHost: when a load takes effect, what
 * survives it, what it logs and when the new scene is first drawn. LoadScene only asks for the
 * load, so a test must call RunFrames before it can see the result. The nested components and the
 * renderer record what the engine calls on them, and the tests compare those records.
 */
using Engine;

namespace Engine.Tests.Scene;

public class SceneLoadTests
{
    private sealed class Keeper : Component
    {
        protected internal override void Awake() => DontDestroyOnLoad(gameObject);
    }

    [Fact]
    public void A_load_happens_between_frames_keeping_persistent_objects_and_replacing_the_rest()
    {
        GameObject kept = null!, replaced = null!;
        int builtSecond = 0;
        using var host = TestWorld.Run(
            new SceneBuilder("First", _ =>
            {
                kept = new GameObject("music");
                kept.AddComponent<Keeper>();
                replaced = new GameObject("level");
            }),
            new SceneBuilder("Second", _ => { builtSecond++; new GameObject("level2"); }));

        SceneManager.LoadScene(1);
        Assert.True(replaced);   // not yet: the load waits for the end of the frame
        Assert.Equal(0, builtSecond);
        host.RunFrames(1);
        Assert.Equal(1, builtSecond);
        Assert.True(kept);
        // The variable still holds a reference. A destroyed object converts to false, and that
        // conversion is what tells it from the kept one.
        Assert.False(replaced);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        Assert.NotNull(GameObject.Find("level2"));
    }

    /// <summary>
    /// With two scenes the valid indices are 0 and 1, so 2 is the first past the end and -1 the
    /// last before the start.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void Loading_an_index_outside_the_list_names_the_index_and_the_count(int index)
    {
        using var host = TestWorld.Run(new SceneBuilder("A", _ => { }), new SceneBuilder("B", _ => { }));
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadScene(index));
        Assert.Contains($"scene {index}", e.Message);
        Assert.Contains("2 scenes", e.Message);
    }

    [Fact]
    public void Each_load_is_logged_with_its_build_index()
    {
        // The capture opens before the host starts, because starting already loads and logs scene
        // 0.
        using var log = Log.Capture();
        using var host = TestWorld.Run(new SceneBuilder("Splash", _ => { }), new SceneBuilder("Level", _ => { }));
        SceneManager.LoadScene(1);
        host.RunFrames(1);
        Assert.Equal(["Loaded scene 0 (Splash)", "Loaded scene 1 (Level)"], log.Infos.Where(m => m.StartsWith("Loaded")));
    }

    private sealed class StartWatch : Component
    {
        /// <summary>
        /// Static, so it outlives each component and the scene it sits in; a test has to clear it
        /// before use.
        /// </summary>
        public static readonly List<string> Seen = new();
        protected internal override void Start() => Seen.Add($"start {gameObject.name}");
    }

    private sealed class DrawWatch : IRenderer
    {
        public readonly List<string> Drawn = new();
        public bool CloseRequested => false;
        public void Render(World world)
        {
            // Render can be called while the world holds its drawing back, so a call counts as a
            // draw only when drawHeld is false.
            if (!world.drawHeld) Drawn.Add($"draw {SceneManager.GetActiveScene().name}");
        }
        public void Dispose() { }
    }

    [Fact]
    public void A_scene_is_first_drawn_after_its_first_whole_frame_so_no_frame_shows_it_half_set_up()
    {
        StartWatch.Seen.Clear();
        var draw = new DrawWatch();
        var list = new List<SceneBuilder>
        {
            new("Title", _ => new GameObject("title").AddComponent<StartWatch>()),
            new("Level", _ => new GameObject("level").AddComponent<StartWatch>()),
        };
        using var host = new GameHost(new GameHostOptions { BuildList = list, Renderer = draw, FixedFrameSeconds = 1f / 60f }).Start(0);
        host.RunFrames(2);   // the title's first frame is not drawn, its second is
        SceneManager.LoadScene(1);
        host.RunFrames(3);   // the frame of the load, the level's first frame, its second
        // Five frames give two draws: the title's second frame and the level's second. The frame
        // of the load and both first frames leave no entry.
        Assert.Equal(["draw Title", "draw Level"], draw.Drawn);
        Assert.Equal(["start title", "start level"], StartWatch.Seen);
        Assert.True(host.LastFrameDrawn);
    }
}
