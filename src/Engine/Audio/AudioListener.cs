using System.Runtime.CompilerServices;

namespace Engine;

/// The ears of the scene: where positional sounds are heard from. Also holds the global volume,
/// pause and mute of all sound in the running world; M toggles the mute.
public sealed class AudioListener : Component
{
    private static readonly ConditionalWeakTable<World, AudioGlobals> Globals = new();

    internal sealed class AudioGlobals
    {
        public float volume = 1f;
        public bool pause, muted;
    }

    internal static AudioGlobals For(World w) => Globals.GetValue(w, static _ => new AudioGlobals());

    /// Master volume, 0 to 1.
    public static float volume
    {
        get => For(World.Current).volume;
        set => For(World.Current).volume = Math.Clamp(value, 0f, 1f);
    }

    /// Pauses every sound: play positions stand still until unpaused.
    public static bool pause
    {
        get => For(World.Current).pause;
        set => For(World.Current).pause = value;
    }

    /// Silences every sound while it keeps playing, so unmuting resumes where the sound has got to.
    public static bool muted
    {
        get => For(World.Current).muted;
        set => For(World.Current).muted = value;
    }

    /// The key that toggles <see cref="muted"/>.
    public static KeyCode muteKey = KeyCode.M;

    internal static void HandleMuteKey(World world)
    {
        if (muteKey == KeyCode.None || !world.Input.keysDown.Contains(muteKey)) return;
        var g = For(world);
        g.muted = !g.muted;
        Log.Info(g.muted ? "Sound muted" : "Sound unmuted");
    }

    /// The listener the outputs use: the first enabled one.
    public static AudioListener? Active(World world)
    {
        var reg = world.Registry<AudioListener>();
        return reg.Count > 0 ? reg[0] : null;
    }

    protected internal override void OnEnable() => (gameObject.world ?? World.Current).Registry<AudioListener>().Add(this);

    protected internal override void OnDisable() => (gameObject.world ?? World.Current).Registry<AudioListener>().Remove(this);
}
