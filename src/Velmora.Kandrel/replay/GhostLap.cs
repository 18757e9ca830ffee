/*
 * Holds one lap as three parallel arrays, of which only the first Count entries are valid.
 * GhostKeeper fills a single instance through Add every frame, sets Scene, Car and LapTime when
 * the lap ends, keeps a Copy if it is quicker, then calls Clear to start again. Pose depends on
 * strictly rising times, which Add and Load both enforce. Save and Load share one layout, four
 * magic bytes and a version uncompressed, then a zlib stream of the lap's fields and samples, so
 * they must change together.
 */
using System.IO.Compression;
using System.Text;
using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>
/// The quickest lap of one track in one car: the car's pose every frame against the time into the
/// lap, kept as &lt;scene&gt;-car&lt;N&gt;.kdghost beside the replays.
/// </summary>
public sealed class GhostLap
{
    public const int Version = 1;
    public const string Extension = ".kdghost";

    /// <summary>Frames a ghost lap may hold (20 minutes at 60 a second); more is damage.</summary>
    public const int MaxSamples = 60 * 60 * 20;

    private static ReadOnlySpan<byte> Magic => "KDGH"u8;

    public string Scene { get; set; } = "";
    public int Car { get; set; }
    public float LapTime { get; set; }
    public int Count { get; private set; }
    /// <summary>
    /// Room for one minute at 60 frames a second before Add has to grow the arrays.
    /// </summary>
    private float[] times = new float[3600];
    private Vector3[] positions = new Vector3[3600];
    private Quaternion[] rotations = new Quaternion[3600];

    public static string FileName(string scene, int car) => RaceTape.FileName(scene) + "-car" + car + Extension;

    /// <summary>
    /// The arrays stay allocated, and Scene, Car and LapTime keep their old values until the caller
    /// sets them.
    /// </summary>
    public void Clear() => Count = 0;

    /// <summary>The car at <paramref name="time"/> seconds into the lap; the buffers grow only when a lap outlasts them.</summary>
    public void Add(float time, Vector3 position, Quaternion rotation)
    {
        // A frame whose clock has not moved on is dropped: after a sample at 1.50, another at 1.50
        // is ignored. Equal times would make Pose divide by zero.
        if (Count > 0 && time <= times[Count - 1]) return;
        // Only the length of times is tested, so all three arrays must grow together, first from
        // 3600 to 7200.
        if (Count == times.Length)
        {
            Array.Resize(ref times, Count * 2);
            Array.Resize(ref positions, Count * 2);
            Array.Resize(ref rotations, Count * 2);
        }
        times[Count] = time;
        positions[Count] = position;
        rotations[Count] = rotation;
        Count++;
    }

    public GhostLap Copy()
    {
        var copy = new GhostLap { Scene = Scene, Car = Car, LapTime = LapTime };
        // A range of an array is a new array, so later Add and Clear calls on this lap cannot
        // alter the copy.
        copy.times = times[..Count];
        copy.positions = positions[..Count];
        copy.rotations = rotations[..Count];
        copy.Count = Count;
        return copy;
    }

    /// <summary>Where the ghost is <paramref name="time"/> seconds into its lap (held at the ends).</summary>
    public (Vector3 position, Quaternion rotation) Pose(float time)
    {
        if (Count == 0) return (Vector3.Zero, Quaternion.Identity);
        if (time <= times[0]) return (positions[0], rotations[0]);
        if (time >= times[Count - 1]) return (positions[Count - 1], rotations[Count - 1]);
        // The last sample at or before the time; by hand, as the library's search makes a comparer on first use.
        int lo = 0, hi = Count - 1;
        // Keeps times[lo] <= time < times[hi], which the end checks above make true at the start.
        // With times 0, 1, 2, 3 and time 1.5, lo becomes 1, then hi becomes 2, and u below is 0.5.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid;
        }
        int i = lo;
        float u = (time - times[i]) / (times[i + 1] - times[i]);
        return (Vector3.Lerp(positions[i], positions[i + 1], u), Quaternion.Slerp(rotations[i], rotations[i + 1], u));
    }

    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // Written beside the target and moved over it once complete, so a failed write leaves the
        // previous ghost in place. The process id keeps two running games off the same temporary
        // file.
        string temporary = $"{path}.{Environment.ProcessId}.tmp";
        // This block must end before the move: disposing the writer and zlib stream flushes the
        // last compressed bytes and closes the file.
        using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write))
        {
            file.Write(Magic);
            file.Write(BitConverter.GetBytes(Version));
            using var packed = new ZLibStream(file, CompressionLevel.Optimal);
            using var w = new BinaryWriter(packed, Encoding.UTF8);
            w.Write(Scene);
            w.Write(Car);
            w.Write(LapTime);
            w.Write(Count);
            for (int i = 0; i < Count; i++)
            {
                w.Write(times[i]);
                w.Write(positions[i].X); w.Write(positions[i].Y); w.Write(positions[i].Z);
                w.Write(rotations[i].X); w.Write(rotations[i].Y); w.Write(rotations[i].Z); w.Write(rotations[i].W);
            }
        }
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>Reads a ghost; one that is damaged, of another version or too large is a <see cref="ReplayFileException"/>.</summary>
    public static GhostLap Load(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new ReplayFileException($"there is no ghost lap at {path}");
            if (info.Length > RaceTape.MaxFileBytes) throw new ReplayFileException($"the ghost lap {path} is too large");
            using var file = info.OpenRead();
            Span<byte> head = stackalloc byte[8];
            if (file.ReadAtLeast(head, 8, throwOnEndOfStream: false) < 8 || !head[..4].SequenceEqual(Magic))
                throw new ReplayFileException($"{path} is not a ghost lap");
            if (BitConverter.ToInt32(head[4..]) != Version) throw new ReplayFileException($"the ghost lap {path} is of another version");
            using var packed = new ZLibStream(file, CompressionMode.Decompress);
            using var r = new BinaryReader(packed, Encoding.UTF8);
            var ghost = new GhostLap { Scene = r.ReadString(), Car = r.ReadInt32(), LapTime = r.ReadSingle() };
            int count = r.ReadInt32();
            // Checked before the arrays are made, so a damaged count cannot demand huge buffers.
            if (count < 2 || count > MaxSamples || !float.IsFinite(ghost.LapTime) || ghost.LapTime <= 0f)
                throw new ReplayFileException($"the ghost lap {path} is damaged");
            ghost.times = new float[count];
            ghost.positions = new Vector3[count];
            ghost.rotations = new Quaternion[count];
            for (int i = 0; i < count; i++)
            {
                ghost.times[i] = r.ReadSingle();
                ghost.positions[i] = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                ghost.rotations[i] = new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                // The negated comparison also rejects NaN, which a plain <= test would let
                // through.
                if (i > 0 && !(ghost.times[i] > ghost.times[i - 1])) throw new ReplayFileException($"the ghost lap {path} is damaged");
            }
            ghost.Count = count;
            return ghost;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or EndOfStreamException)
        {
            // GhostKeeper.Best catches only ReplayFileException, so read and decompression
            // failures, including a file cut short, are turned into one here.
            throw new ReplayFileException($"the ghost lap {path} cannot be read ({e.Message.TrimEnd('.')})");
        }
    }
}
