using Velmora.Engine;

namespace Velmora.Kandrel.Content.Sounds;

/// <summary>
/// One music track played as it goes: its clip holds no samples, each voice that plays it renders
/// the score a block at a time through its own <see cref="MusicReader"/> (one core, nothing
/// allocated per block). The ping-pong echo runs on as the music does; where playback starts or
/// jumps, it is first run over the echoes that would still ring there, so every stretch sounds as
/// it does in a straight play round the loop.
/// </summary>
internal sealed class MusicTrack
{
    // Echoes are followed back until they have faded below a hundred-thousandth.
    private const double Faded = 1e-5;

    private readonly Lazy<EchoState> startState;

    public MusicTrack(MusicComposer.TrackPlan plan)
    {
        Plan = plan;
        Frames = MusicComposer.FramesOf(plan);
        Notes = MusicComposer.Score(plan);
        foreach (var note in Notes) LongestNote = Math.Max(LongestNote, note.Total);
        Delay = MusicComposer.EchoDelay(plan);
        Feedback = MusicComposer.EchoFeedback(plan);
        int bounces = (int)Math.Ceiling(Math.Log(Faded) / Math.Log(Feedback));
        WarmFrames = Math.Min(Frames, bounces * Delay);
        startState = new Lazy<EchoState>(() => MusicReader.WarmUp(this, 0), LazyThreadSafetyMode.ExecutionAndPublication);
        Clip = AudioClip.CreateStream(plan.Name, Frames, 2, () => new MusicReader(this));
    }

    public MusicComposer.TrackPlan Plan { get; }
    public AudioClip Clip { get; }
    public int Frames { get; }
    public MusicComposer.Note[] Notes { get; }
    public int LongestNote { get; }
    public int Delay { get; }
    public float Feedback { get; }

    /// <summary>Frames rendered unheard before a start or a jump, for the echoes that ring into it.</summary>
    public int WarmFrames { get; }

    /// <summary>The echoes ringing at the loop's start; made once, on any thread (game start warms it in the background).</summary>
    public EchoState StartState => startState.Value;

    public void Prepare() => _ = startState.Value;
}

/// <summary>What the echo remembers: the last <see cref="MusicTrack.Delay"/> frames, dry and echoed.</summary>
internal sealed class EchoState
{
    public EchoState(int delay)
    {
        DryL = new float[delay];
        DryR = new float[delay];
        WetL = new float[delay];
        WetR = new float[delay];
    }

    public readonly float[] DryL, DryR, WetL, WetR;

    /// <summary>Where frame i − delay sits in the rings at frame i.</summary>
    public int At;

    public void CopyFrom(EchoState other)
    {
        other.DryL.CopyTo(DryL);
        other.DryR.CopyTo(DryR);
        other.WetL.CopyTo(WetL);
        other.WetR.CopyTo(WetR);
        At = other.At;
    }

    public void Clear()
    {
        Array.Clear(DryL);
        Array.Clear(DryR);
        Array.Clear(WetL);
        Array.Clear(WetR);
        At = 0;
    }
}

/// <summary>One voice's way through a <see cref="MusicTrack"/>: the score rendered in blocks, the echo carried between them.</summary>
internal sealed class MusicReader : AudioStreamReader
{
    private const int Block = 1024;

    private readonly MusicTrack track;
    private readonly float[] dryL = new float[Block];
    private readonly float[] dryR = new float[Block];
    private readonly EchoState echo;
    private int next;

    public MusicReader(MusicTrack track)
    {
        this.track = track;
        echo = new EchoState(track.Delay);
    }

    public override void Seek(int frame)
    {
        next = Math.Clamp(frame, 0, track.Frames - 1);
        if (next == 0)
        {
            echo.CopyFrom(track.StartState);
            return;
        }
        echo.Clear();
        next = Wrap(next - track.WarmFrames);
        Run(Span<float>.Empty, track.WarmFrames);
    }

    public override void Read(Span<float> destination) => Run(destination, destination.Length / 2);

    /// <summary>The echoes ringing at <paramref name="frame"/>, for a fresh reader.</summary>
    public static EchoState WarmUp(MusicTrack track, int frame)
    {
        var reader = new MusicReader(track);
        reader.echo.Clear();
        reader.next = reader.Wrap(frame - track.WarmFrames);
        reader.Run(Span<float>.Empty, track.WarmFrames);
        return reader.echo;
    }

    private int Wrap(int frame) => ((frame % track.Frames) + track.Frames) % track.Frames;

    // Renders the next frames; with an empty destination only the echo is brought up to date.
    private void Run(Span<float> destination, int frames)
    {
        int done = 0;
        while (done < frames)
        {
            int length = Math.Min(Math.Min(Block, frames - done), track.Frames - next);
            RenderDry(next, next + length);
            Echo(destination.IsEmpty ? Span<float>.Empty : destination.Slice(2 * done, 2 * length), length);
            done += length;
            next += length;
            if (next >= track.Frames) next = 0;
        }
    }

    private void RenderDry(int a, int b)
    {
        var left = dryL.AsSpan(0, b - a);
        var right = dryR.AsSpan(0, b - a);
        left.Clear();
        right.Clear();
        var notes = track.Notes;
        uint seed = track.Plan.Seed;
        int frames = track.Frames;
        for (int i = FirstStartingAfter(a - track.LongestNote); i < notes.Length && notes[i].Start < b; i++)
            MusicComposer.RenderNote(notes[i], seed, frames, a, b, left, right);
        // Notes near the loop's end ring on into its start.
        if (a < track.LongestNote)
            for (int i = FirstStartingAfter(a + frames - track.LongestNote); i < notes.Length; i++)
                MusicComposer.RenderNote(notes[i], seed, frames, a, b, left, right);
    }

    private int FirstStartingAfter(long frame)
    {
        var notes = track.Notes;
        int lo = 0, hi = notes.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (notes[mid].Start > frame) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    // Left echoes into right and back: the sound bounces across the stereo field.
    private void Echo(Span<float> destination, int length)
    {
        var e = echo;
        int delay = e.DryL.Length, at = e.At;
        float feedback = track.Feedback, level = track.Plan.Level;
        bool write = !destination.IsEmpty;
        for (int i = 0; i < length; i++)
        {
            float wetL = (e.DryR[at] * 0.5f + e.WetR[at]) * feedback;
            float wetR = (e.DryL[at] * 0.5f + e.WetL[at]) * feedback;
            float l = dryL[i], r = dryR[i];
            e.DryL[at] = l;
            e.DryR[at] = r;
            e.WetL[at] = wetL;
            e.WetR[at] = wetR;
            if (++at == delay) at = 0;
            if (write)
            {
                destination[2 * i] = (l + wetL) * level;
                destination[2 * i + 1] = (r + wetR) * level;
            }
        }
        e.At = at;
    }
}
