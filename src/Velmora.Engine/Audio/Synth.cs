using System.Runtime.CompilerServices;

namespace Velmora.Engine;

/// <summary>Building blocks of the generated sounds: band-limited wave tables, repeatable noise, loop-safe filters.</summary>
public static class Synth
{
    public const int Rate = AudioClip.OutputRate;
    private const int TableSize = 4096;

    public static readonly float[] SineTable = Table(static (p, _) => MathF.Sin(2 * MathF.PI * p), 1);

    /// <summary>Saw with 24 harmonics: bright enough for bass and leads, soft enough not to fizz.</summary>
    public static readonly float[] SawTable = Table(static (p, h) => MathF.Sin(2 * MathF.PI * p * h) / h, 24, normalise: true);

    public static readonly float[] SquareTable = Table(static (p, h) => h % 2 == 1 ? MathF.Sin(2 * MathF.PI * p * h) / h : 0f, 15, normalise: true);

    public static readonly float[] TriangleTable = Table(static (p, h) =>
        h % 2 == 1 ? MathF.Sin(2 * MathF.PI * p * h) / (h * h) * ((h / 2) % 2 == 0 ? 1f : -1f) : 0f, 9, normalise: true);

    private static float[] Table(Func<float, int, float> partial, int harmonics, bool normalise = false)
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i < TableSize; i++)
        {
            float p = (float)i / TableSize;
            float v = 0f;
            for (int h = 1; h <= harmonics; h++) v += partial(p, h);
            t[i] = v;
        }
        t[TableSize] = t[0];
        if (normalise)
        {
            float peak = 0f;
            foreach (var v in t) peak = MathF.Max(peak, MathF.Abs(v));
            for (int i = 0; i < t.Length; i++) t[i] /= peak;
        }
        return t;
    }

    /// <summary>Reads a wave table at a phase in cycles (any real number).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Wave(float[] table, double phase)
    {
        double p = (phase - Math.Floor(phase)) * TableSize;
        int i = (int)p;
        float f = (float)(p - i);
        return table[i] + (table[i + 1] - table[i]) * f;
    }

    /// <summary>White noise in −1..1 that depends only on the sample index and seed, so any stretch renders alike.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Noise(long index, uint seed)
    {
        ulong x = (ulong)index * 0x9E3779B97F4A7C15UL ^ ((ulong)seed << 32 | seed);
        x ^= x >> 30;
        x *= 0xBF58476D1CE4E5B9UL;
        x ^= x >> 27;
        x *= 0x94D049BB133111EBUL;
        x ^= x >> 31;
        return (x >> 40) * (2f / (1 << 24)) - 1f;
    }

    /// <summary>
    /// A state-variable filter run around a loop twice: the second lap starts with the state the first
    /// lap ended with, so the filtered loop joins its end to its start.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void LoopFilter(float[] samples, float cutoffHz, float resonance, FilterKind kind)
    {
        float f = 2f * MathF.Sin(MathF.PI * Math.Min(cutoffHz, Rate / 6f) / Rate);
        float q = 1f / Math.Max(resonance, 0.5f);
        float low = 0f, band = 0f;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < samples.Length; i++)
            {
                float x = samples[i];
                low += f * band;
                float high = x - low - q * band;
                band += f * high;
                if (pass == 1)
                    samples[i] = kind switch
                    {
                        FilterKind.LowPass => low,
                        FilterKind.HighPass => high,
                        _ => band,
                    };
            }
    }

    /// <summary>One-shot state-variable filter (for sounds that do not loop), cutoff per sample.</summary>
    public struct Filter
    {
        private float low, band;

        public float Process(float x, float cutoffHz, float resonance, FilterKind kind)
        {
            float f = 2f * MathF.Sin(MathF.PI * Math.Min(cutoffHz, Rate / 6f) / Rate);
            float q = 1f / Math.Max(resonance, 0.5f);
            low += f * band;
            float high = x - low - q * band;
            band += f * high;
            return kind switch
            {
                FilterKind.LowPass => low,
                FilterKind.HighPass => high,
                _ => band,
            };
        }
    }

    /// <summary>Fades the last <paramref name="seconds"/> to silence so a one-off sound never ends on a click.</summary>
    public static void FadeOut(float[] samples, float seconds)
    {
        int n = Math.Min(samples.Length, Frames(seconds));
        for (int i = 0; i < n; i++) samples[samples.Length - 1 - i] *= (float)i / n;
    }

    public static void Normalise(float[] samples, float peak)
    {
        float max = 0f;
        foreach (var v in samples) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < samples.Length; i++) samples[i] *= k;
    }

    /// <summary>Attack–decay envelope: rises over <paramref name="attack"/> seconds, then falls exponentially.</summary>
    public static float Pluck(float t, float attack, float decay) =>
        t < 0f ? 0f : t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    public static int Frames(float seconds) => (int)MathF.Round(seconds * Rate);

    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);
}

public enum FilterKind { LowPass, BandPass, HighPass }
