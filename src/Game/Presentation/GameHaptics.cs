using Engine;
using Persistence;

namespace Game.Presentation;

/// The game's vibrations, which honour the player's vibration switch.
public static class GameHaptics
{
    public static void Play(HapticKind kind)
    {
        if (SaveData.Instance.Haptic) Haptics.Play(kind);
    }
}
