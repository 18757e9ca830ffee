namespace Velmora.Engine;

/// <summary>
/// Fire-and-forget sounds: each plays on a new object named "One shot audio" that is removed once
/// the clip has played through.
/// </summary>
public static class OneShotAudio
{
    public const string ObjectName = "One shot audio";

    /// <summary>
    /// Plays a clip at the main camera (where the player hears it, as an interface sound) after
    /// <paramref name="delay"/> seconds; the object goes when the clip ends.
    /// </summary>
    public static AudioSource Play(AudioClip clip, float volume = 1f, float pitch = 1f, float delay = 0f)
    {
        var at = Camera.Main?.Transform.Position ?? Vector3.Zero;
        var source = Create(clip, volume, pitch, at);
        if (delay > 0f) source.PlayDelayed(delay);
        else source.Play();
        return source;
    }

    internal static AudioSource Create(AudioClip clip, float volume, float pitch, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var obj = new GameObject(ObjectName);
        obj.Transform.Position = position;
        var source = obj.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.Volume = volume;
        source.Pitch = pitch;
        source.removeObjectWhenDone = true;
        return source;
    }
}
