/*
 * Turns an Ogg Vorbis file or stream into an AudioClip: Load opens the file and passes it to Read,
 * which decodes it through NVorbis into one list of interleaved floats and builds the clip from
 * that.
 */
namespace Velmora.Engine;

/// <summary>Ogg Vorbis clips, decoded whole into memory when loaded.</summary>
public static class OggFile
{
    public static AudioClip Load(string path)
    {
        using var stream = File.OpenRead(path);
        return Read(stream, Path.GetFileNameWithoutExtension(path));
    }

    public static AudioClip Read(Stream stream, string name)
    {
        NVorbis.VorbisReader reader;
        try
        {
            reader = new NVorbis.VorbisReader(stream, closeOnDispose: false);
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or EndOfStreamException)
        {
            throw new InvalidDataException($"'{name}' is not an Ogg Vorbis file: {e.Message}", e);
        }
        using (reader)
        {
            int channels = reader.Channels;
            if (channels is not (1 or 2)) throw new InvalidDataException($"'{name}' has {channels} channels; only mono and stereo play");
            // TotalSamples counts per channel, so multiplying by the channels gives the number of
            // floats. It only sizes the list up front; the loop below decides the real length.
            var samples = new List<float>(checked((int)Math.Max(0, reader.TotalSamples * channels)));
            var chunk = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(chunk, 0, chunk.Length)) > 0)
                samples.AddRange(chunk.AsSpan(0, read));
            return AudioClip.Create(name, samples.ToArray(), channels, reader.SampleRate);
        }
    }
}
