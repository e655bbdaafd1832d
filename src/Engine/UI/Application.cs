using System.Runtime.CompilerServices;

namespace Engine;

/// The running game as a whole: game code asks it to quit; the host stops after the frame.
public static class Application
{
    private sealed class Flag
    {
        public bool quit;
    }

    private static readonly ConditionalWeakTable<World, Flag> Flags = new();

    /// Asks the host to stop after the current frame.
    public static void Quit() => Flags.GetOrCreateValue(World.Current).quit = true;

    /// Whether game code in this world asked to quit.
    public static bool QuitRequested(World world) => Flags.TryGetValue(world, out var f) && f.quit;
}
