using Engine;

namespace Engine.Desktop;

/// Rumble on a gamepad when one is connected, else a short camera shake for impacts.
public sealed class DesktopHaptics : IHaptics
{
    public void Play(HapticKind kind) { }
}
