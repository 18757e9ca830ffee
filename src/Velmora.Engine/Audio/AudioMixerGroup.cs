namespace Velmora.Engine;

/// <summary>
/// A named output that sources send to (music, effects, tyres), with a volume of its own so that a
/// whole kind of sound can be turned down at once.
/// </summary>
public sealed class AudioMixerGroup : ISharedAsset
{
    private float volume = 1f;

    public AudioMixerGroup(string name) => Name = name;

    public string Name { get; set; }

    /// <summary>Gain of everything sent to this group, 0..1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Mute { get; set; }

    public override string ToString() => Name;
}
