/*
 * Checks that an OGG clip's channels, rate and length come out of its page headers alone when no
 * decoder is set. The test writes a hand-built stream to a temporary folder, points the packaged
 * data root there and loads the clip by name. The root and the decoder are static, so both are
 * saved first and put back in the finally block, whatever the asserts do.
 */
using System.Buffers.Binary;
using Engine;

namespace Engine.Tests.Audio;

public class OggHeaderTests
{
    /// A skeleton OGG Vorbis stream: the identification page and a last page carrying the end position.
    private static byte[] Ogg(int channels, int rate, long lastGranule)
    {
        // A 27-byte page header and a one-byte segment table come first, so the 30-byte packet
        // starts at offset 28.
        var first = new byte[27 + 1 + 30];
        "OggS"u8.CopyTo(first);
        first[26] = 1;          // one segment
        first[27] = 30;         // of 30 bytes: the identification packet
        first[28] = 1;
        "vorbis"u8.CopyTo(first.AsSpan(29));
        // The packet opens with a type byte, "vorbis" and a four-byte version, which puts the
        // channel count at 11 and the rate at 12.
        first[28 + 11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(first.AsSpan(28 + 12), rate);
        var last = new byte[27];
        "OggS"u8.CopyTo(last);
        // The end position counts samples per channel: 144,000 at 48,000 Hz is 3 seconds.
        BinaryPrimitives.WriteInt64LittleEndian(last.AsSpan(6), lastGranule);
        return [.. first, .. new byte[100], .. last];
    }

    [Fact]
    public void An_ogg_clip_takes_its_length_from_the_last_page_and_plays_silent_without_a_decoder()
    {
        var dir = Directory.CreateTempSubdirectory("slingbreak-ogg-");
        var before = (PackagedData.Root, AudioClip.ExternalDecoder);
        try
        {
            PackagedData.Root = dir.FullName;
            File.WriteAllBytes(Path.Combine(dir.FullName, "Wind.ogg"), Ogg(2, 48000, 48000 * 3));
            AudioClip.ExternalDecoder = null;
            var clip = AudioClip.Load("Wind.ogg");

            Assert.Equal((2, 48000, 3f), (clip.channels, clip.frequency, clip.length));
            // 144,000 per channel times two channels gives 288,000 values.
            Assert.Equal(48000 * 3 * 2, clip.Samples().Length);
            Assert.All(clip.Samples().Take(100), v => Assert.Equal(0f, v));
        }
        finally
        {
            (PackagedData.Root, AudioClip.ExternalDecoder) = before;
            dir.Delete(true);
        }
    }
}
