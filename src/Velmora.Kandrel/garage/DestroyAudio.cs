using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>Removes a one-off sound object in the first frame its sound is no longer playing.</summary>
public sealed class DestroyAudio : Behaviour
{
    private AudioSource? source;

    public override void Awake() => source = GetComponent<AudioSource>();

    public override void Update()
    {
        if (source is null || !source.IsPlaying) Destroy(GameObject);
    }
}
