namespace Velmora.Engine;

/// <summary>
/// A sound held in memory as PCM samples (floats in −1..1, interleaved when stereo). A clip is an
/// asset: every source and every template clone that plays it shares the same samples.
/// A clip may still be rendering in the background; it then plays as soon as it is ready. A
/// streamed clip (music) holds no samples at all: each voice that plays it reads them block by block.
/// </summary>
public sealed class AudioClip : ISharedAsset
{
    /// <summary>The rate the mixer runs at; clips at other rates are resampled while they play.</summary>
    public const int OutputRate = 44100;

    private volatile float[]? samples;
    private readonly int frames;
    private readonly Func<AudioStreamReader>? openStream;

    private AudioClip(string name, int channels, int frequency, int frames, float[]? samples, Func<AudioStreamReader>? openStream = null)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip is mono or stereo");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "the sample rate must be above 0");
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames), frames, "a clip cannot have fewer than 0 frames");
        Name = name;
        Channels = channels;
        Frequency = frequency;
        this.frames = frames;
        this.samples = samples;
        this.openStream = openStream;
    }

    /// <summary>A clip over the given samples (interleaved when stereo); the array is kept, not copied.</summary>
    public static AudioClip Create(string name, float[] samples, int channels = 1, int frequency = OutputRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is (1 or 2) && samples.Length % channels != 0)
            throw new ArgumentException($"clip '{name}' has {samples.Length} samples, not a whole number of {channels}-channel frames", nameof(samples));
        return new AudioClip(name, channels, frequency, samples.Length / Math.Max(channels, 1), samples);
    }

    /// <summary>
    /// A clip whose samples are still being made. It reports its final length at once; sources that
    /// play it stay at its start until <see cref="Complete"/> hands over the samples.
    /// </summary>
    public static AudioClip CreatePending(string name, int frames, int channels = 1, int frequency = OutputRate) =>
        new(name, channels, frequency, frames, null);

    /// <summary>
    /// A clip made as it plays: every voice that plays it opens its own reader with
    /// <paramref name="open"/> (main thread), so no sample of it is held beyond a voice's few blocks.
    /// </summary>
    public static AudioClip CreateStream(string name, int frames, int channels, Func<AudioStreamReader> open, int frequency = OutputRate)
    {
        ArgumentNullException.ThrowIfNull(open);
        return new AudioClip(name, channels, frequency, frames, null, open);
    }

    /// <summary>Made block by block as it plays (see <see cref="CreateStream"/>); <see cref="Data"/> is then null.</summary>
    public bool IsStreamed => openStream is not null;

    /// <summary>A fresh reader at the clip's start; only for streamed clips.</summary>
    public AudioStreamReader OpenStream()
    {
        if (openStream is null) throw new InvalidOperationException($"clip '{Name}' holds its samples; it has no stream");
        var reader = openStream();
        reader.Seek(0);
        return reader;
    }

    /// <summary>Hands over the samples of a pending clip; callable from any thread, once.</summary>
    public void Complete(float[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (samples is not null || openStream is not null) throw new InvalidOperationException($"clip '{Name}' already has its samples");
        if (data.Length != frames * Channels)
            throw new ArgumentException($"clip '{Name}' expects {frames * Channels} samples, got {data.Length}", nameof(data));
        samples = data;
    }

    public string Name { get; set; }
    public int Channels { get; }

    /// <summary>Sample rate in frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Number of sample frames (one sample per channel each).</summary>
    public int Samples => frames;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)frames / Frequency;

    /// <summary>False while a background render is still making the samples.</summary>
    public bool IsReady => samples is not null || openStream is not null;

    /// <summary>The interleaved samples, or null while the clip is not ready or when it is streamed.</summary>
    public float[]? Data => samples;

    /// <summary>Copies interleaved samples starting at a frame into <paramref name="destination"/>; false when not ready.</summary>
    public bool GetData(Span<float> destination, int offsetFrames)
    {
        if (openStream is not null)
        {
            // Read as a fresh voice would: the frames from the offset on, silence after the end.
            int from = Math.Clamp(offsetFrames, 0, frames);
            int have = Math.Min(destination.Length / Channels, frames - from) * Channels;
            destination[have..].Clear();
            if (have == 0) return true;
            var reader = OpenStream();
            reader.Seek(from);
            reader.Read(destination[..have]);
            return true;
        }
        var data = samples;
        if (data is null) return false;
        int start = Math.Clamp(offsetFrames, 0, frames) * Channels;
        int count = Math.Min(destination.Length, data.Length - start);
        data.AsSpan(start, count).CopyTo(destination);
        destination[count..].Clear();
        return true;
    }

    public override string ToString() => $"{Name} ({Channels} ch, {Frequency} Hz, {Length:0.###} s)";
}
