using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>The music of a race scene: the same playlist the garage plays, from its first track.</summary>
public class KD_AudioManager : Behaviour
{
    public GameObject? emptyObject;
    public GameObject? audioContainer;
    public AudioSource? raceMusicAudioSource;

    /// <summary>Under the engines: in a race the cars lead the mix.</summary>
    public const float RaceMusicVolume = 0.45f;

    public override void Start()
    {
        if (KDT_PlayerPrefs.GetAudio() != "ON") AudioListener.Pause = true;
        audioContainer = new GameObject(KD_GarageManager.AudioContainerName);
        AudioMusic();
    }

    public void AudioMusic()
    {
        raceMusicAudioSource = MusicPlayer.Start(audioContainer, KDT_PlayerPrefs.audioData, RaceMusicVolume);
        emptyObject = raceMusicAudioSource?.GameObject;
    }

    public void PlayNextAudioTrack() => MusicPlayer.Next(raceMusicAudioSource, KDT_PlayerPrefs.audioData);

    // A track held by the pause waits for the race to go on; only a track that has ended gives way.
    public override void Update()
    {
        if (KDT_PlayerPrefs.audioData.music.Length > 0 && raceMusicAudioSource is { IsPlaying: false, IsPaused: false }) PlayNextAudioTrack();
    }
}
