using Engine;
using Raylib_cs;

namespace Engine.Desktop;

/// Rumble on a gamepad when one is connected, else a short, subtle camera shake for the three
/// impact kinds; success and failure then have no stand-in.
public sealed class DesktopHaptics : IHaptics
{
    public void Play(HapticKind kind)
    {
        if (Raylib.IsWindowReady() && Raylib.IsGamepadAvailable(0))
        {
            var (low, high, seconds) = Rumble(kind);
            Raylib.SetGamepadVibration(0, low, high, seconds);
            return;
        }
        var (amplitude, duration) = Shake(kind);
        if (amplitude > 0f) Haptics.Shake(amplitude, duration);
    }

    /// Motor strengths (the heavy low motor, the light high one) and length of each pattern.
    public static (float low, float high, float seconds) Rumble(HapticKind kind) => kind switch
    {
        HapticKind.LightImpact => (0.15f, 0.35f, 0.04f),
        HapticKind.MediumImpact => (0.45f, 0.5f, 0.09f),
        HapticKind.HeavyImpact => (1f, 0.8f, 0.25f),
        HapticKind.Success => (0.2f, 0.6f, 0.15f),
        _ => (0.7f, 0.2f, 0.3f),
    };

    /// Camera shake in world units and seconds; the light tick of aiming stays barely visible.
    public static (float amplitude, float seconds) Shake(HapticKind kind) => kind switch
    {
        HapticKind.LightImpact => (0.01f, 0.08f),
        HapticKind.MediumImpact => (0.04f, 0.18f),
        HapticKind.HeavyImpact => (0.12f, 0.35f),
        _ => (0f, 0f),
    };
}
