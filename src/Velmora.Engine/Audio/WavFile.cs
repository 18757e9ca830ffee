/*
 * Converts between WAV data and interleaved float samples. On the way in, Load opens a file for
 * Read, which walks the RIFF chunks, gathers the format and the raw bytes, checks them only after
 * the walk, and scales each sample to a float for AudioClip.Create. On the way out, WavWriter puts
 * down a 44-byte header with provisional sizes, Append adds converted samples, and Dispose goes
 * back to fill in the sizes. Both directions need a stream that can seek.
 */
using System.Buffers.Binary;
using System.Text;

namespace Velmora.Engine;

/// <summary>
/// RIFF WAVE files: reads 8, 16, 24 and 32-bit integer PCM and 32-bit float, mono or stereo;
/// writes 16-bit PCM. A file that is not a sound we can play fails with a message naming it.
/// </summary>
public static class WavFile
{
    public static AudioClip Load(string path)
    {
        using var stream = File.OpenRead(path);
        return Read(stream, Path.GetFileNameWithoutExtension(path));
    }

    public static AudioClip Read(Stream stream, string name)
    {
        using var reader = new BinaryReader(stream, Encoding.ASCII, leaveOpen: true);
        // Twelve bytes hold the RIFF tag, its size and the WAVE tag, so the reads up to the first
        // chunk cannot run short. The RIFF size itself is skipped; the stream's length bounds the
        // walk.
        if (stream.Length - stream.Position < 12 || Tag(reader) != "RIFF")
            throw new InvalidDataException($"'{name}' is not a WAV file (no RIFF header)");
        reader.ReadUInt32();
        if (Tag(reader) != "WAVE") throw new InvalidDataException($"'{name}' is a RIFF file but not WAVE audio");

        int format = 0, channels = 0, rate = 0, bits = 0;
        byte[]? data = null;
        while (stream.Length - stream.Position >= 8)
        {
            string id = Tag(reader);
            long size = reader.ReadUInt32();
            // Chunks are padded to an even length that their size leaves out: a size of 5 puts the
            // next chunk 6 bytes on. Taking this position before the body is read lets unknown
            // chunks and unread format bytes be skipped alike.
            long next = stream.Position + size + (size & 1);
            if (id == "fmt ")
            {
                if (size < 16) throw new InvalidDataException($"'{name}': its format chunk is too short");
                format = reader.ReadUInt16();
                channels = reader.ReadUInt16();
                rate = reader.ReadInt32();
                reader.ReadInt32();
                reader.ReadUInt16();
                bits = reader.ReadUInt16();
                // WAVE_FORMAT_EXTENSIBLE keeps the real format in the first two bytes of its GUID.
                if (format == 0xFFFE && size >= 26)
                {
                    // Steps over the extension's size, valid bits and channel mask (2 + 2 + 4
                    // bytes) to reach the GUID. With the 16 basic bytes and the 2 read here, that
                    // makes the 26 tested above.
                    reader.ReadUInt16();
                    reader.ReadUInt16();
                    reader.ReadUInt32();
                    format = reader.ReadUInt16();
                }
            }
            else if (id == "data")
            {
                // A data chunk that claims more than the stream holds is cut to what is there, so
                // a truncated recording still loads.
                long available = Math.Min(size, stream.Length - stream.Position);
                data = reader.ReadBytes((int)available);
            }
            if (next > stream.Length) break;
            stream.Position = next;
        }
        if (channels == 0) throw new InvalidDataException($"'{name}' has no format chunk");
        if (data is null) throw new InvalidDataException($"'{name}' has no sample data");
        if (channels is not (1 or 2)) throw new InvalidDataException($"'{name}' has {channels} channels; only mono and stereo play");
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool ieee = format == 3 && bits == 32;
        if (!pcm && !ieee) throw new InvalidDataException($"'{name}' uses sample format {format} with {bits} bits, which does not play");

        int bytesPer = bits / 8;
        // Integer division drops a partial frame at the end: 10 bytes of 16-bit stereo give 5
        // samples, then 2 frames, so 4 samples are kept.
        int count = data.Length / bytesPer / channels * channels;
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            var s = data.AsSpan(i * bytesPer, bytesPer);
            // 8-bit PCM is unsigned with silence at 128; the wider formats are signed. The 24-bit
            // bytes go into the top of an int so that their sign bit becomes the int's, which is
            // why they share the 32-bit divisor: bytes 00 00 80 give −1.
            samples[i] = (ieee, bits) switch
            {
                (true, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (false, 8) => (s[0] - 128) / 128f,
                (false, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (false, 24) => ((s[2] << 24) | (s[1] << 16) | (s[0] << 8)) / 2147483648f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return AudioClip.Create(name, samples, channels, rate);
    }

    /// <summary>Writes interleaved samples as 16-bit PCM, clamped to −1..1.</summary>
    public static void Write(Stream stream, ReadOnlySpan<float> samples, int channels, int rate)
    {
        var writer = new WavWriter(stream, channels, rate, leaveOpen: true);
        writer.Append(samples);
        writer.Dispose();
    }

    private static string Tag(BinaryReader reader) => Encoding.ASCII.GetString(reader.ReadBytes(4));
}

/// <summary>Streams 16-bit PCM into a WAV file; the header's sizes are filled in when it is closed.</summary>
public sealed class WavWriter : IDisposable
{
    private readonly Stream stream;
    private readonly bool leaveOpen;
    private readonly int channels;
    /// <summary>
    /// The header may begin partway into the stream, so the size fields are found relative to this
    /// position.
    /// </summary>
    private readonly long start;
    private long dataBytes;
    private byte[] buffer = new byte[8192];
    private bool closed;

    public WavWriter(Stream stream, int channels, int rate, bool leaveOpen = false)
    {
        this.stream = stream;
        this.leaveOpen = leaveOpen;
        this.channels = channels;
        start = stream.Position;
        Span<byte> header = stackalloc byte[44];
        "RIFF"u8.CopyTo(header);
        // 36 is the 44-byte header less the RIFF tag and this size field, which is right for a
        // file without samples; Dispose adds the data bytes.
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], 36);
        "WAVEfmt "u8.CopyTo(header[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], (uint)(rate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[40..], 0);
        stream.Write(header);
    }

    public int Channels => channels;

    /// <summary>Sample frames written so far.</summary>
    public long Frames => dataBytes / 2 / channels;

    public void Append(ReadOnlySpan<float> samples)
    {
        if (closed) throw new ObjectDisposedException(nameof(WavWriter));
        // The buffer grows to the largest block seen and is reused, so its tail can hold old
        // bytes; only the part just filled is written.
        if (buffer.Length < samples.Length * 2) buffer = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            float v = Math.Clamp(samples[i], -1f, 1f);
            // Full scale maps to ±32767, which keeps +1 within a short. Read divides by 32768, so
            // a 1 comes back as about 0.99997.
            BinaryPrimitives.WriteInt16LittleEndian(buffer.AsSpan(i * 2), (short)MathF.Round(v * 32767f));
        }
        stream.Write(buffer, 0, samples.Length * 2);
        dataBytes += samples.Length * 2;
    }

    public void Dispose()
    {
        if (closed) return;
        // Set before the sizes are written, so a second Dispose does nothing even if this one
        // throws.
        closed = true;
        try
        {
            long end = stream.Position;
            Span<byte> size = stackalloc byte[4];
            stream.Position = start + 4;
            // The size fields are 32-bit, so a longer recording gets the largest value they can
            // hold, not a wrapped one.
            BinaryPrimitives.WriteUInt32LittleEndian(size, (uint)Math.Min(uint.MaxValue, 36 + dataBytes));
            stream.Write(size);
            stream.Position = start + 40;
            BinaryPrimitives.WriteUInt32LittleEndian(size, (uint)Math.Min(uint.MaxValue, dataBytes));
            stream.Write(size);
            // Returns to the end of the data so that a caller who keeps the stream open can write
            // on after it.
            stream.Position = end;
            stream.Flush();
        }
        finally
        {
            // A write that failed (a full disk) still lets go of the file.
            if (!leaveOpen) stream.Dispose();
        }
    }
}
