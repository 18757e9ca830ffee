namespace Velmora.Kandrel;

/// <summary>
/// Menu and race music. Tracks are named by their audio resource; the position in the list lives
/// here so the garage and the race advance one shared playlist.
/// </summary>
public sealed class AudioData
{
    public enum MusicSelection
    {
        ListOrder = 0,
        Random = 1,
    }

    public MusicSelection musicSelection;
    public string[] music = [];
    public string menuSelect = "", menuBack = "";
    public int currentAudioTrack;
}
