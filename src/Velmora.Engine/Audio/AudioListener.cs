namespace Velmora.Engine;

/// <summary>
/// The ears of the game, normally on the main camera: 3D sources are heard from its position and
/// orientation. Without a listener the main camera hears. The listener's volume and pause apply to
/// every sound of the game.
/// </summary>
public sealed class AudioListener : Behaviour
{
    // Where the mixer last saw the listener, for its velocity.
    internal Vector3 lastPosition;
    [NotCloned] internal bool hasLastPosition;

    /// <summary>Master volume of the game, 0..1.</summary>
    public static float Volume
    {
        get => EngineContext.Current is { } c ? AudioSystem.Of(c).ListenerVolume : 1f;
        set
        {
            if (EngineContext.Current is { } c) AudioSystem.Of(c).ListenerVolume = value;
        }
    }

    /// <summary>While set nothing is heard and no source advances (the sound setting "OFF").</summary>
    public static bool Pause
    {
        get => EngineContext.Current is { } c && AudioSystem.Of(c).ListenerPaused;
        set
        {
            if (EngineContext.Current is { } c) AudioSystem.Of(c).ListenerPaused = value;
        }
    }

    public override void OnEnable()
    {
        if (GameObject.Context is not { } context) return;
        hasLastPosition = false;
        AudioSystem.Of(context).AddListener(this);
    }

    public override void OnDisable() => GameObject.Context?.Audio.RemoveListener(this);
}
