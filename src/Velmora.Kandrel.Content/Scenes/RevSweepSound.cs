using Velmora.Engine;
using Velmora.Kandrel.Content.Sounds;

namespace Velmora.Kandrel.Content.Scenes;

/// <summary>
/// The showroom's engine: a looping engine sound whose revs sweep from idle to the redline and back
/// every <see cref="period"/> seconds, so the path from revs to pitch can be heard (and measured).
/// Runs on audio time, so pausing the game does not freeze the sweep mid-rev.
/// </summary>
public sealed class RevSweepSound : Behaviour
{
    /// <summary>The source it plays on; the one on the same object, or a new one, when not set.</summary>
    public AudioSource? source;

    /// <summary>The engine loop; the high-rev, on-throttle loop when not set.</summary>
    public AudioClip? clip;

    /// <summary>Seconds from idle to the redline and back to idle.</summary>
    public float period = 4f;

    /// <summary>Pitch at idle and at the redline; the loop sounds at its recorded revs at pitch 1.</summary>
    public float idlePitch = 0.45f;
    public float redlinePitch = 1.7f;

    public float volume = 0.8f;

    private float elapsed;

    /// <summary>Revs between 0 (idle) and 1 (redline) at <paramref name="seconds"/> into the sweep.</summary>
    public float RevsAt(float seconds) => 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * seconds / MathF.Max(period, 0.01f));

    public float PitchAt(float seconds) => idlePitch + (redlinePitch - idlePitch) * RevsAt(seconds);

    /// <summary>Revs of the sweep now, 0..1.</summary>
    public float Revs => RevsAt(elapsed);

    public override void Start()
    {
        source ??= GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        source.Clip = clip ?? SoundLibrary.Of(EngineContext.Require()).EngineHighAccel;
        source.Loop = true;
        source.Volume = volume;
        source.Pitch = PitchAt(0f);
        source.Play();
    }

    public override void Update()
    {
        if (source is null) return;
        elapsed += Time.UnscaledDeltaTime;
        source.Pitch = PitchAt(elapsed);
    }
}
