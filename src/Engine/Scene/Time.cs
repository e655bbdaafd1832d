namespace Engine;

/// The world's clock, advanced by the host once per frame.
public sealed class TimeState
{
    public float deltaTime;
    public float unscaledDeltaTime;
    public float time;
    public float unscaledTime;
    public float timeScale = 1f;
    public int frameCount;
    public float fixedDeltaTime = 0.02f;
    public float fixedTime;
    public float maximumDeltaTime = 1f / 3f;
    public bool inFixedStep;
    public float fixedAccumulator;
}

/// Game time of the current world. Scaled values stop when <see cref="timeScale"/> is 0.
public static class Time
{
    private static TimeState C => World.Current.Clock;

    /// Seconds of game time since the last frame (the fixed step while inside FixedUpdate).
    public static float deltaTime => C.inFixedStep ? C.fixedDeltaTime : C.deltaTime;
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    public static float time => C.inFixedStep ? C.fixedTime : C.time;
    public static float unscaledTime => C.unscaledTime;
    public static int frameCount => C.frameCount;
    public static float fixedTime => C.fixedTime;

    public static float timeScale
    {
        get => C.timeScale;
        set => C.timeScale = value < 0f ? throw new ArgumentOutOfRangeException(nameof(value), value, "time scale cannot be negative") : value;
    }

    public static float fixedDeltaTime
    {
        get => C.fixedDeltaTime;
        set => C.fixedDeltaTime = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "the fixed step must be positive");
    }

    public static float maximumDeltaTime
    {
        get => C.maximumDeltaTime;
        set => C.maximumDeltaTime = value;
    }
}
