namespace Velmora.Engine;

/// <summary>
/// Makes the samples of a streamed clip as it plays, one block at a time. Each playing voice has
/// its own reader; the mixer calls it on the main thread and only ever moves forward, so a reader
/// keeps whatever state carries from one block to the next (filters, echoes).
/// </summary>
public abstract class AudioStreamReader
{
    /// <summary>The next <see cref="Read"/> starts at this frame of the clip (0 ≤ frame &lt; its length).</summary>
    public abstract void Seek(int frame);

    /// <summary>
    /// Fills <paramref name="destination"/> (interleaved when stereo) with the frames that follow
    /// the last ones read, running on round the clip's loop at its end. Must not allocate.
    /// </summary>
    public abstract void Read(Span<float> destination);
}
