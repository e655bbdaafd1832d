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
}

/// Vibration: every call is recorded and passed to the output device, if there is one.
public static class Haptics
{
    public static void Play(HapticKind kind)
    {
        var w = World.Current;
        w.Haptics.Played.Add((w.Clock.frameCount, kind));
        w.Haptics.Output?.Play(kind);
    }

    public static IReadOnlyList<(int frame, HapticKind kind)> Played => World.Current.Haptics.Played;
}
