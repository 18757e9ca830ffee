using Velmora.Engine;

namespace Velmora.Engine.Tests.Audio;

/// <summary>A headless game with a listener camera at the origin looking along +Z, and clips made to measure.</summary>
internal sealed class AudioFixture : IDisposable
{
    public AudioFixture(EngineOptions? options = null)
    {
        Host = new HeadlessHost(options: options);
        Host.Context.MakeCurrent();
        Camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        Camera.AddComponent<Camera>();
        Camera.AddComponent<AudioListener>();
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public GameObject Camera { get; }
    public AudioSystem Mixer => AudioSystem.Of(Host.Context);

    /// <summary>A source on a new object at <paramref name="position"/>; not yet playing.</summary>
    public AudioSource Source(AudioClip clip, Vector3 position = default, float spatialBlend = 0f, bool loop = true)
    {
        Host.Context.MakeCurrent();
        var obj = new GameObject("sound");
        obj.Transform.Position = position;
        var s = obj.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.SpatialBlend = spatialBlend;
        return s;
    }

    /// <summary>Mixes <paramref name="frames"/> stereo frames straight from the mixer.</summary>
    public float[] Render(int frames)
    {
        var output = new float[frames * 2];
        Mixer.Render(output);
        return output;
    }

    /// <summary>A constant level: what comes out is the gain the mixer applied.</summary>
    public static AudioClip Level(float value, float seconds = 2f) =>
        AudioClip.Create("level", Enumerable.Repeat(value, (int)(seconds * AudioClip.OutputRate)).ToArray());

    /// <summary>A full-scale square wave.</summary>
    public static AudioClip Square(float hz, float seconds = 1f) =>
        AudioClip.Create("square", Enumerable.Range(0, (int)(seconds * AudioClip.OutputRate))
            .Select(i => (i * hz / AudioClip.OutputRate) % 1f < 0.5f ? 1f : -1f).ToArray());

    public static AudioClip Silence(float seconds) => AudioClip.Create("silence", new float[(int)MathF.Round(seconds * AudioClip.OutputRate)]);

    public void Dispose() => Host.Dispose();
}
