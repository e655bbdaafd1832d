namespace Engine;

/// The vibration patterns the game asks for.
public enum HapticKind
{
    LightImpact,
    MediumImpact,
    HeavyImpact,
    Success,
    Failure,
}

/// What the world's haptics were asked to play, and where it goes.
public sealed class HapticsState
{
    public IHaptics? Output;
    public readonly List<(int frame, HapticKind kind)> Played = new();

    internal float shakeStart = float.NegativeInfinity, shakeDuration, shakeAmplitude;
}

/// Vibration: every call is recorded and passed to the output device, if there is one. Where no
/// motor is there, the output may shake the camera instead (<see cref="Shake"/>); the renderer adds
/// <see cref="ShakeOffset"/> to the camera's position.
public static class Haptics
{
    public static void Play(HapticKind kind)
    {
        var w = World.Current;
        w.Haptics.Played.Add((w.Clock.frameCount, kind));
        w.Haptics.Output?.Play(kind);
    }

    public static IReadOnlyList<(int frame, HapticKind kind)> Played => World.Current.Haptics.Played;

    /// Starts a camera shake of <paramref name="amplitude"/> world units that dies away over
    /// <paramref name="seconds"/> of unscaled time. A weaker shake does not cut a stronger one short.
    public static void Shake(float amplitude, float seconds)
    {
        var w = World.Current;
        var h = w.Haptics;
        float now = w.Clock.unscaledTime;
        if (CurrentAmplitude(h, now) > amplitude) return;
        (h.shakeStart, h.shakeDuration, h.shakeAmplitude) = (now, MathF.Max(seconds, 1e-3f), amplitude);
    }

    /// The camera's offset for the shake at this moment: smooth, quickly varying, fading to zero.
    public static Vector3 ShakeOffset(World world)
    {
        var h = world.Haptics;
        float now = world.Clock.unscaledTime;
        float a = CurrentAmplitude(h, now);
        if (a <= 0f) return Vector3.Zero;
        float t = (now - h.shakeStart) * 2f * MathF.PI;
        // Sums of sines at unrelated rates: a jitter without the sameness of one wave.
        return a * new Vector3(
            0.6f * MathF.Sin(t * 23f) + 0.4f * MathF.Sin(t * 37f + 1.3f),
            0.6f * MathF.Sin(t * 29f + 0.7f) + 0.4f * MathF.Sin(t * 41f + 2.1f),
            0.3f * MathF.Sin(t * 19f + 2.9f));
    }

    private static float CurrentAmplitude(HapticsState h, float now)
    {
        float k = (now - h.shakeStart) / h.shakeDuration;
        if (k is < 0f or >= 1f || float.IsNaN(k)) return 0f;
        return h.shakeAmplitude * (1f - k) * (1f - k);
    }
}
