namespace Velmora.Engine;

/// <summary>Receives what the mixer produced each frame: interleaved stereo floats at <see cref="AudioClip.OutputRate"/>.</summary>
public interface IAudioSink
{
    /// <summary>Main thread, once per frame; the span is only valid during the call.</summary>
    void Write(ReadOnlySpan<float> stereo);
}
