using BenchmarkDotNet.Attributes;
using Engine;

namespace Slingbreak.Benchmarks.Audio;

/// The sound device's thread mixes one buffer of 1024 stereo frames (23 ms at 44.1 kHz) with a
/// full set of voices; the main thread hands the world's voices over once a frame; the user
/// interface finds what the pointer is over on a screen of 200 buttons.
[MemoryDiagnoser]
[ShortRunJob]
[MedianColumn]
public class MixerBenchmarks
{
    private GameHost _host = null!;
    private VoiceMixer _mixer = null!;
    private readonly float[] _buffer = new float[2 * 1024];

    [GlobalSetup]
    public void Setup()
    {
        var clip = AudioClip.Create("tone", 44100 * 4, 1, 22050);
        var data = new float[clip.samples];
        for (int i = 0; i < data.Length; i++) data[i] = MathF.Sin(i * 0.05f) * 0.1f;
        clip.SetData(data);
        _host = GameHost.Headless([new SceneBuilder("Bench", _ =>
        {
            new GameObject("Ears").AddComponent<AudioListener>();
            for (int i = 0; i < 32; i++)
            {
                var s = new GameObject("S" + i).AddComponent<AudioSource>();
                (s.clip, s.loop, s.spatialBlend, s.pitch) = (clip, true, 0.5f, 0.8f + i * 0.01f);
                s.transform.position = new Vector3(i, 0f, 2f);
            }
            var canvas = UIFactory.Canvas();
            for (int i = 0; i < 200; i++)
                UIFactory.Button("B" + i, canvas.transform, "Button", new Vector2(100f, 60f), new Vector2(-450f + i % 10 * 100f, -900f + i / 10 * 90f));
        })]).Start();
        _host.RunFrames(2);
        _mixer = new VoiceMixer(44100, 32);
        _mixer.Sync(_host.World);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public float Render32Voices()
    {
        _mixer.Render(_buffer);
        return _buffer[0];
    }

    [Benchmark]
    public int SyncVoices()
    {
        _mixer.Sync(_host.World);
        return _mixer.ActiveVoices;
    }

    [Benchmark]
    public UIGraphic? RaycastOver200Buttons() => EventSystem.For(_host.World).Raycast(new Vector2(540f, 960f));
}
