/*
 * Measures blocks of float samples: peak and RMS level, and the strongest frequency in a band.
 * Interleaved sound goes through Channel first, since DominantFrequency treats its input as one
 * channel. That method windows the first n samples, has Fft transform them in place, then searches
 * the magnitudes. No state is kept between calls.
 */
using System.Numerics;

namespace Velmora.Engine;

/// <summary>Measurements of rendered sound, for the sound checks and benches: level and dominant frequency.</summary>
public static class AudioAnalysis
{
    public static float Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0f;
        foreach (var v in samples) peak = MathF.Max(peak, MathF.Abs(v));
        return peak;
    }

    public static float Rms(ReadOnlySpan<float> samples)
    {
        // Without this, an empty span would divide zero by zero and give NaN.
        if (samples.IsEmpty) return 0f;
        double sum = 0;
        foreach (var v in samples) sum += v * (double)v;
        return (float)Math.Sqrt(sum / samples.Length);
    }

    /// <summary>One channel of interleaved samples.</summary>
    public static float[] Channel(ReadOnlySpan<float> interleaved, int channels, int channel)
    {
        // Integer division drops an incomplete last frame: 7 samples in 2 channels give 3.
        var mono = new float[interleaved.Length / channels];
        for (int i = 0; i < mono.Length; i++) mono[i] = interleaved[i * channels + channel];
        return mono;
    }

    /// <summary>
    /// The frequency in hertz of the strongest spectral peak between <paramref name="minHz"/> and
    /// <paramref name="maxHz"/>: a Hann-windowed FFT over the largest power of two that fits,
    /// refined between bins by a parabola through the peak and its neighbours.
    /// </summary>
    public static float DominantFrequency(ReadOnlySpan<float> mono, int rate, float minHz = 20f, float maxHz = 5000f)
    {
        int n = 1;
        while (n * 2 <= mono.Length) n *= 2;
        if (n < 64) return 0f;
        var bins = new Complex[n];
        for (int i = 0; i < n; i++)
        {
            double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
            bins[i] = new Complex(mono[i] * w, 0);
        }
        Fft(bins);
        // Bin k stands for k * rate / n hertz: with n = 4096 at 48000, 20 to 5000 Hz becomes bins
        // 1 to 426. The limits keep both neighbours of the peak inside the lower half of the
        // spectrum.
        int lo = Math.Max(1, (int)(minHz * n / rate)), hi = Math.Min(n / 2 - 2, (int)(maxHz * n / rate));
        int best = lo;
        double bestMag = -1;
        for (int k = lo; k <= hi; k++)
        {
            double m = bins[k].Magnitude;
            if (m > bestMag)
            {
                bestMag = m;
                best = k;
            }
        }
        // The small offset keeps the logarithm finite for a zero bin. In pure silence all three
        // are equal, so the shift is 0 and the lowest searched bin is returned.
        double a = Math.Log(bins[best - 1].Magnitude + 1e-12), b = Math.Log(bestMag + 1e-12), c = Math.Log(bins[best + 1].Magnitude + 1e-12);
        double denominator = a - 2 * b + c;
        double shift = denominator != 0 ? 0.5 * (a - c) / denominator : 0;
        return (float)((best + Math.Clamp(shift, -0.5, 0.5)) * rate / n);
    }

    /// <summary>
    /// Works in place and needs a power-of-two length.
    /// </summary>
    private static void Fft(Complex[] x)
    {
        int n = x.Length;
        // Puts the input in bit-reversed order, j counting with its bits mirrored; for n = 8,
        // index 1 swaps with 4. Testing i < j swaps each pair once.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (x[i], x[j]) = (x[j], x[i]);
        }
        // Merges transforms of half the length into ones of length len, so shorter lengths must
        // finish first.
        for (int len = 2; len <= n; len <<= 1)
        {
            var w = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (int i = 0; i < n; i += len)
            {
                var t = Complex.One;
                for (int k = 0; k < len / 2; k++)
                {
                    var u = x[i + k];
                    var v = x[i + k + len / 2] * t;
                    x[i + k] = u + v;
                    x[i + k + len / 2] = u - v;
                    t *= w;
                }
            }
        }
    }
}
