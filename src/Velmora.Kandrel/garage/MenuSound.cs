using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>The menus' select and back blips: a sound object each, gone once it has played.</summary>
public static class MenuSound
{
    public static void Play(GameObject? container, string name, AudioClip? clip)
    {
        var sound = new GameObject(name);
        if (container is not null) sound.Transform.SetParent(container.Transform, false);
        var source = sound.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = false;
        source.SpatialBlend = 0f;
        source.Play();
        sound.AddComponent<DestroyAudio>();
    }
}
