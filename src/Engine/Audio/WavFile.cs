/*
 * Builds complete WAV files in memory and returns them as byte arrays. Both writers work out the
 * final size first, fill in the header at fixed offsets and then write the samples after it. The
 * PCM path uses the shared 44-byte header, while the ADPCM path lays out its own 60 bytes because
 * it adds a format extension and a fact chunk. For ADPCM, each sample goes through Encode, and the
 * chosen code is then applied with AudioClip.ImaStep, so the encoder follows the same predictor
 * and step index that a decoder rebuilds.
 */
using System.Buffers.Binary;

namespace Engine;

/// Writes WAV files: 16-bit PCM, or IMA ADPCM (4 bits a sample) for long mono music.
public static class WavFile
{
    /// Interleaved samples (-1 to 1, clipped) as 16-bit PCM.
    public static byte[] WritePcm16(ReadOnlySpan<float> samples, int channels, int frequency)
    {
        var bytes = new byte[44 + samples.Length * 2];
        Header(bytes, format: 1, channels, frequency, byteRate: frequency * channels * 2, blockAlign: channels * 2, bits: 16, fmtExtra: 0, dataBytes: samples.Length * 2);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(44 + i * 2), ToInt16(samples[i]));
        return bytes;
    }

    /// Mono samples as IMA ADPCM in blocks of <paramref name="blockAlign"/> bytes.
    public static byte[] WriteImaAdpcmMono(ReadOnlySpan<float> samples, int frequency, int blockAlign = 512)
    {
        // Four bytes of each block hold its first sample and step index; every other byte holds
        // two samples. With 512 bytes that gives 508 * 2 + 1 = 1017 samples.
        int perBlock = (blockAlign - 4) * 2 + 1;
        // Rounds up, so 1018 samples take two blocks; empty input takes none and yields a header
        // alone.
        int blocks = (samples.Length + perBlock - 1) / perBlock;
        int dataBytes = blocks * blockAlign;
        const int headerBytes = 12 + 8 + 20 + 8 + 4 + 8;   // RIFF, fmt (20 with its extension), fact, data header
        var bytes = new byte[headerBytes + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], bytes.Length - 8);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 20);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 0x11);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        // Widened to long so the product cannot overflow before the division: 44100 * 512 / 1017
        // gives 22201.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], (int)((long)frequency * blockAlign / perBlock));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 4);
        BinaryPrimitives.WriteUInt16LittleEndian(s[36..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[38..], (ushort)perBlock);
        "fact"u8.CopyTo(s[40..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[44..], 4);
        // The true sample count lets a reader tell real samples from the padding of the last
        // block.
        BinaryPrimitives.WriteInt32LittleEndian(s[48..], samples.Length);
        "data"u8.CopyTo(s[52..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[56..], dataBytes);

        // The predictor restarts in each block, but the step index carries over and is stored in
        // the block's third byte.
        int predictor = 0, index = 0;
        for (int b = 0; b < blocks; b++)
        {
            var block = s.Slice(headerBytes + b * blockAlign, blockAlign);
            int first = b * perBlock;
            // Each block starts exactly on its first sample, so errors never carry across blocks.
            predictor = first < samples.Length ? ToInt16(samples[first]) : 0;
            BinaryPrimitives.WriteInt16LittleEndian(block, (short)predictor);
            block[2] = (byte)index;
            for (int n = 1; n < perBlock; n++)
            {
                int i = first + n;
                // Past the end the target equals the predictor, so the difference is 0 and the
                // code is 0.
                int target = i < samples.Length ? ToInt16(samples[i]) : predictor;
                int code = Encode(target, predictor, index);
                AudioClip.ImaStep(code, ref predictor, ref index);
                int at = 4 + (n - 1) / 2;
                // The earlier sample takes the low half: n = 1 and n = 2 share byte 4, n = 3
                // starts byte 5. OR works because the array starts zeroed.
                block[at] |= (byte)(((n - 1) & 1) == 0 ? code : code << 4);
            }
        }
        return bytes;
    }

    /// <summary>
    /// Picks the 4-bit code nearest below the difference: 8 is the sign, then 4, 2 and 1 stand for
    /// a whole, half and quarter step. With step 16 and difference -25: 8, plus 4 (9 left), plus 2
    /// (1 left), giving 14.
    /// </summary>
    private static int Encode(int target, int predictor, int index)
    {
        int step = AudioClip.ImaSteps[index];
        int diff = target - predictor;
        int code = 0;
        if (diff < 0) { code = 8; diff = -diff; }
        if (diff >= step) { code |= 4; diff -= step; }
        step >>= 1;
        if (diff >= step) { code |= 2; diff -= step; }
        step >>= 1;
        if (diff >= step) code |= 1;
        return code;
    }

    /// <summary>
    /// Clamped before the cast, so 1.5 becomes 32767 instead of wrapping.
    /// </summary>
    private static short ToInt16(float v) => (short)Math.Clamp(MathF.Round(v * 32767f), -32768f, 32767f);

    private static void Header(Span<byte> s, int format, int channels, int frequency, int byteRate, int blockAlign, int bits, int fmtExtra, int dataBytes)
    {
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16 + fmtExtra);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], (ushort)format);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], byteRate);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], (ushort)bits);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
    }
}
