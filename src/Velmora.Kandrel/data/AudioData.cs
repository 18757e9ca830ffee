using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>
/// Menu and race music and the menu sounds. The position in the track list lives here so the
/// garage and the race advance one shared playlist.
/// </summary>
public sealed class AudioData
{
    public enum MusicSelection
    {
        ListOrder = 0,
        Random = 1,
    }

    public MusicSelection musicSelection;
    public AudioClip?[] music = [];
    public AudioClip? menuSelect, menuBack;
    public int currentAudioTrack;
}
