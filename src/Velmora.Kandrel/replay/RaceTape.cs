using System.IO.Compression;
using System.Text;
using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>
/// One race as a replay keeps it: where it started (scene, race settings, a copy of the player's
/// progress, the random draw, the input carried into it), every frame's time and input, each
/// racer's pose ten times a second, and the field's pose hash at the end.
/// </summary>
public sealed class RaceTape
{
    public const int Version = 2;

    /// <summary>Frames (an hour at 60 frames a second) and racers a file may hold; anything more is damage.</summary>
    public const int MaxFrames = 60 * 60 * 60, MaxRacers = 64;

    /// <summary>Bytes a replay file may have on disk and once unpacked.</summary>
    public const int MaxFileBytes = 16 << 20, MaxUnpackedBytes = 64 << 20;

    public const float PoseInterval = 0.1f;
    public const int PoseFloats = 7;
    internal const int KeyBytes = (InputState.RecordedKeys + 7) / 8;

    private static ReadOnlySpan<byte> Magic => "KDRP"u8;

    public string Scene { get; set; } = "";
    public Dictionary<string, string> Settings { get; } = new(StringComparer.OrdinalIgnoreCase);
    public byte[] Preferences { get; set; } = [];
    public (ulong, ulong) RandomState { get; set; }
    public float[] InputCarry { get; set; } = [];
    public double[] Clock { get; set; } = [];
    public int Racers { get; set; }

    /// <summary>Frames recorded, and their packed times and input (see <see cref="RaceRecorder"/>).</summary>
    public int FrameCount { get; internal set; }
    internal byte[] frames = new byte[256 << 10];
    internal int frameBytes;

    /// <summary>Pose samples: the frame each was taken after, then position and rotation of every racer.</summary>
    public int PoseCount { get; internal set; }
    // Ten minutes of poses are made on the grid; a longer race grows them, rarely.
    internal int[] poseFrames = new int[6000];
    internal float[] poses = [];

    public ulong FinishHash { get; internal set; }

    public int PoseFrame(int sample) => poseFrames[sample];

    /// <summary>Racer <paramref name="racer"/>'s pose in sample <paramref name="sample"/>.</summary>
    public (Vector3 position, Quaternion rotation) Pose(int sample, int racer)
    {
        int at = (sample * Racers + racer) * PoseFloats;
        var p = poses;
        return (new Vector3(p[at], p[at + 1], p[at + 2]), new Quaternion(p[at + 3], p[at + 4], p[at + 5], p[at + 6]));
    }

    /// <summary>Seconds of game time the frames cover (unscaled).</summary>
    public double Seconds
    {
        get
        {
            double total = 0;
            var reader = new FrameReader(this);
            while (reader.Next()) total += reader.Delta;
            return total;
        }
    }

    // The file: "KDRP", the version, then the rest deflated.

    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string temporary = $"{path}.{Environment.ProcessId}.tmp";
        using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write))
        {
            file.Write(Magic);
            file.Write(BitConverter.GetBytes(Version));
            using var packed = new ZLibStream(file, CompressionLevel.Optimal);
            using var w = new BinaryWriter(packed, Encoding.UTF8);
            w.Write(Scene);
            w.Write(Settings.Count);
            foreach (var (key, value) in Settings.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.Write(key);
                w.Write(value);
            }
            w.Write(Preferences.Length);
            w.Write(Preferences);
            w.Write(RandomState.Item1);
            w.Write(RandomState.Item2);
            w.Write(InputCarry.Length);
            foreach (float f in InputCarry) w.Write(f);
            w.Write(Clock.Length);
            foreach (double d in Clock) w.Write(d);
            w.Write(Racers);
            w.Write(FrameCount);
            w.Write(frameBytes);
            w.Write(frames, 0, frameBytes);
            w.Write(PoseCount);
            for (int s = 0; s < PoseCount; s++)
            {
                w.Write(poseFrames[s]);
                for (int r = 0; r < Racers; r++)
                {
                    var (position, rotation) = Pose(s, r);
                    w.Write(position.X); w.Write(position.Y); w.Write(position.Z);
                    // A viewer's pose needs no more than this; the exact replay runs from the input.
                    w.Write(Pack(rotation.X)); w.Write(Pack(rotation.Y)); w.Write(Pack(rotation.Z)); w.Write(Pack(rotation.W));
                }
            }
            w.Write(FinishHash);
        }
        File.Move(temporary, path, overwrite: true);
    }

    private static short Pack(float unit) => (short)MathF.Round(Math.Clamp(unit, -1f, 1f) * short.MaxValue);
    private static float Unpack(short packed) => packed / (float)short.MaxValue;

    /// <summary>Reads a replay file; a file that is missing, damaged, too large or of another version is a <see cref="ReplayFileException"/> saying so.</summary>
    public static RaceTape Load(string path)
    {
        FileStream file;
        try
        {
            if (Directory.Exists(path)) throw new ReplayFileException($"{path} is a folder, not a replay");
            file = new FileStream(path, FileMode.Open, FileAccess.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException($"the replay {path} cannot be read: {e.Message}");
        }
        using (file)
        {
            if (file.CanSeek && file.Length > MaxFileBytes) throw new ReplayFileException($"the replay {path} is too large to be a replay");
            Span<byte> head = stackalloc byte[8];
            if (file.ReadAtLeast(head, 8, throwOnEndOfStream: false) < 8 || !head[..4].SequenceEqual(Magic))
                throw new ReplayFileException($"{path} is not a replay");
            int version = BitConverter.ToInt32(head[4..]);
            if (version < Version) throw new ReplayFileException($"the replay {path} was recorded by an older game (version {version}) and cannot be played");
            if (version > Version) throw new ReplayFileException($"the replay {path} was recorded by a newer game (version {version}); this game plays version {Version}");
            try
            {
                using var packed = new ZLibStream(file, CompressionMode.Decompress);
                using var unpacked = new MemoryStream();
                var buffer = new byte[81920];
                int n;
                while ((n = packed.Read(buffer)) > 0)
                {
                    if (unpacked.Length + n > MaxUnpackedBytes) throw new ReplayFileException($"the replay {path} unpacks to more than a replay can hold");
                    unpacked.Write(buffer, 0, n);
                }
                unpacked.Position = 0;
                return Read(new BinaryReader(unpacked, Encoding.UTF8));
            }
            catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException or FormatException or ArgumentException)
            {
                throw new ReplayFileException($"the replay {path} is damaged ({e.Message.TrimEnd('.')})");
            }
        }
    }

    private static RaceTape Read(BinaryReader r)
    {
        long left = r.BaseStream.Length;
        int Count(int max, int size, string what)
        {
            int n = r.ReadInt32();
            if (n < 0 || n > max || (long)n * size > left) throw new InvalidDataException($"{n} {what}");
            return n;
        }
        var tape = new RaceTape { Scene = r.ReadString() };
        int settings = Count(256, 2, "settings");
        for (int i = 0; i < settings; i++) tape.Settings[r.ReadString()] = r.ReadString();
        tape.Preferences = r.ReadBytes(Count(MaxFileBytes, 1, "bytes of preferences"));
        tape.RandomState = (r.ReadUInt64(), r.ReadUInt64());
        tape.InputCarry = new float[Count(4096, 4, "carried inputs")];
        for (int i = 0; i < tape.InputCarry.Length; i++) tape.InputCarry[i] = r.ReadSingle();
        tape.Clock = new double[Count(64, 8, "clock values")];
        for (int i = 0; i < tape.Clock.Length; i++) tape.Clock[i] = r.ReadDouble();
        tape.Racers = Count(MaxRacers, 0, "racers");
        tape.FrameCount = Count(MaxFrames, 5, "frames");
        tape.frameBytes = Count(MaxUnpackedBytes, 1, "bytes of frames");
        tape.frames = r.ReadBytes(tape.frameBytes);
        if (tape.frames.Length != tape.frameBytes) throw new EndOfStreamException();
        int samples = Count(MaxFrames, 4 + tape.Racers * 20, "poses");
        tape.PoseCount = samples;
        tape.poseFrames = new int[samples];
        tape.poses = new float[samples * tape.Racers * PoseFloats];
        for (int s = 0, at = 0; s < samples; s++)
        {
            tape.poseFrames[s] = r.ReadInt32();
            for (int k = 0; k < tape.Racers; k++)
            {
                for (int c = 0; c < 3; c++) tape.poses[at++] = r.ReadSingle();
                for (int c = 0; c < 4; c++) tape.poses[at++] = Unpack(r.ReadInt16());
            }
        }
        tape.FinishHash = r.ReadUInt64();
        // Walks the frames once, so a tape that lies about them is refused here rather than mid-replay.
        var frames = new FrameReader(tape);
        int count = 0;
        while (frames.Next()) count++;
        if (count != tape.FrameCount || !frames.AtEnd) throw new InvalidDataException("frames that do not add up");
        return tape;
    }

    /// <summary>Scene names as plain file names: letters, digits and dashes.</summary>
    public static string FileName(string scene)
    {
        var name = new StringBuilder();
        foreach (char c in scene) name.Append(char.IsAsciiLetterOrDigit(c) ? c : '-');
        string plain = name.ToString().Trim('-');
        return plain.Length == 0 ? "race" : plain;
    }

    /// <summary>Reads the packed frames one after another: time, keys and the rest of the input.</summary>
    internal struct FrameReader(RaceTape tape)
    {
        private int at;
        public float Delta;
        public bool KeysChanged, AnalogChanged;
        public int KeysAt, AnalogAt;

        public readonly bool AtEnd => at == tape.frameBytes;

        public bool Next()
        {
            var bytes = tape.frames;
            if (at + 5 > tape.frameBytes) return false;
            Delta = BitConverter.ToSingle(bytes, at);
            byte flags = bytes[at + 4];
            at += 5;
            KeysChanged = (flags & 1) != 0;
            AnalogChanged = (flags & 2) != 0;
            if (KeysChanged) { KeysAt = at; at += KeyBytes; }
            if (AnalogChanged) { AnalogAt = at; at += InputState.RecordedAnalog * 4; }
            if (at > tape.frameBytes || !float.IsFinite(Delta) || Delta < 0f) { at = tape.frameBytes + 1; return false; }
            return true;
        }
    }
}

/// <summary>A replay file that cannot be played, with what the player is told.</summary>
public sealed class ReplayFileException(string message) : Exception(message);
