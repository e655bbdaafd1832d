using Engine;

namespace SoundGen;

/// Makes the game's sounds and music and writes them as WAV files, or plays one through the sound
/// device to listen to it.
///   soundgen [DIR]                     write every sound into DIR (default assets/audio)
///   soundgen play FILE [SECONDS]       play a WAV file for SECONDS (default its length)
public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            if (args.Length > 0 && args[0] == "play") return Play(args.Skip(1).ToArray());
            return Generate(args.Length > 0 ? args[0] : Path.Combine("assets", "audio"));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"soundgen: {e.Message}");
            return 1;
        }
    }

    private static int Generate(string dir)
    {
        Directory.CreateDirectory(dir);
        Write(dir, "Button", WavFile.WritePcm16(Effects.Button(), 1, Effects.Rate));
        Write(dir, "Rope", WavFile.WritePcm16(Effects.Rope(), 1, Effects.Rate));
        Write(dir, "Break", WavFile.WritePcm16(Effects.Break(), 1, Effects.Rate));
        Write(dir, "Star", WavFile.WritePcm16(Effects.Star(), 1, Effects.Rate));
        for (int v = 1; v <= 4; v++) Write(dir, $"Destruction{v}", WavFile.WritePcm16(Effects.Destruction(v), 1, Effects.Rate));
        // The music is long: IMA ADPCM keeps it to a quarter of the 16-bit size.
        Write(dir, "Music", WavFile.WriteImaAdpcmMono(Music.Render(), Music.Rate));
        return 0;
    }

    private static void Write(string dir, string name, byte[] bytes)
    {
        var path = Path.Combine(dir, name + ".wav");
        File.WriteAllBytes(path, bytes);
        Console.WriteLine($"{path}: {bytes.Length / 1024.0:0.0} KiB");
    }

    private static int Play(string[] args)
    {
        if (args.Length == 0) throw new ArgumentException("play needs a WAV file");
        var clip = AudioClip.FromWav(Path.GetFileNameWithoutExtension(args[0]), File.ReadAllBytes(args[0]));
        float seconds = args.Length > 1 ? float.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : clip.length + 0.3f;
        using var output = new Engine.Desktop.RaylibAudioOutput();
        using var host = new GameHost(new GameHostOptions
        {
            Audio = output,
            FixedFrameSeconds = null,
            BuildList = [new SceneBuilder("Listen", _ =>
            {
                var source = new GameObject("Speaker").AddComponent<AudioSource>();
                (source.clip, source.loop) = (clip, seconds > clip.length);
            })],
        }).Start();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            host.Frame();
            Thread.Sleep(10);
        }
        return 0;
    }
}
