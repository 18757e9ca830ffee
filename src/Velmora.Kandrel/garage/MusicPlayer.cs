using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>
/// The menu and race music: one player object per scene working through the catalogue's
/// playlist, in list order or at random, a track at a time, never looping one on its own.
/// </summary>
public static class MusicPlayer
{
    public const string ObjectName = "Audio Clip: Music";

    /// <summary>Makes the player under <paramref name="container"/> and starts the first track; null when there is no music.</summary>
    public static AudioSource? Start(GameObject? container, AudioData sounds, float volume = 1f)
    {
        if (sounds.music.Length == 0) return null;
        var player = new GameObject(ObjectName);
        if (container is not null) player.Transform.SetParent(container.Transform, false);
        var source = player.AddComponent<AudioSource>();
        source.Loop = false;
        source.SpatialBlend = 0f;
        source.Volume = volume;
        sounds.currentAudioTrack = 0;
        source.Clip = sounds.music[0];
        source.Play();
        return source;
    }

    /// <summary>The next track: the one after in list order (back to the first after the last), or any at random.</summary>
    public static void Next(AudioSource? source, AudioData sounds)
    {
        int count = sounds.music.Length;
        if (source is null || count == 0) return;
        sounds.currentAudioTrack = sounds.musicSelection == AudioData.MusicSelection.Random
            ? Rng.Range(0, count)
            : (sounds.currentAudioTrack + 1) % count;
        source.Clip = sounds.music[sounds.currentAudioTrack];
        source.Play();
    }
}
