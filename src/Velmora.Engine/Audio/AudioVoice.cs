namespace Velmora.Engine;

internal enum VoiceState { Stopped, Playing, Paused }

/// <summary>One playing clip of a source: its own clip and the source's main clip or one of its one-shots.</summary>
internal sealed class AudioVoice
{
    public AudioClip? Clip;
    public VoiceState State;

    /// <summary>Read position in frames of the clip (fractional while resampling).</summary>
    public double Position;

    /// <summary>Output frames of silence still to go before the clip starts (delayed play).</summary>
    public long DelayFrames;

    /// <summary>Extra gain of a one-shot (its volume scale); 1 for the main clip.</summary>
    public float VolumeScale = 1f;

    // Gains used at the end of the last block, so a change is ramped over the next block, not stepped.
    public float LastLeft, LastRight;
    public bool HasLast;

    /// <summary>The stretch of a streamed clip ahead of <see cref="Position"/>; made on the voice's first block.</summary>
    public StreamWindow? Stream;
    public AudioClip? StreamClip;

    public bool Sounding => State == VoiceState.Playing;

    public void Reset()
    {
        State = VoiceState.Stopped;
        Position = 0;
        DelayFrames = 0;
        HasLast = false;
    }
}
