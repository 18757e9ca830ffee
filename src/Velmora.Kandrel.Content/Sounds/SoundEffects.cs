using Velmora.Engine;

namespace Velmora.Kandrel.Content.Sounds;

/// <summary>The generators of the game's engine, tyre and interface sounds (pure functions of their inputs).</summary>
internal static class SoundEffects
{
    private const int Rate = Synth.Rate;

    private static readonly Lazy<float[]> OneSecondSine = new(static () =>
    {
        var t = new float[Rate];
        for (int i = 0; i < Rate; i++) t[i] = MathF.Sin(2f * MathF.PI * i / Rate);
        return t;
    });

    /// <summary>
    /// One second of a four-stroke engine whose firing frequency is <paramref name="firingHz"/>
    /// (twice the crank speed in revolutions per second for four cylinders). Every part repeats a
    /// whole number of times per second, so the loop has no seam.
    /// </summary>
    public static float[] EngineLoop(int firingHz, bool onThrottle, uint seed)
    {
        if (firingHz % 2 != 0) throw new ArgumentException("the firing frequency must be even so the half-order rumble fits the loop", nameof(firingHz));
        int n = Rate;
        var data = new float[n];
        int half = firingHz / 2;
        var random = new GameRandom((int)seed);
        // Even orders are the firing pulses and their harmonics; odd (half) orders give the lumpy,
        // uneven beat of a real engine. On throttle the exhaust is brighter and harder.
        int orders = Math.Min(64, 9000 / half);
        var amp = new float[orders + 1];
        var phase = new float[orders + 1];
        float tilt = onThrottle ? 0.85f : 1.35f;
        for (int k = 1; k <= orders; k++)
        {
            float a = 1f / MathF.Pow(k, tilt);
            if (k == 2) a *= 2.6f;
            else if (k % 2 == 1) a *= onThrottle ? 0.45f : 0.6f;
            // A broad resonance of the exhaust around 400–700 Hz.
            float f = k * half;
            a *= 1f + (onThrottle ? 0.9f : 0.5f) * MathF.Exp(-MathF.Pow((f - 550f) / 250f, 2f));
            amp[k] = a * (0.8f + 0.4f * random.Value);
            phase[k] = random.Value;
        }

        var noise = new float[n];
        for (int i = 0; i < n; i++) noise[i] = Synth.Noise(i, seed);
        Synth.LoopFilter(noise, onThrottle ? 2200f : 900f, 0.7f, FilterKind.LowPass);
        float noiseLevel = onThrottle ? 0.9f : 0.5f;

        // Every order has a whole number of hertz, so over one second its phase steps through a
        // table of one second of sine exactly: no drift, and the loop closes on itself.
        var sine = OneSecondSine.Value;
        for (int k = 1; k <= orders; k++)
        {
            int hz = k * half, index = (int)(phase[k] * n);
            float a = amp[k];
            for (int i = 0; i < n; i++)
            {
                data[i] += a * sine[index];
                index += hz;
                if (index >= n) index -= n;
            }
        }
        for (int i = 0, index = 0; i < n; i++)
        {
            // Breath of the intake, pulsing with each firing.
            float pulse = 0.5f + 0.5f * sine[index];
            data[i] += noise[i] * noiseLevel * pulse * pulse;
            index += firingHz;
            if (index >= n) index -= n;
        }
        Synth.Normalise(data, 1f);
        float drive = onThrottle ? 2.2f : 1.4f;
        float norm = MathF.Tanh(drive);
        for (int i = 0; i < n; i++) data[i] = MathF.Tanh(drive * data[i]) / norm;
        Synth.Normalise(data, 0.8f);
        return data;
    }

    /// <summary>Two seconds of tyre squeal: a wavering tone over hissing rubber, seamless at the loop.</summary>
    public static float[] SkidLoop()
    {
        int n = 2 * Rate;
        var hiss = new float[n];
        for (int i = 0; i < n; i++) hiss[i] = Synth.Noise(i, 0x5C1D);
        Synth.LoopFilter(hiss, 1800f, 2.5f, FilterKind.BandPass);
        Synth.Normalise(hiss, 1f);
        var data = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            // Frequencies in halves of a hertz repeat exactly in two seconds.
            double squeal = 1450 * t + 9.0 * Math.Sin(2 * Math.PI * 6.5 * t) + 3.0 * Math.Sin(2 * Math.PI * 2.5 * t + 1.0);
            float wobble = 0.75f + 0.25f * Synth.Wave(Synth.SineTable, 1.5 * t);
            float tone = Synth.Wave(Synth.SineTable, squeal) + 0.35f * Synth.Wave(Synth.SineTable, 1.5 * squeal + 0.3)
                + 0.15f * Synth.Wave(Synth.SineTable, 2 * squeal + 0.7);
            data[i] = tone * 0.55f * wobble + hiss[i] * 0.45f;
        }
        Synth.Normalise(data, 0.7f);
        return data;
    }

    /// <summary>The nitro: a rising rush of air over a deep rumble, 1.6 s.</summary>
    public static float[] NitroBurst()
    {
        int n = Synth.Frames(1.6f);
        var data = new float[n];
        var air = new Synth.Filter();
        var body = new Synth.Filter();
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float env = MathF.Min(1f, t / 0.06f) * (t < 1.0f ? 1f : MathF.Exp(-(t - 1.0f) / 0.18f));
            float sweep = 500f + 2600f * (1f - MathF.Exp(-t / 0.45f));
            float x = Synth.Noise(i, 0x2170);
            float a = air.Process(x, sweep, 3f, FilterKind.BandPass);
            float b = body.Process(x, 160f, 1f, FilterKind.LowPass);
            float rumble = Synth.Wave(Synth.SawTable, 55.0 * t) * 0.25f;
            data[i] = env * (a * 1.4f + b * 2.5f + rumble);
        }
        Synth.Normalise(data, 0.85f);
        Synth.FadeOut(data, 0.05f);
        return data;
    }

    /// <summary>The splash's swish as a card sweeps in: noise rising through a band filter, 0.9 s.</summary>
    public static float[] Whoosh()
    {
        int n = Synth.Frames(0.9f);
        var data = new float[n];
        var band = new Synth.Filter();
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float env = MathF.Sin(MathF.PI * MathF.Min(1f, t / 0.9f)) * MathF.Min(1f, t / 0.25f);
            float sweep = 300f + 3200f * t / 0.9f;
            data[i] = band.Process(Synth.Noise(i, 0x5A1A), sweep, 2.2f, FilterKind.BandPass) * env;
        }
        Synth.Normalise(data, 0.6f);
        Synth.FadeOut(data, 0.05f);
        return data;
    }

    /// <summary>A gear change: the lever's click and the gearbox's clunk, 0.12 s.</summary>
    public static float[] GearShift()
    {
        int n = Synth.Frames(0.12f);
        var data = new float[n];
        var click = new Synth.Filter();
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float x = Synth.Noise(i, 0x6EA7);
            float c1 = click.Process(x, 3500f, 1.5f, FilterKind.HighPass) * Synth.Pluck(t, 0.0005f, 0.004f);
            float c2 = x * 0.5f * Synth.Pluck(t - 0.045f, 0.0005f, 0.006f);
            float thunk = Synth.Wave(Synth.SineTable, 190.0 * t - 300.0 * t * t) * Synth.Pluck(t - 0.04f, 0.002f, 0.03f);
            data[i] = c1 + c2 * 0.6f + thunk * 0.9f;
        }
        Synth.Normalise(data, 0.8f);
        Synth.FadeOut(data, 0.01f);
        return data;
    }

    /// <summary>A clean sine beep with a soft start and end, so it never clicks.</summary>
    public static float[] Beep(float hz, float seconds, float level)
    {
        int n = Synth.Frames(seconds);
        var data = new float[n];
        Beep(data, 0, hz, seconds, level);
        return data;
    }

    private static void Beep(float[] into, int at, float hz, float seconds, float level)
    {
        int n = Synth.Frames(seconds);
        for (int i = 0; i < n && at + i < into.Length; i++)
        {
            float t = (float)i / Rate;
            float env = MathF.Min(1f, t / 0.005f) * MathF.Min(1f, (seconds - t) / 0.04f);
            float v = Synth.Wave(Synth.SineTable, hz * (double)t) + 0.2f * Synth.Wave(Synth.SineTable, 2.0 * hz * t);
            into[at + i] += v * env * level / 1.2f;
        }
    }

    /// <summary>"3, 2, 1" beeps a <paramref name="interval"/> apart and a longer, higher "go" after them.</summary>
    public static float[] Countdown(float interval)
    {
        var data = new float[Synth.Frames(3 * interval + 0.7f)];
        for (int k = 0; k < 3; k++) Beep(data, Synth.Frames(k * interval), 880f, 0.2f, 0.7f);
        Beep(data, Synth.Frames(3 * interval), 1760f, 0.65f, 0.8f);
        return data;
    }

    /// <summary>Two quick notes, rising for confirm and falling for back.</summary>
    public static float[] MenuBlip(bool confirm)
    {
        float first = confirm ? 660f : 784f, second = confirm ? 990f : 523f;
        int n = Synth.Frames(0.2f);
        var data = new float[n];
        var tone = new Synth.Filter();
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            bool late = t >= 0.07f;
            float local = late ? t - 0.07f : t;
            float env = Synth.Pluck(local, 0.003f, late ? 0.05f : 0.03f);
            float hz = late ? second : first;
            float v = Synth.Wave(Synth.SquareTable, hz * (double)local);
            data[i] = tone.Process(v, 3000f, 0.7f, FilterKind.LowPass) * env;
        }
        Synth.Normalise(data, 0.6f);
        Synth.FadeOut(data, 0.015f);
        return data;
    }

    /// <summary>A heavy impact: a falling body thud, a burst of debris and ringing panels, 0.8 s.</summary>
    public static float[] CrashThud()
    {
        int n = Synth.Frames(0.8f);
        var data = new float[n];
        var debris = new Synth.Filter();
        float[] panels = [312f, 517f, 781f, 1163f];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            double thudPhase = 95.0 * t - 40.0 * t * t;
            float thud = Synth.Wave(Synth.SineTable, thudPhase) * Synth.Pluck(t, 0.002f, 0.16f);
            float x = Synth.Noise(i, 0xC4A5);
            float crunch = debris.Process(x, 1200f - 800f * MathF.Min(1f, t / 0.4f), 0.8f, FilterKind.LowPass) * Synth.Pluck(t, 0.001f, 0.09f);
            float ring = 0f;
            for (int k = 0; k < panels.Length; k++)
                ring += Synth.Wave(Synth.SineTable, panels[k] * (double)t + k * 0.17) * Synth.Pluck(t, 0.001f, 0.12f / (1 + k * 0.4f)) / (k + 1);
            data[i] = thud * 1.2f + crunch * 2.2f + ring * 0.35f;
        }
        Synth.Normalise(data, 0.9f);
        Synth.FadeOut(data, 0.05f);
        return data;
    }
}
