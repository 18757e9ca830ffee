namespace Velmora.Engine.Desktop;

/// <summary>Feeds the engine's software mixer to the sound device.</summary>
internal static class AudioOutput
{
    /// <summary>Called by the desktop host after the window opens.</summary>
    public static void Start(EngineContext context)
    {
        // The audio layer fills this in.
    }

    /// <summary>Called by the desktop host once per frame, after the frame ran.</summary>
    public static void Update(EngineContext context)
    {
    }

    /// <summary>Called by the desktop host before the window closes.</summary>
    public static void Stop()
    {
    }
}
