namespace Velmora.Engine;

/// <summary>
/// Called at the very start of every frame with the host's unscaled frame time, before the clock
/// moves or the input is read; returns the frame time to use. A recorder keeps what it sees, a
/// player writes its recorded input and returns its recorded time.
/// </summary>
public interface IFrameTap
{
    float BeforeFrame(float rawDeltaSeconds);
}
