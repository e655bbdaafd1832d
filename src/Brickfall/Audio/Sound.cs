using Engine;

namespace Brickfall;

/// One entry of the destruction sound catalogue: a named clip with how it is played.
public sealed class Sound
{
    public string name = "";
    public AudioClip? clip;
    /// The live emitters of this sound.
    public List<AudioSource> source = [];
    /// Tag of the latest play that went ahead; a tagged stop must match it.
    public string? auth;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool use3Daudio;
    public float maxDis = 500f;
    public float pitchRandomize;
    public AudioMixerGroup? group;
}
