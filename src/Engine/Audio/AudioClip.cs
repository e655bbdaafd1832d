/*
 * Holds a sound as interleaved floats and builds it from a WAV file, an OGG file or an empty
 * buffer. Load picks the parser by the leading bytes; FromWav walks the chunks and decodes at
 * once, while FromOgg reads only headers and keeps the compressed bytes. Samples is the gate to
 * the data: it returns the array, or on first use runs ExternalDecoder and then drops the
 * compressed bytes. AudioSource needs only the frame count and rate to time a voice, so positions
 * advance without decoding; VoiceMixer calls Samples when it first takes up a voice.
 */
using System.Buffers.Binary;

namespace Engine;

/// A sound: PCM samples (interleaved floats, -1 to 1) at a sample rate, with one or two channels.
/// Loaded from WAV (PCM 8/16/24/32-bit, float, IMA ADPCM) or OGG Vorbis files of the packaged data;
/// an OGG file's length is read from its headers and its samples are decoded by the audio backend.
public sealed class AudioClip : Asset
{
    /// <summary>
    /// Null until an OGG clip is first decoded, and again after release. When set, VoiceMixer
    /// indexes it by frame count and channels, so its length has to match samples * channels.
    /// </summary>
    private float[]? _data;
    private byte[]? _encoded;

    public int channels { get; }
    public int frequency { get; }

    /// Length in sample frames (one sample per channel).
    public int samples { get; }

    /// <summary>
    /// 22050 frames at 44100 Hz give 0.5 seconds, whatever the channel count. AudioSource ends or
    /// wraps a voice at this value.
    /// </summary>
    public float length => frequency > 0 ? samples / (float)frequency : 0f;

    /// Turns compressed bytes (an OGG file) into samples; installed by the backend that plays them.
    public static Func<byte[], string, float[]?>? ExternalDecoder;

    /// <summary>
    /// The callers pass either data or encoded and leave the other null; Samples relies on that to
    /// tell whether decoding is still due.
    /// </summary>
    private AudioClip(string name, int channels, int frequency, int samples, float[]? data, byte[]? encoded)
    {
        this.name = name;
        this.channels = channels;
        this.frequency = frequency;
        this.samples = samples;
        _data = data;
        _encoded = encoded;
    }

    /// An empty clip of the given size, to be filled with <see cref="SetData"/>.
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, $"clip \"{name}\" must have one or two channels");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, $"clip \"{name}\" needs a positive sample rate");
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples), lengthSamples, $"clip \"{name}\" cannot have a negative length");
        return new AudioClip(name, channels, frequency, lengthSamples, new float[lengthSamples * channels], null);
    }

    /// Copies interleaved samples into the clip from sample frame <paramref name="offsetSamples"/> on.
    public void SetData(ReadOnlySpan<float> data, int offsetSamples = 0)
    {
        var target = Samples();
        // Offsets count frames but the array counts floats: frame 100 of a stereo clip starts at
        // index 200.
        int start = offsetSamples * channels;
        if (start < 0 || start + data.Length > target.Length)
            throw new ArgumentOutOfRangeException(nameof(offsetSamples), $"{data.Length} samples from frame {offsetSamples} do not fit clip \"{name}\" of {samples} frames");
        data.CopyTo(target.AsSpan(start));
    }

    /// The interleaved samples; decoded on first use for compressed clips (silence when no decoder is there).
    public float[] Samples()
    {
        // Hands out the clip's own array, not a copy. VoiceMixer keeps this reference, so a later
        // SetData also changes what an already playing voice reads.
        if (_data is not null) return _data;
        float[]? decoded = null;
        if (_encoded is not null && ExternalDecoder is { } decode)
        {
            // A decoder failure costs only this sound: it is logged and decoded stays null, which
            // becomes silence below. Running out of memory still propagates.
            try { decoded = decode(_encoded, name); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Warning($"Sound \"{name}\" could not be decoded ({e.Message}); it plays as silence.");
            }
        }
        // The frame count from the header wins over what the decoder returned: extra samples are
        // cut and missing ones become zeros, so readers can trust samples * channels as the bound.
        if (decoded is not null && decoded.Length != samples * channels) Array.Resize(ref decoded, samples * channels);
        _data = decoded ?? new float[samples * channels];
        // Dropped even if no decoder was installed or decoding failed, so there is no second
        // attempt. ExternalDecoder must therefore be set before the first call.
        _encoded = null;
        return _data;
    }

    internal bool IsDecoded => _data is not null;

    protected override void OnRelease()
    {
        // The sizes and rate survive a release, but the sound does not: with both fields null, a
        // later Samples call returns a new array of zeros.
        _data = null;
        _encoded = null;
    }

    // ---------------------------------------------------------------- loading

    /// Loads a WAV or OGG file from the packaged data. Errors name the file and what is wrong with it.
    public static AudioClip Load(string path)
    {
        var bytes = PackagedData.ReadAllBytes(path);
        var name = System.IO.Path.GetFileNameWithoutExtension(path);
        try
        {
            // The content decides, not the file extension; whatever does not start with the OGG
            // page mark is tried as WAV.
            if (bytes.Length >= 4 && bytes.AsSpan(0, 4).SequenceEqual("OggS"u8)) return FromOgg(name, bytes);
            return FromWav(name, bytes);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"sound file \"{path}\": {e.Message}", e);
        }
    }

    /// Reads a WAV file held in memory.
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file (no RIFF/WAVE header)");
        // A factFrames of -1 means no frame count was given, which keeps it apart from a stated
        // count of 0.
        int format = 0, ch = 0, rate = 0, blockAlign = 0, bits = 0, factFrames = -1;
        ReadOnlySpan<byte> data = default;
        bool haveFmt = false, haveData = false;
        int pos = 12;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            // Read unsigned into a long, so a size with its top bit set does not turn negative.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(wav.Slice(pos + 4, 4));
            int body = pos + 8;
            // A chunk may claim more bytes than the file holds, as in a cut-off recording; what is
            // there is used.
            int available = (int)Math.Min(size, wav.Length - body);
            var chunk = wav.Slice(body, available);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16) throw new InvalidDataException("its format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                ch = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // 0xFFFE marks the extensible layout, where the real format code is the first two
                // bytes of the sub-format identifier at offset 24.
                if (format == 0xFFFE && chunk.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                haveFmt = true;
            }
            else if (id.SequenceEqual("fact"u8) && chunk.Length >= 4)
            {
                factFrames = BinaryPrimitives.ReadInt32LittleEndian(chunk);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Only remembered here and decoded after the loop, so the format and fact chunks
                // may also follow the data.
                data = chunk;
                haveData = true;
            }
            // Chunks are padded to an even length and the pad byte is not counted in the size: a
            // size of 5 moves on by 6.
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        if (!haveFmt) throw new InvalidDataException("it has no format chunk");
        if (!haveData) throw new InvalidDataException("it has no data chunk");
        if (ch is < 1 or > 2) throw new InvalidDataException($"it has {ch} channels; only mono and stereo are played");
        if (rate is <= 0 or > 384000) throw new InvalidDataException($"its sample rate {rate} is not usable");

        float[] samples = format switch
        {
            1 => DecodePcm(data, bits, ch),
            3 when bits == 32 => DecodeFloat(data),
            0x11 => DecodeImaAdpcm(data, ch, blockAlign, factFrames),
            _ => throw new InvalidDataException($"its encoding (format {format}, {bits} bits) is not supported; use PCM, float or IMA ADPCM"),
        };
        int frames = samples.Length / ch;
        return new AudioClip(name, ch, rate, frames, samples, null);
    }

    private static float[] DecodePcm(ReadOnlySpan<byte> data, int bits, int ch)
    {
        int bytesPer = bits / 8;
        // Must come before the division below, since a bit depth under 8 makes bytesPer zero.
        if (bits is not (8 or 16 or 24 or 32)) throw new InvalidDataException($"{bits}-bit PCM is not supported");
        // Rounds down to whole frames: 10 bytes of 16-bit stereo hold 5 samples, of which 4 are
        // kept.
        int count = data.Length / bytesPer / ch * ch;
        var result = new float[count];
        for (int i = 0; i < count; i++)
        {
            var s = data.Slice(i * bytesPer, bytesPer);
            // 8-bit samples are unsigned with silence at 128, the wider ones signed. The 24-bit
            // case shifts left and back right by 8 to copy the sign bit into the top byte, so FF
            // FF FF becomes -1.
            result[i] = bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return result;
    }

    private static float[] DecodeFloat(ReadOnlySpan<byte> data)
    {
        var result = new float[data.Length / 4];
        for (int i = 0; i < result.Length; i++) result[i] = BinaryPrimitives.ReadSingleLittleEndian(data.Slice(i * 4, 4));
        return result;
    }

    /// <summary>
    /// Step sizes by step index, 0 to 88. ImaStep clamps to that range, so the two must change
    /// together.
    /// </summary>
    internal static readonly int[] ImaSteps =
    [
        7, 8, 9, 10, 11, 12, 13, 14, 16, 17, 19, 21, 23, 25, 28, 31, 34, 37, 41, 45, 50, 55, 60, 66, 73, 80, 88, 97,
        107, 118, 130, 143, 157, 173, 190, 209, 230, 253, 279, 307, 337, 371, 408, 449, 494, 544, 598, 658, 724, 796,
        876, 963, 1060, 1166, 1282, 1411, 1552, 1707, 1878, 2066, 2272, 2499, 2749, 3024, 3327, 3660, 4026, 4428,
        4871, 5358, 5894, 6484, 7132, 7845, 8630, 9493, 10442, 11487, 12635, 13899, 15289, 16818, 18500, 20350,
        22385, 24623, 27086, 29794, 32767,
    ];

    /// <summary>
    /// Indexed by the 4-bit code. Bit 3 is only the sign, hence two equal halves; magnitudes 0 to 3
    /// shrink the step slowly, 4 to 7 grow it fast.
    /// </summary>
    internal static readonly int[] ImaIndexChange = [-1, -1, -1, -1, 2, 4, 6, 8, -1, -1, -1, -1, 2, 4, 6, 8];

    /// One IMA ADPCM step: the next predicted sample and step index from a 4-bit code.
    internal static void ImaStep(int code, ref int predictor, ref int index)
    {
        // The step is taken before the index moves. From predictor 0 and index 0 (step 7), code 7
        // gives 0 + 1 + 3 + 7 = 11, so the predictor becomes 11 and the index 8; code 15 gives
        // -11.
        int step = ImaSteps[index];
        int diff = step >> 3;
        if ((code & 1) != 0) diff += step >> 2;
        if ((code & 2) != 0) diff += step >> 1;
        if ((code & 4) != 0) diff += step;
        predictor = (code & 8) != 0 ? Math.Max(predictor - diff, -32768) : Math.Min(predictor + diff, 32767);
        index = Math.Clamp(index + ImaIndexChange[code], 0, 88);
    }

    private static float[] DecodeImaAdpcm(ReadOnlySpan<byte> data, int ch, int blockAlign, int factFrames)
    {
        // A block needs its 4-byte header per channel plus at least one 4-byte group per channel,
        // and only whole groups.
        if (blockAlign < 4 * ch + 4 * ch || (blockAlign - 4 * ch) % (4 * ch) != 0)
            throw new InvalidDataException($"its IMA ADPCM block size {blockAlign} does not fit {ch} channel(s)");
        // Each byte holds two codes, and the header supplies one more frame: a mono block of 256
        // bytes gives 252 * 2 + 1 = 505 frames.
        int perBlock = (blockAlign - 4 * ch) * 8 / (4 * ch) + 1;
        // Rounded up so that a short last block is decoded too.
        int blocks = (data.Length + blockAlign - 1) / blockAlign;
        var output = new List<float>(blocks * perBlock * ch);
        Span<int> pred = stackalloc int[2];
        Span<int> idx = stackalloc int[2];
        var frame = new float[perBlock * ch];
        for (int b = 0; b < blocks; b++)
        {
            var block = data.Slice(b * blockAlign, Math.Min(blockAlign, data.Length - b * blockAlign));
            if (block.Length < 4 * ch) break;
            for (int c = 0; c < ch; c++)
            {
                // Each block restarts the decoder state from its header, and the header's sample
                // is itself the first frame.
                pred[c] = BinaryPrimitives.ReadInt16LittleEndian(block[(4 * c)..]);
                // The index comes from the file and is used on ImaSteps directly, so it is clamped
                // first.
                idx[c] = Math.Clamp((int)block[4 * c + 2], 0, 88);
                frame[c] = pred[c] / 32768f;
            }
            int framesHere = 1 + (block.Length - 4 * ch) * 8 / (4 * ch);
            // After the headers, groups of 4 bytes per channel in turn, 8 samples each, low nibble first.
            int p = 4 * ch;
            int n = 1;
            while (p + 4 * ch <= block.Length)
            {
                for (int c = 0; c < ch; c++)
                {
                    for (int k = 0; k < 8; k++)
                    {
                        // Two codes per byte, low nibble first: 0x21 yields code 1 for k = 0 and
                        // code 2 for k = 1.
                        int code = (block[p + c * 4 + k / 2] >> ((k & 1) * 4)) & 0xF;
                        ImaStep(code, ref pred[c], ref idx[c]);
                        frame[(n + k) * ch + c] = pred[c] / 32768f;
                    }
                }
                p += 4 * ch;
                n += 8;
            }
            // The frame buffer is reused between blocks, so only frames decoded from this block
            // are copied; a short block would otherwise repeat old sound.
            for (int i = 0; i < Math.Min(framesHere, n) * ch; i++) output.Add(frame[i]);
        }
        // Blocks have a fixed size, so the last may carry filler; the fact chunk's frame count
        // trims it.
        if (factFrames >= 0 && factFrames * ch < output.Count) output.RemoveRange(factFrames * ch, output.Count - factFrames * ch);
        return output.ToArray();
    }

    /// An OGG Vorbis file: channels and rate from the identification header, length from the last page.
    private static AudioClip FromOgg(string name, byte[] ogg)
    {
        if (ogg.Length < 28) throw new InvalidDataException("its OGG stream is truncated");
        int segments = ogg[26];
        // The page header is 27 bytes plus one length byte per segment (their count is at byte
        // 26), and the first packet follows.
        int packet = 27 + segments;
        if (packet + 16 > ogg.Length || ogg[packet] != 1 || !ogg.AsSpan(packet + 1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException("its OGG stream does not hold Vorbis audio");
        int ch = ogg[packet + 11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(ogg.AsSpan(packet + 12));
        if (ch is < 1 or > 2) throw new InvalidDataException($"it has {ch} channels; only mono and stereo are played");
        if (rate <= 0) throw new InvalidDataException($"its sample rate {rate} is not usable");
        long granule = -1;
        // Searches backwards for the last page with a usable position. Starting 14 bytes before
        // the end leaves room for the 8-byte position at offset 6; a negative value means no
        // packet ends on that page, so the search goes on.
        for (int i = ogg.Length - 14; i >= 0; i--)
        {
            if (ogg[i] == (byte)'O' && ogg.AsSpan(i, 4).SequenceEqual("OggS"u8))
            {
                granule = BinaryPrimitives.ReadInt64LittleEndian(ogg.AsSpan(i + 6));
                if (granule >= 0) break;
            }
        }
        if (granule < 0 || granule > int.MaxValue) throw new InvalidDataException("its OGG stream has no usable end position");
        return new AudioClip(name, ch, rate, (int)granule, null, ogg);
    }
}
