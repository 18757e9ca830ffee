using System.Runtime.CompilerServices;
using Velmora.Engine;

namespace Velmora.Kandrel.Content.Sounds;

/// <summary>
/// The game's music: each track is a written score (drums, bass, pads, arpeggio, lead) played as a
/// stereo loop. Notes that ring past the end of the loop wrap round to its start, so a track loops
/// as one piece. <see cref="MusicTrack"/> plays a score block by block.
/// </summary>
internal static class MusicComposer
{
    private const int Rate = Synth.Rate;

    /// <param name="Level">Gain that brings the loudest moment of the loop, echoes included, to 0.8.</param>
    public sealed record TrackPlan(string Name, float Bpm, int RootMidi, int[] Scale, int[][] Progression, int Bars, uint Seed, TrackFeel Feel, float Level);

    public enum TrackFeel { Cruise, Garage, Race }

    public enum Voice { Kick, Snare, Hat, Bass, Pad, Arp, Lead }

    public readonly record struct Note(long Start, int Length, Voice Voice, float Hz, float Velocity, float Pan)
    {
        /// <summary>Frames the note sounds for: its written length and the ring after it.</summary>
        public int Total => Length + Tail(Voice);
    }

    private static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];
    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];

    /// <summary>The three tracks, each over a minute long.</summary>
    public static readonly TrackPlan[] Plans =
    [
        // Menus: a bright synthwave cruise in A minor, i–VI–III–VII.
        new("Music - Sunset Cruise", 118f, 57, Minor, [[0, 2, 4], [5, 0, 2], [2, 4, 6], [6, 1, 3]], 32, 0xA11CE, TrackFeel.Cruise, 0.4948434f),
        // The garage: a laid-back groove in D major, I–vi–IV–V.
        new("Music - Night Garage", 96f, 50, Major, [[0, 2, 4], [5, 0, 2], [3, 5, 0], [4, 6, 1]], 28, 0xB0B, TrackFeel.Garage, 0.5622036f),
        // Racing: driving sixteenths in E minor, i–VII–VI–VII.
        new("Music - Redline Rush", 142f, 52, Minor, [[0, 2, 4], [6, 1, 3], [5, 0, 2], [6, 1, 3]], 40, 0xC0FFEE, TrackFeel.Race, 0.47114542f),
    ];

    public static int FramesOf(TrackPlan plan) => (int)Math.Round(plan.Bars * 4 * 60.0 / plan.Bpm * Rate);

    /// <summary>Frames between an echo and the sound it repeats: three eighths.</summary>
    public static int EchoDelay(TrackPlan plan) => (int)Math.Round(0.75 * 60.0 / plan.Bpm * Rate);

    /// <summary>Share of the sound each echo bounce keeps.</summary>
    public static float EchoFeedback(TrackPlan plan) => plan.Feel == TrackFeel.Garage ? 0.32f : 0.24f;

    /// <summary>The score's notes in the order they start (notes that start together keep the order they were written in).</summary>
    public static Note[] Score(TrackPlan plan)
    {
        int frames = FramesOf(plan);
        var notes = Compose(plan, frames).ToArray();
        var order = new long[notes.Length];
        for (int i = 0; i < notes.Length; i++) order[i] = notes[i].Start * notes.Length + i;
        Array.Sort(order, notes);
        return notes;
    }

    private static List<Note> Compose(TrackPlan plan, int frames)
    {
        var notes = new List<Note>(4096);
        var random = new GameRandom((int)plan.Seed);
        double beat = 60.0 / plan.Bpm * Rate;
        long At(double beats) => (long)Math.Round(beats * beat);
        int Len(double beats) => (int)Math.Round(beats * beat);
        float Pitch(int degree, int octave)
        {
            int d = ((degree % 7) + 7) % 7;
            int o = octave + (int)Math.Floor(degree / 7.0);
            return Synth.MidiToHz(plan.RootMidi + plan.Scale[d] + 12 * o);
        }

        // A lead motif of two bars, varied a little each time it comes back.
        var motif = new int[16];
        int walk = 4;
        for (int i = 0; i < motif.Length; i++)
        {
            walk = Math.Clamp(walk + random.Range(-2, 3), 0, 9);
            motif[i] = random.Value < 0.22f ? -1 : walk;
        }

        for (int bar = 0; bar < plan.Bars; bar++)
        {
            var chord = plan.Progression[bar % plan.Progression.Length];
            double b0 = bar * 4.0;
            int section = bar * 4 / plan.Bars; // 0 intro, 1 and 2 full, 3 breakdown
            bool drums = section is 1 or 2 || (section == 3 && bar % 2 == 0) || plan.Feel == TrackFeel.Race;
            bool lead = section is 1 or 2;
            bool lastBar = bar == plan.Bars - 1;

            // Pads: the chord held for the whole bar.
            foreach (var degree in chord)
                notes.Add(new(At(b0), Len(4.0), Voice.Pad, Pitch(degree, 0), 0.22f, degree % 2 == 0 ? -0.35f : 0.35f));

            // Bass.
            float root = Pitch(chord[0], -2);
            switch (plan.Feel)
            {
                case TrackFeel.Race:
                    for (int s = 0; s < 8; s++)
                        notes.Add(new(At(b0 + s * 0.5), Len(0.4), Voice.Bass, s % 4 == 3 ? root * 2 : root, 0.8f, 0f));
                    break;
                case TrackFeel.Garage:
                    notes.Add(new(At(b0), Len(1.4), Voice.Bass, root, 0.9f, 0f));
                    notes.Add(new(At(b0 + 1.5), Len(0.4), Voice.Bass, root, 0.6f, 0f));
                    notes.Add(new(At(b0 + 2.5), Len(1.2), Voice.Bass, Pitch(chord[2], -2), 0.8f, 0f));
                    break;
                default:
                    for (int s = 0; s < 4; s++)
                        notes.Add(new(At(b0 + s + 0.5), Len(0.45), Voice.Bass, root, 0.75f, 0f));
                    notes.Add(new(At(b0), Len(0.45), Voice.Bass, root, 0.85f, 0f));
                    break;
            }

            // Arpeggio up the chord in sixteenths (eighths in the garage).
            double step = plan.Feel == TrackFeel.Garage ? 0.5 : 0.25;
            if (section > 0 || plan.Feel != TrackFeel.Garage)
                for (int s = 0; s < (int)(4 / step); s++)
                {
                    int degree = chord[s % 3] + (s / 3 % 2) * 7;
                    notes.Add(new(At(b0 + s * step), Len(step * 0.8), Voice.Arp, Pitch(degree, 1), 0.3f, s % 2 == 0 ? -0.5f : 0.5f));
                }

            if (lead && !lastBar)
                for (int s = 0; s < 8; s++)
                {
                    int m = motif[(bar % 2) * 8 + s];
                    if (m < 0) continue;
                    if (random.Value < 0.12f) m += random.Range(-1, 2);
                    notes.Add(new(At(b0 + s * 0.5), Len(0.45), Voice.Lead, Pitch(chord[0] + m, 1), 0.42f, 0.1f));
                }

            if (drums)
            {
                for (int q = 0; q < 4; q++)
                {
                    bool kick = plan.Feel switch
                    {
                        TrackFeel.Garage => q is 0 or 2,
                        _ => true,
                    };
                    if (kick) notes.Add(new(At(b0 + q), Len(0.5), Voice.Kick, 0f, 1f, 0f));
                    if (q is 1 or 3) notes.Add(new(At(b0 + q), Len(0.4), Voice.Snare, 0f, 0.7f, 0.05f));
                }
                if (plan.Feel == TrackFeel.Garage) notes.Add(new(At(b0 + 2.75), Len(0.5), Voice.Kick, 0f, 0.7f, 0f));
                int hats = plan.Feel == TrackFeel.Race ? 16 : 8;
                for (int h = 0; h < hats; h++)
                    notes.Add(new(At(b0 + h * 4.0 / hats), Len(0.1), Voice.Hat, 0f, h % 2 == 0 ? 0.35f : 0.22f, 0.3f));
            }
        }
        notes.RemoveAll(n => n.Start >= frames);
        return notes;
    }

    // Each voice rings on after its written length for this long.
    public static int Tail(Voice voice) => voice switch
    {
        Voice.Pad => Synth.Frames(0.6f),
        Voice.Kick => Synth.Frames(0.1f),
        Voice.Snare => Synth.Frames(0.1f),
        Voice.Lead or Voice.Arp => Synth.Frames(0.15f),
        _ => Synth.Frames(0.05f),
    };

    /// <summary>
    /// Adds the part of a note that sounds in frames [<paramref name="a"/>, <paramref name="b"/>) of
    /// a loop <paramref name="frames"/> long into <paramref name="left"/> and <paramref name="right"/>,
    /// whose first element is frame <paramref name="a"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RenderNote(in Note note, uint seed, int frames, int a, int b, Span<float> left, Span<float> right)
    {
        int total = note.Total;
        float pl = MathF.Sqrt(0.5f * (1f - note.Pan)), pr = MathF.Sqrt(0.5f * (1f + note.Pan));
        // The note sounds on [start, start + total) round the loop; render the part inside [a, b).
        for (int lap = 0; lap < 2; lap++)
        {
            long s = note.Start - lap * (long)frames;
            long from = Math.Max(a, s), to = Math.Min(b, s + total);
            for (long i = from; i < to; i++)
            {
                int local = (int)(i - s);
                float v = Sample(note, local, seed) * note.Velocity;
                left[(int)(i - a)] += v * pl;
                right[(int)(i - a)] += v * pr;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Sample(in Note note, int local, uint seed)
    {
        float t = (float)local / Rate;
        float held = (float)note.Length / Rate;
        // Release: the voice fades out after its written length.
        float release(float tail) => t <= held ? 1f : MathF.Max(0f, 1f - (t - held) / tail);
        switch (note.Voice)
        {
            case Voice.Kick:
            {
                double phase = 45.0 * t + 75.0 * 0.035 * (1 - Math.Exp(-t / 0.035));
                return Synth.Wave(Synth.SineTable, phase) * Synth.Pluck(t, 0.001f, 0.16f) * 1.1f;
            }
            case Voice.Snare:
            {
                float noise = Synth.Noise(note.Start + local, seed ^ 0x5AA5) * Synth.Pluck(t, 0.001f, 0.07f);
                float body = Synth.Wave(Synth.SineTable, 185.0 * t) * Synth.Pluck(t, 0.001f, 0.05f);
                return noise * 0.55f + body * 0.4f;
            }
            case Voice.Hat:
            {
                long k = note.Start + local;
                float n = Synth.Noise(k, seed ^ 0x4A7) - Synth.Noise(k - 1, seed ^ 0x4A7);
                return n * 0.25f * Synth.Pluck(t, 0.0005f, 0.025f);
            }
            case Voice.Bass:
            {
                float env = Synth.Pluck(t, 0.004f, 0.35f) * release(0.05f);
                return (Synth.Wave(Synth.SawTable, note.Hz * (double)t) * 0.5f + Synth.Wave(Synth.SineTable, note.Hz * (double)t) * 0.6f) * env * 0.7f;
            }
            case Voice.Pad:
            {
                float attack = MathF.Min(1f, t / 0.35f);
                float env = attack * release(0.6f);
                double p = note.Hz * (double)t;
                float v = Synth.Wave(Synth.TriangleTable, p) + Synth.Wave(Synth.SawTable, p * 1.004) * 0.25f
                    + Synth.Wave(Synth.SawTable, p * 0.996 + 0.5) * 0.25f;
                return v * env * 0.6f;
            }
            case Voice.Arp:
            {
                float env = Synth.Pluck(t, 0.002f, 0.09f) * release(0.15f);
                return Synth.Wave(Synth.SquareTable, note.Hz * (double)t) * env * 0.5f;
            }
            default:
            {
                float env = MathF.Min(1f, t / 0.01f) * (0.7f + 0.3f * MathF.Exp(-t / 0.2f)) * release(0.15f);
                double vibrato = t > 0.15f ? 0.004 * Math.Sin(2 * Math.PI * 5.5 * t) : 0.0;
                double p = note.Hz * t * (1 + vibrato);
                return (Synth.Wave(Synth.SawTable, p) * 0.5f + Synth.Wave(Synth.SquareTable, p * 1.002) * 0.35f) * env * 0.6f;
            }
        }
    }
}
