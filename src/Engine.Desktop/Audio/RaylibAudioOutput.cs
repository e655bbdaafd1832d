using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;
using Raylib_cs;

namespace Engine.Desktop;

/// Plays the world's audio sources through the sound device: one stereo float stream that the
/// device's thread fills from a <see cref="VoiceMixer"/>, which the main thread brings up to date
/// every frame. With no sound device the game runs silent after one warning.
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    public const int SampleRate = 44100;
    public const int VoiceLimit = 32;

    // The device thread reaches the mixer through this: callbacks into managed code cannot carry state.
    private static VoiceMixer? _playing;

    private readonly VoiceMixer _mixer = new(SampleRate, VoiceLimit);
    private AudioStream _stream;
    private bool _ready;

    /// True when sound reaches a device.
    public bool IsPlaying => _ready;

    public RaylibAudioOutput()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Warning("No sound device could be opened; the game runs without sound.");
                return;
            }
            // About 23 ms a buffer: short enough to feel immediate, and the device thread refills it on its own.
            Raylib.SetAudioStreamBufferSizeDefault(1024);
            _stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(_stream))
            {
                Log.Warning("The sound device refused an output stream; the game runs without sound.");
                Raylib.CloseAudioDevice();
                return;
            }
            _playing = _mixer;
            Raylib.SetAudioStreamCallback(_stream, &Fill);
            Raylib.PlayAudioStream(_stream);
            _ready = true;
            AudioClip.ExternalDecoder ??= Decode;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"The sound library could not be loaded ({e.Message}); the game runs without sound.");
        }
    }

    public void Update(World world, float unscaledDeltaTime)
    {
        if (_ready) _mixer.Sync(world);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var samples = new Span<float>(buffer, (int)frames * 2);
        try
        {
            if (_playing is { } m) m.Render(samples);
            else samples.Clear();
        }
        catch
        {
            // An exception must not cross into the device's thread: a glitch is better than a crash.
            samples.Clear();
        }
    }

    /// Compressed clips (OGG) are decoded by raylib into floats at their own rate and channel count.
    private static float[]? Decode(byte[] bytes, string name)
    {
        var wave = Raylib.LoadWaveFromMemory(".ogg", bytes);   // SampleCount holds frames (one per channel)
        if (wave.SampleCount == 0) return null;
        try
        {
            float* data = Raylib.LoadWaveSamples(wave);
            try
            {
                var result = new float[(int)wave.SampleCount * (int)wave.Channels];
                new ReadOnlySpan<float>(data, result.Length).CopyTo(result);
                return result;
            }
            finally
            {
                Raylib.UnloadWaveSamples(data);
            }
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    public void Dispose()
    {
        if (!_ready) return;
        _ready = false;
        Raylib.StopAudioStream(_stream);
        _playing = null;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
