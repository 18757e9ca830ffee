using System.Runtime.CompilerServices;
using Velmora.Engine;
using Velmora.Kandrel.Content.Sounds;

namespace Velmora.Kandrel.Content.Drift;

/// <summary>The drift cars' own sounds, made once per game beside the game's sound library.</summary>
public static class DriftSounds
{
    private static readonly ConditionalWeakTable<SoundLibrary, AudioClip> Rumbles = new();

    /// <summary>A second of tyres rumbling over grass and dirt: low, rough noise, seamless at the loop.</summary>
    public static AudioClip Rumble(SoundLibrary sounds) => Rumbles.GetValue(sounds, static _ =>
    {
        int n = Synth.Rate;
        var data = new float[n];
        for (int i = 0; i < n; i++) data[i] = Synth.Noise(i, 0xD127);
        Synth.LoopFilter(data, 260f, 0.9f, FilterKind.LowPass);
        Synth.Normalise(data, 0.7f);
        return AudioClip.Create("Drift Ground Rumble", data);
    });
}
