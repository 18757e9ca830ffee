using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>
/// Plays a recorded race or drift level again exactly: the same starting state, then each recorded frame's time
/// and input in place of the host's. It plays against a sandbox copy of the recorded progress, so
/// a replayed finish pays and saves nothing. At the end it says whether the field ended on the
/// recorded pose hash.
/// </summary>
public sealed class RacePlayback : IFrameTap, IEngineSystem
{
    private readonly EngineContext context;
    private readonly RaceTape tape;
    private readonly bool[] keys = new bool[InputState.RecordedKeys];
    private readonly float[] analog = new float[InputState.RecordedAnalog];
    private RaceTape.FrameReader frames;
    private IReplayField? field;
    private int played;

    private RacePlayback(EngineContext context, RaceTape tape)
    {
        this.context = context;
        this.tape = tape;
        frames = new RaceTape.FrameReader(tape);
    }

    /// <summary>Settings a replay takes from its recording: the race's own, nothing of the host's.</summary>
    public static bool Replayed(string setting) =>
        setting.StartsWith("race.", StringComparison.OrdinalIgnoreCase)
        || setting.Equals(RaceCommandLine.AutoplaySetting, StringComparison.OrdinalIgnoreCase)
        || setting.Equals("input.touch", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Sets a game up to replay <paramref name="tape"/> (before its scene loads): the recorded race
    /// settings and a sandbox of the recorded progress. Load <see cref="RaceTape.Scene"/> next.
    /// </summary>
    public static RacePlayback Install(EngineContext context, RaceTape tape)
    {
        var settings = context.Options.Settings;
        foreach (var key in settings.Keys.Where(Replayed).ToList()) settings.Remove(key);
        foreach (var (key, value) in tape.Settings) settings[key] = value;
        if (!context.Preferences.UseSandbox(tape.Preferences))
            throw new ReplayFileException("the replay's copy of the player's progress is damaged");
        var playback = new RacePlayback(context, tape);
        context.AddSystem(playback);
        context.FrameTap = playback;
        return playback;
    }

    public RaceTape Tape => tape;

    /// <summary>The race's cars or the drift car being replayed, once the level has woken.</summary>
    public IReplayField? Field => this.field;

    /// <summary>Every recorded frame has been played.</summary>
    public bool Done { get; private set; }

    /// <summary>The field's pose hash after the last frame; null until <see cref="Done"/>.</summary>
    public ulong? EndHash { get; private set; }

    public bool Matched => EndHash == tape.FinishHash;

    /// <summary>Quits the game once the replay is over (the command line's replay).</summary>
    public bool QuitAtEnd { get; set; }

    public int FramesPlayed => played;

    /// <summary>The race manager or drift level wakes: the random draw and carried input are the recording's from here.</summary>
    internal void Wake(IReplayField field)
    {
        this.field = field;
        context.Random.State = tape.RandomState;
        if (!context.Time.Restore(tape.Clock)) throw new ReplayFileException("the replay's clock is damaged");
        if (!context.Input.RestoreCarry(tape.InputCarry))
            throw new ReplayFileException("the replay was recorded with other controls and cannot be played");
    }

    public float BeforeFrame(float rawDeltaSeconds)
    {
        if (field is null || Done) return rawDeltaSeconds;
        if (!frames.Next())
        {
            Done = true;
            return rawDeltaSeconds;
        }
        var bytes = tape.frames;
        if (frames.KeysChanged)
            for (int k = 0; k < keys.Length; k++) keys[k] = (bytes[frames.KeysAt + (k >> 3)] & (1 << (k & 7))) != 0;
        if (frames.AnalogChanged)
            for (int i = 0; i < analog.Length; i++) analog[i] = BitConverter.ToSingle(bytes, frames.AnalogAt + i * 4);
        context.Input.RestoreRaw(keys, analog);
        played++;
        return frames.Delta;
    }

    void IEngineSystem.EndOfFrame()
    {
        if (field is null || EndHash is not null || played < tape.FrameCount) return;
        Done = true;
        EndHash = field.Running ? PoseHash.Of(field) : 0;
        context.FrameTap = null;
        string verdict = Matched
            ? $"replay of {tape.Scene} ended on the recorded pose hash {EndHash:x16} after {played} frames"
            : $"replay of {tape.Scene} drifted: it ended on pose hash {EndHash:x16}, the race on {tape.FinishHash:x16}, after {played} frames";
        context.Log.Write(Matched ? LogLevel.Info : LogLevel.Warning, verdict);
        if (QuitAtEnd) context.QuitRequested = true;
    }
}
