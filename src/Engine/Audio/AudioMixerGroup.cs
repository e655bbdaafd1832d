namespace Engine;

/// A mixer channel that sources play through: its volume (0 to 1) and mute apply to every source
/// routed to it and to the groups below it.
public sealed class AudioMixerGroup
{
    public string name;
    public float volume = 1f;
    public bool mute;
    public AudioMixerGroup? parent;

    public AudioMixerGroup(string name, AudioMixerGroup? parent = null) => (this.name, this.parent) = (name, parent);

    /// The volume after every group above this one.
    public float EffectiveVolume
    {
        get
        {
            float v = 1f;
            int depth = 0;
            for (var g = this; g is not null && depth < 64; g = g.parent, depth++)
            {
                if (g.mute) return 0f;
                v *= Math.Clamp(g.volume, 0f, 1f);
            }
            return v;
        }
    }

    public override string ToString() => name;
}
