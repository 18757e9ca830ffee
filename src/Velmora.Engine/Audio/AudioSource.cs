namespace Velmora.Engine;

/// <summary>
/// Plays a clip from its object's position. 2D sources (spatial blend 0) sound the same wherever
/// they are (interface sounds, music); 3D sources (spatial blend 1) fade with distance, pan with the
/// listener's orientation and shift with doppler (car sounds). Playback runs in audio time: the
/// game's time scale does not slow it, pausing the listener does.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private float spatialBlend;
    private float minDistance = 1f;
    private float maxDistance = 500f;
    private float dopplerLevel = 1f;
    [NotCloned] private AudioVoice main = new();
    [NotCloned] private List<AudioVoice> oneShots = new();

    // Where the mixer last saw this source, for its velocity.
    internal Vector3 lastPosition;
    [NotCloned] internal bool hasLastPosition;

    /// <summary>Set on one-shot objects: the mixer removes the object once nothing plays on it.</summary>
    internal bool removeObjectWhenDone;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            // A new clip starts from its beginning, as a freshly loaded tape would.
            clip = value;
            main.Reset();
        }
    }

    /// <summary>0..1; values outside are clamped.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback-rate multiplier, 0..3: 2 plays an octave up and twice as fast.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 3f);
    }

    public bool Loop { get; set; }
    public bool Mute { get; set; }

    /// <summary>Starts the clip when the source is enabled in a scene (content-authored sounds).</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>0 is a 2D sound, 1 a fully 3D one; values between blend the two.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Metres within which a 3D source plays at full volume.</summary>
    public float MinDistance
    {
        get => minDistance;
        set
        {
            minDistance = float.IsNaN(value) ? 0f : Math.Max(0f, value);
            if (maxDistance < minDistance) maxDistance = minDistance;
        }
    }

    /// <summary>Metres beyond which a 3D source is silent.</summary>
    public float MaxDistance
    {
        get => maxDistance;
        set => maxDistance = float.IsNaN(value) ? minDistance : Math.Max(minDistance, value);
    }

    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>Gain over distance ÷ maximum distance, used with <see cref="AudioRolloffMode.Custom"/>.</summary>
    public Curve CustomRolloff { get; set; } = Curve.Linear(0f, 1f, 1f, 0f);

    /// <summary>How strongly relative motion shifts the pitch; 0 turns doppler off, 1 is natural.</summary>
    public float DopplerLevel
    {
        get => dopplerLevel;
        set => dopplerLevel = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 5f);
    }

    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>The main clip is playing (or waiting out its delay), or a one-shot is; paused reads false.</summary>
    public bool IsPlaying
    {
        get
        {
            if (main.Sounding) return true;
            foreach (var v in oneShots)
                if (v.Sounding) return true;
            return false;
        }
    }

    /// <summary>Paused by <see cref="Pause"/> and not yet resumed.</summary>
    public bool IsPaused => main.State == VoiceState.Paused;

    /// <summary>Playback position of the main clip in seconds at the clip's own rate.</summary>
    public float Time
    {
        get => clip is null ? 0f : (float)(main.Position / clip.Frequency);
        set
        {
            if (clip is null) return;
            TimeSamples = (int)MathF.Round((float.IsNaN(value) ? 0f : value) * clip.Frequency);
        }
    }

    /// <summary>Playback position of the main clip in sample frames.</summary>
    public int TimeSamples
    {
        get => (int)main.Position;
        set
        {
            if (clip is null) return;
            main.Position = Math.Clamp(value, 0, Math.Max(0, clip.Samples - 1));
        }
    }

    /// <summary>
    /// Plays the clip: a paused source resumes where it was, a playing one starts again from the
    /// beginning, a stopped one starts from its set time.
    /// </summary>
    public void Play()
    {
        if (main.State == VoiceState.Paused)
        {
            UnPause();
            return;
        }
        if (main.State == VoiceState.Playing) main.Position = 0;
        main.DelayFrames = 0;
        Start(main);
    }

    /// <summary>Plays the clip after <paramref name="delay"/> seconds of audio time.</summary>
    public void PlayDelayed(float delay)
    {
        Play();
        if (main.Sounding) main.DelayFrames = (long)(Math.Max(0f, delay) * AudioClip.OutputRate);
    }

    /// <summary>Plays another clip once on this source, over whatever else it plays; Stop ends it too.</summary>
    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (shot is null) return;
        // A voice that has finished is played again rather than a new one made.
        AudioVoice? v = null;
        foreach (var old in oneShots)
            if (old.State == VoiceState.Stopped)
            {
                v = old;
                break;
            }
        bool reused = v is not null;
        v ??= new AudioVoice();
        v.Reset();
        v.Clip = shot;
        v.VolumeScale = Math.Max(0f, volumeScale);
        Start(v);
        if (v.Sounding && !reused) oneShots.Add(v);
    }

    public void Pause()
    {
        if (main.State == VoiceState.Playing) main.State = VoiceState.Paused;
        foreach (var v in oneShots)
            if (v.State == VoiceState.Playing) v.State = VoiceState.Paused;
    }

    public void UnPause()
    {
        if (main.State == VoiceState.Paused) main.State = VoiceState.Playing;
        foreach (var v in oneShots)
            if (v.State == VoiceState.Paused) v.State = VoiceState.Playing;
    }

    /// <summary>Stops the clip and every one-shot and rewinds to the beginning.</summary>
    public void Stop()
    {
        main.Reset();
        oneShots.Clear();
    }

    private void Start(AudioVoice voice)
    {
        var c = voice == main ? clip : voice.Clip;
        if (c is null || !IsActiveAndEnabled || GameObject.Context is null) return;
        voice.Clip = c;
        voice.State = VoiceState.Playing;
        voice.HasLast = false;
    }

    /// <summary>Gain of a 3D source at <paramref name="distance"/> metres from the listener, before the spatial blend.</summary>
    public float RolloffGain(float distance)
    {
        if (distance > maxDistance) return 0f;
        switch (RolloffMode)
        {
            case AudioRolloffMode.Linear:
                if (distance <= minDistance) return 1f;
                return maxDistance > minDistance ? 1f - (distance - minDistance) / (maxDistance - minDistance) : 0f;
            case AudioRolloffMode.Custom:
                return maxDistance > 0f ? Math.Clamp(CustomRolloff.Evaluate(distance / maxDistance), 0f, 1f) : 1f;
            default:
                return distance <= minDistance ? 1f : minDistance / distance;
        }
    }

    // Pause every sound of the scene and tell them to play again: the pause menus.

    /// <summary>Pauses every enabled source in the running game.</summary>
    public static void PauseAll()
    {
        if (EngineContext.Current is not { } context) return;
        foreach (var s in AudioSystem.Of(context).Sources.ToArray()) s.Pause();
    }

    /// <summary>
    /// Tells every enabled source to play: paused ones resume, stopped ones with a clip start
    /// (a source that was silent before a pause sounds after it).
    /// </summary>
    public static void PlayAll()
    {
        if (EngineContext.Current is not { } context) return;
        foreach (var s in AudioSystem.Of(context).Sources.ToArray()) s.Play();
    }

    /// <summary>Plays a clip once at a point in the world, on a new object "One shot audio" that removes itself.</summary>
    public static AudioSource PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        var source = OneShotAudio.Create(clip, volume, 1f, position);
        source.SpatialBlend = 1f;
        source.Play();
        return source;
    }

    internal AudioVoice MainVoice => main;
    internal List<AudioVoice> OneShotVoices => oneShots;

    public override void OnEnable()
    {
        if (GameObject.Context is not { } context) return;
        AudioSystem.Of(context).Register(this);
        hasLastPosition = false;
        if (PlayOnAwake && clip is not null) Play();
    }

    public override void OnDisable()
    {
        Stop();
        GameObject.Context?.Audio.Unregister(this);
    }
}
