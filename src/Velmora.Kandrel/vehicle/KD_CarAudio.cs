using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Kandrel;

/// <summary>
/// The engine note of a race car from its revs and throttle, and the click of each gear change.
/// The looping sources are made when the main camera first comes within <see cref="maxRolloffDistance"/>,
/// switched off when it leaves and on again when it comes back, so cars out of earshot cost nothing
/// and a car passing in and out of earshot makes nothing new.
/// </summary>
public class KD_CarAudio : Behaviour
{
    public enum EngineAudioOptions
    {
        Simple = 0,
        FourChannel = 1,
    }

    // Nearer than this a car is at full volume; the grid is about this far apart.
    private const float SourceMinDistance = 5f;

    // The fade-in gain climbs this much per second after the engine sound starts.
    private const float FadeInRate = 0.1f * 4f;

    public EngineAudioOptions engineSoundStyle = EngineAudioOptions.FourChannel;
    public AudioSource? shiftSource;
    public AudioClip? lowAccelClip, lowDecelClip, highAccelClip, highDecelClip;
    public float pitchMultiplier = 1f;
    public float lowPitchMin = 1f;
    public float lowPitchMax = 6f;
    public float highPitchMultiplier = 0.25f;
    public float maxRolloffDistance = 500f;
    public float dopplerLevel = 1f;
    public bool useDoppler = true;
    public string? gearCheck;
    [NotCloned] public AudioSource? m_LowAccel, m_LowDecel, m_HighAccel, m_HighDecel;
    [NotCloned] public bool m_StartedSound;
    [NotCloned] public KD_CarController? m_CarController;
    public bool fadeIn;
    public bool fadeOut;
    public float fadeInVolume;
    public float fadeOutVolume = 1f;
    [NotCloned] public AudioSource? sourceRef;
    public Text? gearText;

    /// <summary>The mixer group the engine loops play through (the player's car or the field); none sends them straight to the mix.</summary>
    public AudioMixerGroup? engineGroup;

    public static float ULerp(float from, float to, float value) => (1f - value) * from + value * to;

    public override void Start()
    {
        // The car's own gear read-out: an opponent's name matches no widget, so only the
        // player's car clicks when the player's dashboard changes gear.
        string gearName = GetComponent<KD_CarController>()?.gearTextName ?? "Gear Text";
        gearText ??= GameObject.Find(gearName)?.GetComponent<Text>();
        fadeIn = false;
        fadeOut = false;
    }

    private AudioSource SetUpEngineSound(AudioClip? clip)
    {
        var source = GameObject.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.Volume = 0f;
        source.Loop = true;
        source.SpatialBlend = 1f;
        source.OutputAudioMixerGroup = engineGroup;
        // Each car starts its loop somewhere else, so a grid of the same engines does not drone in phase.
        if (clip is not null) source.Time = Rng.Range(0f, clip.Length);
        source.Play();
        source.MinDistance = SourceMinDistance;
        source.MaxDistance = maxRolloffDistance;
        source.DopplerLevel = 0f;
        sourceRef = source;
        return source;
    }

    public void StartSound()
    {
        fadeOut = false;
        m_CarController = GetComponent<KD_CarController>();
        m_HighAccel = SwitchOn(m_HighAccel, highAccelClip);
        if (engineSoundStyle == EngineAudioOptions.FourChannel)
        {
            m_LowAccel = SwitchOn(m_LowAccel, lowAccelClip);
            m_LowDecel = SwitchOn(m_LowDecel, lowDecelClip);
            m_HighDecel = SwitchOn(m_HighDecel, highDecelClip);
        }
        sourceRef = m_HighAccel;
        fadeInVolume = 0f;
        m_StartedSound = true;
        fadeIn = true;
    }

    private AudioSource SwitchOn(AudioSource? source, AudioClip? clip)
    {
        if (source is null || source.IsDestroyed) return SetUpEngineSound(clip);
        source.Enabled = true;
        source.Clip = clip;
        source.Volume = 0f;
        if (clip is not null) source.Time = Rng.Range(0f, clip.Length);
        source.Play();
        return source;
    }

    /// <summary>Switches the loops off: they are not mixed until the car comes back into earshot.</summary>
    public void StopSound()
    {
        fadeIn = false;
        SwitchOff(m_LowAccel);
        SwitchOff(m_LowDecel);
        SwitchOff(m_HighAccel);
        SwitchOff(m_HighDecel);
        m_StartedSound = false;
        fadeOut = true;
    }

    private static void SwitchOff(AudioSource? source)
    {
        if (source is not null && !source.IsDestroyed) source.Enabled = false;
    }

    public override void Update()
    {
        if (shiftSource is not null && m_CarController is not null && gearText is not null && gearText.Value != gearCheck)
        {
            gearCheck = gearText.Value;
            shiftSource.Play();
        }

        // The fade-in stops at full gain: beyond it every loop that is only partly blended in
        // would be pushed to full volume and the blend lost.
        if (sourceRef is not null && sourceRef.Volume != 1f && fadeIn)
        {
            fadeInVolume = MathF.Min(1f, fadeInVolume + Time.DeltaTime * FadeInRate);
            m_HighAccel!.Volume = fadeInVolume;
        }

        var camera = Camera.Main;
        if (camera is null) return;
        float distanceSquared = Vector3.DistanceSquared(camera.Transform.Position, Transform.Position);
        float range = maxRolloffDistance * maxRolloffDistance;
        if (m_StartedSound && distanceSquared > range)
        {
            StopSound();
            return;
        }
        if (!m_StartedSound)
        {
            if (distanceSquared < range) StartSound();
            else return;
        }

        var car = m_CarController;
        float revs = car?.Revs ?? 0f;
        float pitch = MathF.Min(lowPitchMax, ULerp(lowPitchMin, lowPitchMax, revs));
        float doppler = useDoppler ? dopplerLevel : 0f;

        if (engineSoundStyle == EngineAudioOptions.FourChannel)
        {
            m_LowAccel!.Pitch = m_LowDecel!.Pitch = pitch * pitchMultiplier;
            m_HighAccel!.Pitch = m_HighDecel!.Pitch = pitch * highPitchMultiplier * pitchMultiplier;

            float accel = MathF.Abs(car?.AccelInput ?? 0f);
            float high = Mathf.InverseLerp(0.2f, 0.8f, revs);
            float onThrottle = 1f - (1f - accel) * (1f - accel);
            float offThrottle = 1f - accel * accel;
            float highFade = 1f - (1f - high) * (1f - high);
            float lowFade = 1f - high * high;

            m_LowAccel.Volume = lowFade * onThrottle * fadeInVolume;
            m_LowDecel.Volume = lowFade * offThrottle * fadeInVolume;
            m_HighAccel.Volume = highFade * onThrottle * fadeInVolume;
            m_HighDecel.Volume = highFade * offThrottle * fadeInVolume;

            m_HighAccel.DopplerLevel = m_LowAccel.DopplerLevel = m_HighDecel.DopplerLevel = m_LowDecel.DopplerLevel = doppler;
        }
        else
        {
            m_HighAccel!.Pitch = pitch * pitchMultiplier * highPitchMultiplier;
            m_HighAccel.DopplerLevel = doppler;
            m_HighAccel.Volume = 1f;
        }
    }
}
