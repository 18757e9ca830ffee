/*
 * Checks reading and writing of sound files and the limits on clips. WavFile is tested by a round
 * trip through memory and by small files that the Wav helper assembles byte by byte. The failure
 * tests require messages that name the file or the unsupported property.
 */
using System.Buffers.Binary;
using System.Text;
using Velmora.Engine;

namespace Velmora.Engine.Tests.Audio;

public class ClipFileTests
{
    [Fact]
    public void A_written_wav_reads_back_as_the_same_stereo_sound()
    {
        // Samples are interleaved, so even indexes are the left channel and odd ones the right.
        // The differing gains would expose swapped channels, and 2,000 values make 1,000 stereo
        // frames.
        var samples = Enumerable.Range(0, 2000).Select(i => MathF.Sin(i * 0.05f) * (i % 2 == 0 ? 0.9f : -0.4f)).ToArray();
        using var stream = new MemoryStream();
        WavFile.Write(stream, samples, 2, 22050);
        // Writing leaves the position at the end of the data, so it must be rewound before
        // reading.
        stream.Position = 0;
        var clip = WavFile.Read(stream, "round trip");
        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        Assert.Equal(1000, clip.Samples);
        for (int i = 0; i < samples.Length; i++) Assert.InRange(clip.Data![i] - samples[i], -1e-4f, 1e-4f);
    }

    /// <summary>
    /// Eight-bit samples are unsigned with 0x80 as silence, so 0xFF gives 127 / 128 = 0.9922. The
    /// wider integer formats are signed and little-endian, and format 3 holds floats that are read
    /// as they are.
    /// </summary>
    [Theory]
    [InlineData(1, 8, new byte[] { 0x80, 0xFF, 0x00 }, new[] { 0f, 0.9922f, -1f })]
    [InlineData(1, 16, new byte[] { 0x00, 0x40, 0x00, 0x80 }, new[] { 0.5f, -1f })]
    [InlineData(1, 24, new byte[] { 0x00, 0x00, 0x40, 0x00, 0x00, 0xC0 }, new[] { 0.5f, -0.5f })]
    [InlineData(3, 32, new byte[] { 0x00, 0x00, 0x80, 0x3E }, new[] { 0.25f })]
    public void Wav_files_in_every_common_sample_format_read_as_levels(int format, int bits, byte[] data, float[] expected)
    {
        var clip = WavFile.Read(new MemoryStream(Wav(format, 1, bits, data)), "format");
        Assert.Equal(expected, clip.Data!.Select(v => MathF.Round(v, 4)).ToArray());
    }

    /// <summary>
    /// The second case has a correct RIFF tag and fails only on the form type after it, so the two
    /// checks are told apart.
    /// </summary>
    [Theory]
    [InlineData("not a sound at all", "no RIFF header")]
    [InlineData("RIFF\0\0\0\0AVI LIST", "not WAVE audio")]
    public void A_file_that_is_not_a_wav_fails_with_a_message_naming_it(string content, string says)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavFile.Read(new MemoryStream(Encoding.ASCII.GetBytes(content)), "broken.wav"));
        Assert.Contains("broken.wav", e.Message);
        Assert.Contains(says, e.Message);
    }

    [Theory]
    [InlineData(1, 6, 16, "6 channels")]
    [InlineData(2, 1, 16, "sample format 2")]
    public void A_wav_we_cannot_play_says_why(int format, int channels, int bits, string says)
    {
        // The 24 data bytes are whole frames in both cases, two of 12 bytes or twelve of 2, so
        // only the channel count or the format can be the reason for refusal.
        var e = Assert.Throws<InvalidDataException>(() => WavFile.Read(new MemoryStream(Wav(format, channels, bits, new byte[24])), "odd.wav"));
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void A_file_that_is_not_ogg_vorbis_fails_with_a_message_naming_it()
    {
        // ThrowsAny accepts any exception type; what is fixed is that the message names the file.
        var e = Assert.ThrowsAny<Exception>(() => OggFile.Read(new MemoryStream(Encoding.ASCII.GetBytes(new string('x', 256))), "music.ogg"));
        Assert.Contains("music.ogg", e.Message);
    }

    [Fact]
    public void A_clip_that_is_not_whole_frames_is_refused()
    {
        // Three samples over two channels would be one and a half frames. Below, six samples over
        // six channels do make a whole frame, so there it is the channel count that is refused.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("odd", new float[3], 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("surround", new float[6], 6));
    }

    /// <summary>
    /// Builds a minimal WAV: a 44-byte header with one format chunk, followed by the data. The
    /// arguments are not checked, which lets tests describe formats the reader must refuse.
    /// </summary>
    private static byte[] Wav(int format, int channels, int bits, byte[] data)
    {
        var b = new byte[44 + data.Length];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b, 0);
        // The RIFF size leaves out the first 8 bytes, the tag and the size itself, so it is 44 - 8
        // = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data.Length);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(b, 8);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), (short)format);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), 44100);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), 44100 * channels * bits / 8);
        // Bytes per frame across all channels; six 16-bit channels give 12.
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), (short)bits);
        Encoding.ASCII.GetBytes("data").CopyTo(b, 36);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data.Length);
        data.CopyTo(b, 44);
        return b;
    }
}
