using Engine;

namespace Engine.Desktop;

/// Plays the world's audio sources through the sound device.
public sealed class RaylibAudioOutput : IAudioOutput
{
    public void Update(World world, float unscaledDeltaTime) { }

    public void Dispose() { }
}
