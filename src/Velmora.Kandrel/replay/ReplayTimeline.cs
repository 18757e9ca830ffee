namespace Velmora.Kandrel;

/// <summary>
/// The recorded poses of a race against its clock, on a smooth curve between the samples: any
/// moment can be shown at once, so the viewer seeks instantly and plays at any speed. The exact
/// race is the one re-run from the input (<see cref="RacePlayback"/>); this is for watching.
/// </summary>
public sealed class ReplayTimeline
{
    private readonly RaceTape tape;
    private readonly double[] times;

    public ReplayTimeline(RaceTape tape)
    {
        this.tape = tape;
        times = new double[tape.PoseCount];
        var frames = new RaceTape.FrameReader(tape);
        double clock = 0;
        int frame = 0;
        for (int s = 0; s < tape.PoseCount; s++)
        {
            while (frame < tape.PoseFrame(s) && frames.Next())
            {
                clock += frames.Delta;
                frame++;
            }
            times[s] = clock;
        }
    }

    public RaceTape Tape => tape;
    public int Racers => tape.Racers;
    public double Start => times.Length > 0 ? times[0] : 0;
    public double End => times.Length > 0 ? times[^1] : 0;

    /// <summary>Racer <paramref name="racer"/> at <paramref name="time"/> seconds into the recording (held at the ends).</summary>
    public (Vector3 position, Quaternion rotation) Pose(double time, int racer)
    {
        if (times.Length == 0) return (Vector3.Zero, Quaternion.Identity);
        if (time <= times[0]) return tape.Pose(0, racer);
        if (time >= times[^1]) return tape.Pose(times.Length - 1, racer);
        int i = Array.BinarySearch(times, time);
        if (i < 0) i = ~i - 1;
        i = Math.Clamp(i, 0, times.Length - 2);
        float u = (float)((time - times[i]) / Math.Max(times[i + 1] - times[i], 1e-6));
        var p0 = tape.Pose(Math.Max(i - 1, 0), racer).position;
        var (p1, q1) = tape.Pose(i, racer);
        var (p2, q2) = tape.Pose(i + 1, racer);
        var p3 = tape.Pose(Math.Min(i + 2, times.Length - 1), racer).position;
        return (CatmullRom(p0, p1, p2, p3, u), Quaternion.Normalize(Quaternion.Slerp(q1, q2, u)));
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }
}
