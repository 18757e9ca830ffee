using System.Diagnostics;
using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>
/// Records a race or a drift level from the frame its scene wakes to the player's finish: every
/// frame's time and input (the AI and the race clock run on frame time, so physics steps alone
/// would not repeat a race), each car's pose ten times a second, and the field's pose hash at the
/// end. Saved as the track's last replay. Recording writes into buffers made before the race, so a
/// frame makes nothing.
/// </summary>
public sealed class RaceRecorder : IFrameTap, IEngineSystem
{
    public const string FolderSetting = "replay.folder";
    public const string Extension = ".kdreplay";

    private readonly EngineContext context;
    private readonly bool[] keys = new bool[InputState.RecordedKeys], lastKeys = new bool[InputState.RecordedKeys];
    private readonly float[] analog = new float[InputState.RecordedAnalog], lastAnalog = new float[InputState.RecordedAnalog];
    private IReplayField? field;
    private RaceTape? tape;
    private double nextPose;
    private double recordedTime;

    private RaceRecorder(EngineContext context) => this.context = context;

    public static RaceRecorder Of(EngineContext context) => context.GetService(static c => new RaceRecorder(c));

    /// <summary>The last race recorded to its finish (in memory; also on disk when the game keeps files).</summary>
    public RaceTape? LastTape { get; private set; }

    /// <summary>Where the last replay was saved, if it was.</summary>
    public string? LastPath { get; private set; }

    public bool Recording => tape is not null;

    /// <summary>What recording has cost this game so far (the bench reads it): stopwatch ticks and bytes allocated on the way.</summary>
    public long CostTicks { get; private set; }
    public long CostBytes { get; private set; }

    /// <summary>
    /// The race manager or the drift level wakes: the starting state is kept before the level
    /// touches anything. A replay being played records nothing.
    /// </summary>
    public void Begin(IReplayField field, string scene)
    {
        if (context.FrameTap is RacePlayback playback)
        {
            playback.Wake(field);
            return;
        }
        this.field = field;
        tape = new RaceTape
        {
            Scene = scene,
            Preferences = context.Preferences.Snapshot(),
            RandomState = context.Random.State,
            InputCarry = context.Input.CaptureCarry(),
            Clock = context.Time.Capture(),
        };
        foreach (var (key, value) in context.Options.Settings)
            if (RacePlayback.Replayed(key)) tape.Settings[key] = value;
        Array.Clear(lastKeys);
        Array.Clear(lastAnalog);
        // The first frame writes everything.
        lastAnalog[0] = float.NaN;
        lastKeys[0] = true;
        keys[0] = false;
        nextPose = 0;
        recordedTime = 0;
        context.FrameTap = this;
    }

    public float BeforeFrame(float rawDeltaSeconds)
    {
        if (tape is null) return rawDeltaSeconds;
        long started = Stopwatch.GetTimestamp(), bytes0 = GC.GetAllocatedBytesForCurrentThread();
        Record(rawDeltaSeconds);
        CostTicks += Stopwatch.GetTimestamp() - started;
        CostBytes += GC.GetAllocatedBytesForCurrentThread() - bytes0;
        return rawDeltaSeconds;
    }

    private void Record(float rawDeltaSeconds)
    {
        var tape = this.tape!;
        context.Input.CaptureRaw(keys, analog);
        bool keysChanged = !keys.AsSpan().SequenceEqual(lastKeys);
        bool analogChanged = !analog.AsSpan().SequenceEqual(lastAnalog);
        int size = 5 + (keysChanged ? RaceTape.KeyBytes : 0) + (analogChanged ? InputState.RecordedAnalog * 4 : 0);
        if (tape.frameBytes + size > tape.frames.Length) Array.Resize(ref tape.frames, tape.frames.Length * 2);
        var bytes = tape.frames;
        int at = tape.frameBytes;
        BitConverter.TryWriteBytes(bytes.AsSpan(at), rawDeltaSeconds);
        bytes[at + 4] = (byte)((keysChanged ? 1 : 0) | (analogChanged ? 2 : 0));
        at += 5;
        if (keysChanged)
        {
            bytes.AsSpan(at, RaceTape.KeyBytes).Clear();
            for (int k = 0; k < keys.Length; k++)
                if (keys[k]) bytes[at + (k >> 3)] |= (byte)(1 << (k & 7));
            at += RaceTape.KeyBytes;
            keys.CopyTo(lastKeys, 0);
        }
        if (analogChanged)
        {
            for (int i = 0; i < analog.Length; i++, at += 4) BitConverter.TryWriteBytes(bytes.AsSpan(at), analog[i]);
            analog.CopyTo(lastAnalog, 0);
        }
        tape.frameBytes = at;
        tape.FrameCount++;
    }

    void IEngineSystem.EndOfFrame()
    {
        if (tape is null) return;
        long started = Stopwatch.GetTimestamp(), bytes0 = GC.GetAllocatedBytesForCurrentThread();
        KeepPoses(tape);
        CostTicks += Stopwatch.GetTimestamp() - started;
        CostBytes += GC.GetAllocatedBytesForCurrentThread() - bytes0;
        if (field is { PlayerFinished: true }) Finish();
    }

    private void KeepPoses(RaceTape tape)
    {
        // A restart or the garage left the race unfinished: nothing worth keeping.
        if (field is not { Running: true })
        {
            Drop();
            return;
        }
        if (tape.Racers == 0 && field.OnGrid) tape.Racers = field.Cars;
        if (tape.Racers > 0 && tape.FrameCount > 0)
        {
            recordedTime += context.Time.UnscaledDeltaTime;
            if (recordedTime >= nextPose)
            {
                nextPose += RaceTape.PoseInterval;
                KeepPose(tape, field);
            }
        }
    }

    /// <summary>Closes the recording with the field's pose hash as it stands and keeps it.</summary>
    public RaceTape? Finish()
    {
        if (tape is null || field is null) return null;
        var done = tape;
        if (done.Racers == 0) done.Racers = field.Cars;
        done.FinishHash = PoseHash.Of(field);
        Drop();
        LastTape = done;
        Save(done);
        return done;
    }

    private void Drop()
    {
        tape = null;
        field = null;
        if (context.FrameTap == this) context.FrameTap = null;
    }

    private static void KeepPose(RaceTape tape, IReplayField field)
    {
        int s = tape.PoseCount;
        int floats = tape.Racers * RaceTape.PoseFloats;
        if (s >= tape.poseFrames.Length) Array.Resize(ref tape.poseFrames, tape.poseFrames.Length * 2);
        if ((s + 1) * floats > tape.poses.Length) Array.Resize(ref tape.poses, Math.Max(tape.poseFrames.Length * floats, (s + 1) * floats));
        tape.poseFrames[s] = tape.FrameCount;
        int at = s * floats;
        for (int r = 0; r < tape.Racers; r++)
        {
            var t = r < field.Cars ? field.Car(r) : null;
            var p = t?.Position ?? Vector3.Zero;
            var q = t?.Rotation ?? Quaternion.Identity;
            tape.poses[at++] = p.X; tape.poses[at++] = p.Y; tape.poses[at++] = p.Z;
            tape.poses[at++] = q.X; tape.poses[at++] = q.Y; tape.poses[at++] = q.Z; tape.poses[at++] = q.W;
        }
        tape.PoseCount = s + 1;
    }

    /// <summary>The track's replay file in the player's data folder, or in the folder the settings name.</summary>
    public string? PathFor(string scene) => FolderFor() is { } folder ? Path.Combine(folder, RaceTape.FileName(scene) + Extension) : null;

    /// <summary>The folder of replays and ghost laps; null for a game that keeps them in memory (tests, tools, a replay being played).</summary>
    public string? FolderFor()
    {
        if (context.FrameTap is RacePlayback) return null;
        if (context.Options.Settings.TryGetValue(FolderSetting, out var folder)) return folder;
        if (context.Options.PrefsInMemory) return null;
        return Path.GetDirectoryName(GameLog.DefaultFilePath(context.Options.GameFolder, Path.Combine("replays", "x")));
    }

    private void Save(RaceTape done)
    {
        LastPath = null;
        if (PathFor(done.Scene) is not { } path) return;
        try
        {
            done.Save(path);
            LastPath = path;
            context.Log.Write(LogLevel.Info, $"replay of {done.Scene} saved to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            context.Log.Write(LogLevel.Warning, $"the replay of {done.Scene} could not be saved to {path}: {e.Message}");
        }
    }
}

/// <summary>One number for where every car of the field is and how it is turned.</summary>
public static class PoseHash
{
    public static ulong Of(IReplayField field)
    {
        ulong hash = 14695981039346656037UL;
        void Add(float f)
        {
            hash ^= BitConverter.SingleToUInt32Bits(f);
            hash *= 1099511628211UL;
        }
        for (int i = 0; i < field.Cars; i++)
        {
            if (field.Car(i) is not { } t) continue;
            var p = t.Position;
            var q = t.Rotation;
            Add(p.X); Add(p.Y); Add(p.Z); Add(q.X); Add(q.Y); Add(q.Z); Add(q.W);
        }
        return hash;
    }
}
