namespace Engine;

/// Draws the world once per frame.
public interface IRenderer : IDisposable
{
    /// True when the player asked to close the window.
    bool CloseRequested { get; }

    void Render(World world);

    /// Where the last <see cref="Render"/> went; what a renderer does not time counts as its rest.
    RenderTimings LastTimings => default;
}

/// Plays the world's audio sources.
public interface IAudioOutput : IDisposable
{
    void Update(World world, float unscaledDeltaTime);
}

/// Fills the input state at the start of each frame.
public interface IInputSource
{
    void Poll(InputState state, int frame);
}

/// Vibrates, or shows what stands for it.
public interface IHaptics
{
    void Play(HapticKind kind);
}

/// Says how much time the next frame covers.
public interface IFrameClock
{
    float NextFrameSeconds();
}

/// Every frame lasts the same time: for tests, bots and reproducible runs.
public sealed class FixedFrameClock(float seconds) : IFrameClock
{
    public float Seconds { get; } = seconds > 0f ? seconds : throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a frame must last a positive time");

    public float NextFrameSeconds() => Seconds;
}

/// Frames last as long as they really took.
public sealed class RealFrameClock : IFrameClock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    private double _last;

    public float NextFrameSeconds()
    {
        double now = _watch.Elapsed.TotalSeconds;
        float dt = (float)(now - _last);
        _last = now;
        return dt <= 0f ? 1f / 60f : dt;
    }
}

/// Records how many frames were drawn and draws nothing.
public sealed class HeadlessRenderer : IRenderer
{
    public int FramesRendered { get; private set; }
    public bool CloseRequested => false;
    public void Render(World world)
    {
        if (!world.drawHeld) FramesRendered++;
    }
    public void Dispose() { }
}

/// Plays nothing; audio sources keep their own virtual play position.
public sealed class HeadlessAudioOutput : IAudioOutput
{
    public void Update(World world, float unscaledDeltaTime) { }
    public void Dispose() { }
}

public sealed class HeadlessHaptics : IHaptics
{
    public readonly List<HapticKind> Played = new();
    public void Play(HapticKind kind) => Played.Add(kind);
}
