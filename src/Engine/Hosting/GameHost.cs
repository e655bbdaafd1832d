using System.Diagnostics;

namespace Engine;

public sealed class GameHostOptions
{
    public IRenderer Renderer { get; init; } = new HeadlessRenderer();
    public IAudioOutput Audio { get; init; } = new HeadlessAudioOutput();
    public IInputSource Input { get; init; } = new InputScript();
    public IHaptics Haptics { get; init; } = new HeadlessHaptics();

    /// Fixed frame time in seconds; null runs on real time.
    public float? FixedFrameSeconds { get; init; } = 1f / 60f;

    public int Seed { get; init; }

    /// The scene list: index 0 is the start scene.
    public IReadOnlyList<SceneBuilder> BuildList { get; init; } = [];

    /// Where saves and preferences go; null keeps the data folder as it is.
    public string? DataFolder { get; init; }
}

/// Runs the frame loop of one world against the backends.
/// One frame: input; Start; fixed steps (FixedUpdate, physics, contacts); Start; Update; tasks and
/// timed calls; tweens; LateUpdate; destruction; a requested scene load; preferences; render; audio.
/// A frame that loads a scene, and the new scene's first frame, are not drawn (<see cref="LastFrameDrawn"/>).
public sealed class GameHost : IDisposable
{
    private readonly GameHostOptions _options;
    private readonly IFrameClock _clock;
    private bool _quit;

    public World World { get; }

    /// Where the last frame's wall time went, for finding hitches.
    public FrameTimings LastFrameTimings { get; private set; }

    public GameHostOptions Options => _options;

    public bool QuitRequested => _quit || _options.Renderer.CloseRequested || Application.QuitRequested(World);

    public GameHost(GameHostOptions options)
    {
        _options = options;
        _clock = options.FixedFrameSeconds is { } dt ? new FixedFrameClock(dt) : new RealFrameClock();
        if (options.DataFolder is not null)
        {
            Engine.DataFolder.Path = options.DataFolder;
            Prefs.Reload();
        }
        Rng.InitState(options.Seed);
        World = new World().MakeCurrent();
        World.Haptics.Output = options.Haptics;
        World.Scenes.BuildList.AddRange(options.BuildList);
    }

    /// A host with headless backends, fixed frame time and the given scene list.
    public static GameHost Headless(IReadOnlyList<SceneBuilder> buildList, InputScript? input = null, int seed = 0, float frameSeconds = 1f / 60f, string? dataFolder = null) =>
        new(new GameHostOptions
        {
            BuildList = buildList,
            Input = input ?? new InputScript(),
            Seed = seed,
            FixedFrameSeconds = frameSeconds,
            DataFolder = dataFolder,
        });

    /// Loads the first scene before the first frame.
    public GameHost Start(int sceneIndex = 0)
    {
        World.MakeCurrent();
        World.Scenes.LoadNow(sceneIndex);
        _sceneFramesUndrawn = 1;
        return this;
    }

    // Frames of a freshly loaded scene left to run before it is drawn.
    private int _sceneFramesUndrawn;

    /// False when the last frame was not drawn: a scene is first drawn after it has run a whole
    /// frame (its Starts, Update and LateUpdate), so the frame of a load and the new scene's first
    /// frame, where its camera, panels and building are still being set up, leave the previous
    /// picture on the screen.
    public bool LastFrameDrawn { get; private set; }

    /// Asks the loop to stop after this frame.
    public void RequestQuit() => _quit = true;

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !QuitRequested; i++) Frame();
    }

    /// Runs frames until the condition holds; false when <paramref name="maxFrames"/> ran out first.
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (QuitRequested) return false;
            Frame();
        }
        return condition();
    }

    /// Runs frames for this many seconds of unscaled frame time.
    public void RunSeconds(float seconds)
    {
        float dt = _options.FixedFrameSeconds ?? 1f / 60f;
        RunFrames((int)MathF.Ceiling(seconds / dt - 1e-4f));
    }

    public void Frame()
    {
        var w = World;
        w.MakeCurrent();
        var c = w.Clock;

        float raw = _clock.NextFrameSeconds();
        float dt = MathF.Min(raw, c.maximumDeltaTime);
        c.frameCount++;
        c.unscaledDeltaTime = dt;
        c.unscaledTime += dt;
        c.deltaTime = dt * c.timeScale;
        c.time += c.deltaTime;

        long t0 = Stopwatch.GetTimestamp();
        int loadsAtStart = w.Scenes.LoadCount;
        bool firstOfScene = loadsAtStart != _loadsSeen;
        _loadsSeen = loadsAtStart;
        _options.Input.Poll(w.Input, c.frameCount);

        w.RunStarts();
        long fixedUpdate = 0, physics = 0;

        c.fixedAccumulator += c.deltaTime;
        int steps = 0;
        while (c.fixedAccumulator >= c.fixedDeltaTime - 1e-6f && steps < 16)
        {
            c.fixedAccumulator -= c.fixedDeltaTime;
            c.fixedTime += c.fixedDeltaTime;
            c.inFixedStep = true;
            try
            {
                long f0 = Stopwatch.GetTimestamp();
                w.RunFixedUpdate();
                long f1 = Stopwatch.GetTimestamp();
                w.StepPhysics(c.fixedDeltaTime);
                fixedUpdate += f1 - f0;
                physics += Stopwatch.GetTimestamp() - f1;
            }
            finally
            {
                c.inFixedStep = false;
            }
            steps++;
        }
        if (steps == 16) c.fixedAccumulator = 0f;   // a long stall does not replay itself
        w.AfterFixedSteps(Math.Clamp(c.fixedAccumulator / c.fixedDeltaTime, 0f, 1f));

        long t1 = Stopwatch.GetTimestamp();
        w.RunStarts();
        EventSystem.Process(w);
        w.RunUpdate();
        long t2 = Stopwatch.GetTimestamp();
        FrameSections.Clear();
        w.Tasks.ResumeDue();
        w.Timers.RunDue();
        w.Tweens.Advance(c.deltaTime, c.unscaledDeltaTime);
        w.RunLateUpdate();
        long t3 = Stopwatch.GetTimestamp();
        var late = FrameSections.Take(Ms(t3 - t2));
        w.FlushDestroyQueue();
        bool loaded = w.Scenes.ProcessPendingLoad();
        Prefs.SaveWhenDue();
        long t4 = Stopwatch.GetTimestamp();

        LastFrameDrawn = !loaded && _sceneFramesUndrawn == 0;
        if (loaded) _sceneFramesUndrawn = 1;
        else if (_sceneFramesUndrawn > 0) _sceneFramesUndrawn--;
        w.drawHeld = !LastFrameDrawn;
        _options.Renderer.Render(w);
        long t5 = Stopwatch.GetTimestamp();
        _options.Audio.Update(w, c.unscaledDeltaTime);
        long t6 = Stopwatch.GetTimestamp();

        double physicsMs = Ms(physics), renderMs = Ms(t5 - t4);
        var split = w.InstalledPhysics?.TakeTimings() ?? default;
        // What the physics did not time itself (the step's callbacks to the world) is delivery.
        split = split with { ContactsMs = Math.Max(0, physicsMs - split.CollidersMs - split.BroadPhaseMs - split.NarrowPhaseMs - split.SolverMs) };
        var drawn = _options.Renderer.LastTimings;
        drawn = drawn with { OtherMs = Math.Max(0, renderMs - drawn.ShadowMs - drawn.SceneMs - drawn.ParticlesMs - drawn.InterfaceMs - drawn.UploadsMs) };
        LastFrameTimings = new FrameTimings(
            Ms(t1 - t0 - fixedUpdate - physics), Ms(fixedUpdate), physicsMs, Ms(t2 - t1), Ms(t3 - t2), Ms(t4 - t3), renderMs, Ms(t6 - t5))
        {
            Physics = split,
            Render = drawn,
            Late = late,
            Loading = firstOfScene || w.Scenes.LoadCount != loadsAtStart,
        };
    }

    /// Scene loads counted at the start of the last frame: a frame that starts with more follows a load.
    private int _loadsSeen;

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// Sends the quit callbacks and writes what is unsaved.
    public void Quit()
    {
        World.MakeCurrent();
        World.Quit();
        Prefs.Save();
    }

    public void Dispose()
    {
        World.Dispose();
        _options.Renderer.Dispose();
        _options.Audio.Dispose();
    }
}
