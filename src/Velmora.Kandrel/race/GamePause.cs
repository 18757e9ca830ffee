using Velmora.Engine;
using Velmora.Platform.Ads;

namespace Velmora.Kandrel;

/// <summary>
/// The full pause of a race or of free roam: game time stops (the race clock, physics and
/// delayed calls with it) and every sound that was playing is held. Resuming plays again only
/// the sounds this pause held, so a sound that had finished or was stopped stays silent.
/// </summary>
public sealed class GamePause
{
    private readonly List<AudioSource> held = new(32);
    private int lastAdFrame = -100;

    public bool Paused { get; private set; }

    /// <summary>The sounds this pause holds, for checks.</summary>
    public IReadOnlyList<AudioSource> Held => held;

    public void Pause()
    {
        if (Paused || EngineContext.Current is not { } context) return;
        Paused = true;
        Time.TimeScale = 0f;
        var sources = AudioSystem.Of(context).Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            if (!source.IsPlaying) continue;
            source.Pause();
            held.Add(source);
        }
    }

    public void Resume()
    {
        if (!Paused) return;
        Paused = false;
        Time.TimeScale = 1f;
        foreach (var source in held)
            if (!source.IsDestroyed) source.UnPause();
        held.Clear();
    }

    /// <summary>
    /// The pause key or pad button went down this frame, and no full-screen ad is up or has just
    /// been closed with the same key (Escape closes an ad as well).
    /// </summary>
    public bool KeyPressed(InputData keys)
    {
        if (EngineContext.Current is not { } context) return false;
        if (context.FindService<MobileAdsSdk>()?.Showing is not null) lastAdFrame = context.Time.FrameCount;
        if (context.Time.FrameCount - lastAdFrame <= 1) return false;
        return Input.GetKeyDown(keys.pauseKey) || Input.GetKeyDown(keys.pauseJoystick);
    }
}
