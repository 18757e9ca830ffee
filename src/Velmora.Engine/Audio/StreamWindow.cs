namespace Velmora.Engine;

/// <summary>
/// The stretch of a streamed clip a voice is playing through: a few thousand frames made by the
/// voice's reader ahead of the read position. Frames are numbered like the voice's position; past
/// the clip's end they carry on into the next lap, as the reader does.
/// </summary>
internal sealed class StreamWindow
{
    /// <summary>Frames made per refill: about 93 ms, so a refill comes every five or six frames of the game.</summary>
    public const int CapacityFrames = 4096;

    private readonly AudioStreamReader reader;
    private readonly int channels;
    private readonly int clipFrames;
    private readonly float[] buffer;
    private long start;
    private int count;

    public StreamWindow(AudioClip clip)
    {
        reader = clip.OpenStream();
        channels = clip.Channels;
        clipFrames = clip.Samples;
        buffer = new float[CapacityFrames * channels];
    }

    public float[] Buffer => buffer;

    /// <summary>Interleaved sample index in <see cref="Buffer"/> of <paramref name="frame"/> (refills first when needed).</summary>
    public int IndexOf(long frame)
    {
        long at = frame - start;
        if (at < 0 || at + 1 >= count) at = Refill(frame);
        return (int)at * channels;
    }

    /// <summary>The voice wrapped round the loop: its positions dropped by <paramref name="frames"/>.</summary>
    public void Rebase(long frames) => start -= frames;

    private long Refill(long frame)
    {
        long at = frame - start;
        if (at >= 0 && at < count)
        {
            // Keep what is still ahead and let the reader carry on after it.
            int keep = count - (int)at;
            buffer.AsSpan((int)at * channels, keep * channels).CopyTo(buffer);
            start = frame;
            count = keep;
        }
        else
        {
            reader.Seek((int)(((frame % clipFrames) + clipFrames) % clipFrames));
            start = frame;
            count = 0;
        }
        reader.Read(buffer.AsSpan(count * channels));
        count = CapacityFrames;
        return 0;
    }
}
