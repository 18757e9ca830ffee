using Velmora.Engine;
using Velmora.Kandrel;
using Velmora.Kandrel.Content.Sounds;

namespace Velmora.Kandrel.Content.Cars;

/// <summary>The burst heard when nitro fires: a sound object that removes itself once it has played.</summary>
public static class NitroSound
{
    public static void Register(ResourceLibrary shelf, SoundLibrary sounds) =>
        shelf.Register<GameObject>(KD_CarController.NitroSoundName, () => Build(sounds));

    private static GameObject Build(SoundLibrary sounds)
    {
        using (GameObject.BeginPrototype())
        {
            var sound = new GameObject(KD_CarController.NitroSoundName);
            var source = sound.AddComponent<AudioSource>();
            source.Clip = sounds.NitroBurst;
            source.PlayOnAwake = true;
            source.Volume = 0.9f;
            sound.AddComponent<RemoveWhenPlayed>();
            return sound;
        }
    }
}

/// <summary>Removes its object when the clip of its audio source has played through.</summary>
public sealed class RemoveWhenPlayed : Behaviour
{
    public override void Start()
    {
        var clip = GetComponent<AudioSource>()?.Clip;
        Destroy(GameObject, (clip?.Length ?? 0f) + 0.1f);
    }
}
