/*
 * Races AI-driven fields round the circuits without a window, to show where a layout gives the
 * drivers trouble, and draws the layouts as pictures. For each circuit a race is stepped frame by
 * frame, and after each step every racer's record is compared with what was seen of it before, in
 * arrays indexed like the manager's racer list. Car positions are turned into centre-line
 * sections, which give the wall distances to test against. The frame time and the verbose switch
 * are static: the command line sets them before the first race, and every later race uses them.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using Velmora.Engine;
using Velmora.Kandrel;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Scenes;
using Velmora.Kandrel.Content.Tracks;

namespace Velmora.Bench;

/// <summary>
/// The race circuits. `tracks [NAME...]`: a 12-car, 3-lap race with every car under its AI driver on
/// each catalogue circuit (or the ones named), headless at 60 frames a second: best lap, resets,
/// when the last car came home, the player's place. `track-pictures DIR`: each circuit's race
/// picture and a plan of its walls as PNG files, for looking at a layout.
/// </summary>
public static class TrackBench
{
    /// <summary>
    /// Seconds a frame, used both to step the host and to add up reversing time, so the two always
    /// agree.
    /// </summary>
    private static float frameTime = 1f / 60f;
    /// <summary>
    /// Counted in game time, not wall time.
    /// </summary>
    private const float GiveUpSeconds = 900f;

    public static int Run(string[] args)
    {
        // Options are taken out of the arguments first, because whatever is left is read as
        // circuit names.
        verbose = args.Contains("--resets");
        args = args.Where(a => a != "--resets").ToArray();
        // --dt S: another frame time, for a second sample of the same races.
        int dtAt = Array.IndexOf(args, "--dt");
        if (dtAt >= 0 && dtAt + 1 < args.Length)
        {
            // Flag and value both go: "--dt 0.02 NAME" leaves only NAME.
            frameTime = float.Parse(args[dtAt + 1], CultureInfo.InvariantCulture);
            args = args.Where((_, i) => i != dtAt && i != dtAt + 1).ToArray();
        }
        // ToArray looks up every name at once, so an unknown one throws before any race is run.
        var tracks = args.Length == 0 ? RaceTracks.Races : args.Select(a => RaceTracks.Named(a) ?? throw new ArgumentException($"no circuit named '{a}'")).ToArray();
        int failed = 0;
        Console.WriteLine("circuit              length  best lap  resets  last home  player  rev>3s (backing out)  outside  wall s  load");
        foreach (var track in tracks)
        {
            var result = Race(track, 12, 3);
            if (!result.AllFinished) failed++;
            // When two of the twelve cars are not home, the last-home column reads "DNF 10/12".
            Console.WriteLine($"{track.Name,-20} {result.Length,5:F0} m  {result.BestLap,6:F1} s  {result.Resets,6}  {(result.AllFinished ? result.LastHome.ToString("F1", CultureInfo.InvariantCulture) + " s" : "DNF " + result.Finished + "/12"),9}  {result.PlayerPlace,6}  {result.LongReverses,6} {"(" + result.LongBackOuts + ")",13}  {result.Outside,7}  {result.WallSeconds,6:F0}  {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        }
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// Set by --resets: prints a line for each reset, long reversal and wall crossing as it
    /// happens.
    /// </summary>
    private static bool verbose;

    /// <summary>
    /// <see cref="LongReverses"/>: times a car rolled backwards for more than
    /// <see cref="LongReverseSeconds"/> at a stretch (<see cref="LongBackOuts"/> of them while its
    /// driver was backing out of something); <see cref="Outside"/>: times a car's centre went
    /// past the face of a wall by more than <see cref="OutsideMargin"/> (through it, or put there).
    /// </summary>
    public sealed record Result(float Length, float BestLap, int Resets, float LastHome, int PlayerPlace, int Finished, bool AllFinished, double WallSeconds,
        int LongReverses = 0, int Outside = 0, int LongBackOuts = 0);

    public const float LongReverseSeconds = 3f;
    public const float OutsideMargin = 1.5f;

    // Metres a second backwards along its heading above which a car counts as rolling back.
    private const float BackwardsSpeed = 0.5f;

    /// <summary>One race to the last car home (or the give-up time), every car driven by its AI driver.</summary>
    public static Result Race(RaceTrack track, int racers, int laps)
    {
        var options = new EngineOptions { LogToStandardError = false, RethrowExceptions = true };
        options.Settings[RaceCommandLine.RacersSetting] = racers.ToString(CultureInfo.InvariantCulture);
        options.Settings[RaceCommandLine.LapsSetting] = laps.ToString(CultureInfo.InvariantCulture);
        options.Settings[RaceCommandLine.AutoplaySetting] = "true";
        var watch = Stopwatch.StartNew();
        using var host = new HeadlessHost(KandrelContent.Install, options, frameTime);
        host.LoadScene(track.Name);
        // The manager and its racer records are read only once the game has started; the arrays
        // below take their length from them.
        host.StepUntil(() => KD_SceneManager.instance is { gameStarted: true });
        var manager = KD_SceneManager.instance!;
        var records = manager.racerInfo;
        var lapStart = new float[records.Length];
        // Starts from the laps as they stand, so the first comparison does not take them for a lap
        // change.
        var lapsSeen = records.Select(r => r.lap).ToArray();
        var home = new float[records.Length];
        // -1 marks a car that is not home yet; otherwise the entry is the game time of its finish.
        Array.Fill(home, -1f);
        float best = float.MaxValue;
        var resetsSeen = new int[records.Length];
        var lastPose = new Vector3[records.Length];
        var lastUp = new Vector3[records.Length];
        var backwards = new float[records.Length];
        var deliberate = new bool[records.Length];
        var section = new int[records.Length];
        // -1 makes the first lookup search the whole circuit, as there is no earlier section to
        // start from.
        Array.Fill(section, -1);
        var outside = new bool[records.Length];
        var repositionsSeen = new int[records.Length];
        int longReverses = 0, longBackOuts = 0, outsideCount = 0;
        // The give-up time applies only once the race has started; until then the loop keeps
        // stepping whatever the game clock says.
        while (manager.gameTime < GiveUpSeconds || !manager.startedRace)
        {
            host.Step();
            float now = manager.gameTime;
            for (int i = 0; i < records.Length; i++)
            {
                var r = records[i];
                if (verbose && r.aIHelper_Default is { } driver)
                {
                    // A changed count means the driver was reset during this step. The stored pose
                    // is still the one from the frame before, so the line tells where the car got
                    // stuck and not where it was put; the pose must therefore be updated after
                    // this block.
                    if (driver.repositions != resetsSeen[i])
                    {
                        resetsSeen[i] = driver.repositions;
                        int at = Nearest(track.Model, lastPose[i]);
                        var m = track.Model;
                        // Signed distance across the road: positive to the right of the centre
                        // line, negative to the left.
                        float offset = Vector3.Dot(lastPose[i] - m.Centerline[at], TrackBuilder.RightOf(m.Directions[at]));
                        float above = lastPose[i].Y - m.Across(at, offset).Y;
                        Console.WriteLine($"  reset {r.racerName,-8} at {now,6:F1} s near section {at,4} (lap {r.lap}, gate {r.nextWP}), {driver.lastReset}: {offset,5:F1} m right of centre, {above,5:F2} m above the road, up {lastUp[i].Y:F2}");
                    }
                    lastPose[i] = driver.Transform.Position;
                    lastUp[i] = driver.Transform.Up;
                }
                if (r.racer is { } racer && r.rbody is { } body)
                {
                    var pose = racer.Transform;
                    // Speed along the car's heading: negative when rolling back, while sideways
                    // sliding adds nothing.
                    float along = Vector3.Dot(body.Velocity, pose.Forward);
                    if (along < -BackwardsSpeed)
                    {
                        float before = backwards[i];
                        backwards[i] += frameTime;
                        // Stays set for the rest of the stretch, so one frame of the driver
                        // overriding the acceleration marks the whole reversal as backing out.
                        deliberate[i] |= r.aIHelper_Default?.carController is { overrideAcceleration: true };
                        // True only on the frame where the timer crosses the limit, say from 2.99
                        // to 3.01 s, so a long reversal counts once however long it goes on.
                        if (before <= LongReverseSeconds && backwards[i] > LongReverseSeconds)
                        {
                            longReverses++;
                            if (deliberate[i]) longBackOuts++;
                            if (verbose) Console.WriteLine($"  {r.racerName,-8} reversing for {LongReverseSeconds:F0} s at {now,6:F1} s (lap {r.lap}, gate {r.nextWP}){(deliberate[i] ? ", backing out" : "")}");
                        }
                    }
                    else
                    {
                        // Any frame at or above the threshold ends the stretch, and the next one
                        // starts from zero.
                        backwards[i] = 0f;
                        deliberate[i] = false;
                    }

                    // Driver repositions and the record's own resets are added together, so a
                    // change in either shows that the car was moved and that its last section
                    // can't guide the search.
                    int repositions = (r.aIHelper_Default?.repositions ?? 0) + r.resets;
                    bool putDown = repositions != repositionsSeen[i];
                    repositionsSeen[i] = repositions;
                    section[i] = NearestAround(track.Model, pose.Position, putDown ? -1 : section[i]);
                    var m = track.Model;
                    int at = section[i];
                    float offset = Vector3.Dot(pose.Position - m.Centerline[at], TrackBuilder.RightOf(m.Directions[at]));
                    // Both wall distances are positive, hence the flipped sign on the left. With
                    // the right wall at 8 m and the 1.5 m margin, an offset of 9.4 m is still
                    // inside and 9.6 m is past.
                    bool past = offset > m.RightWall[at] + OutsideMargin || -offset > m.LeftWall[at] + OutsideMargin;
                    // Counts the crossing, not the frames spent outside; a car that comes back in
                    // and goes out again counts twice.
                    if (past && !outside[i])
                    {
                        outsideCount++;
                        if (verbose) Console.WriteLine($"  {r.racerName,-8} outside a wall at {now,6:F1} s near section {at,4}, {offset,5:F1} m right of centre (walls {-m.LeftWall[at]:F1} / {m.RightWall[at]:F1}), {(putDown ? "put there by a reset" : $"at {body.Velocity.Length():F1} m/s")}");
                    }
                    outside[i] = past;
                }
                // The first lap starts from the grid, behind the line; only whole laps from the line count.
                if (r.lap != lapsSeen[i])
                {
                    // The lap just ended is the one seen before: going from 1 to 2 only starts the
                    // clock, going from 2 to 3 gives the time of lap 2.
                    if (lapsSeen[i] > 1) best = MathF.Min(best, now - lapStart[i]);
                    lapStart[i] = now;
                    lapsSeen[i] = r.lap;
                }
                if (r.finishedRace && home[i] < 0f)
                {
                    home[i] = now;
                    // The closing lap is timed at the finish; in a one-lap race that lap began on
                    // the grid, so it is left out.
                    if (laps > 1) best = MathF.Min(best, now - lapStart[i]);
                }
            }
            if (manager.startedRace && home.All(h => h >= 0f)) break;
        }
        int resets = records.Sum(r => r.aIHelper_Default?.repositions ?? 0);
        int finished = home.Count(h => h >= 0f);
        // The player's place: one more than the cars home before it.
        int place = home[0] < 0f ? 0 : 1 + home.Count(h => h >= 0f && h < home[0]);
        // Cars not home hold -1, so the maximum is the latest finish among those that are, or -1
        // if there are none.
        return new Result(track.Model.Length, best, resets, home.Max(), place, finished, finished == records.Length, watch.Elapsed.TotalSeconds,
            longReverses, outsideCount, longBackOuts);
    }

    // The nearest centre-line section, searched near the last one while the car drives on (two
    // stretches of a tight circuit can lie closer to each other than to the car), everywhere after
    // it was put down.
    private static int NearestAround(TrackModel m, Vector3 p, int last)
    {
        if (last < 0) return Nearest(m, p);
        int n = m.Centerline.Length, best = last;
        for (int k = -40; k <= 40; k++)
        {
            // The index wraps round the closed circuit. C#'s % keeps the sign, hence the second
            // one: with 1000 sections, last 5 and k -40 give -35, then 965.
            int i = ((last + k) % n + n) % n;
            if (Vector3.DistanceSquared(m.Centerline[i], p) < Vector3.DistanceSquared(m.Centerline[best], p)) best = i;
        }
        return best;
    }

    /// <summary>
    /// Checks every section by squared distance, which orders them as the distance would without a
    /// square root; on a tie the lower index stays.
    /// </summary>
    private static int Nearest(TrackModel m, Vector3 p)
    {
        int best = 0;
        for (int i = 1; i < m.Centerline.Length; i++)
            if (Vector3.DistanceSquared(m.Centerline[i], p) < Vector3.DistanceSquared(m.Centerline[best], p)) best = i;
        return best;
    }

    public static int Pictures(string[] args)
    {
        string folder = args.Length > 0 ? args[0] : "track-pictures";
        Directory.CreateDirectory(folder);
        // Draws every entry of the full list, not just the races that are run by default.
        foreach (var track in RaceTracks.All)
        {
            var picture = RacePictures.Draw(track.Layout);
            string file = Path.Combine(folder, track.Name.Replace(' ', '-') + ".png");
            Png.Write(file, picture);
            var plan = Plan(track.Model);
            Png.Write(Path.Combine(folder, track.Name.Replace(' ', '-') + "-plan.png"), plan);
            var m = track.Model;
            // Height between the lowest and the highest point, not the sum of all climbs.
            float climb = m.Centerline.Max(p => p.Y) - m.Centerline.Min(p => p.Y);
            var turn = TrackBuilder.Curvature(m.Directions, m.Length / m.Centerline.Length);
            // A bend's radius is one over its curvature, so the largest curvature, left or right,
            // gives the tightest bend: 0.05 per metre is 20 m.
            float tightest = 1f / turn.Max(MathF.Abs);
            Console.WriteLine($"{track.Name,-20} {m.Length,6:F0} m, climb {climb,4:F1} m, tightest bend {tightest,5:F1} m, {m.Surface.Vertices.Length + m.Walls.Vertices.Length + m.Scenery.Vertices.Length + m.Ground.Vertices.Length} vertices, {m.Lamps.Length} lamps, {m.Scenery.GetTriangles(ScenerySlots.Window).Length / 6} windows -> {file}");
        }
        return 0;
    }

    // Walls in black, the centre line in red, a metre a pixel.
    private static Texture2D Plan(TrackModel m)
    {
        // A 40 m border on each side leaves room for the walls, which lie outside the centre line.
        float minX = m.Centerline.Min(p => p.X) - 40, maxX = m.Centerline.Max(p => p.X) + 40;
        float minZ = m.Centerline.Min(p => p.Z) - 40, maxZ = m.Centerline.Max(p => p.Z) + 40;
        int w = (int)(maxX - minX), h = (int)(maxZ - minZ);
        var tex = new Texture2D(w, h);
        tex.Fill(new Color(0.85f, 0.9f, 0.8f));
        void Dot(Vector3 p, Color c)
        {
            // Seen from above: height is dropped, X runs along the row and Z picks the row. Points
            // beyond the border are skipped.
            int x = (int)(p.X - minX), y = (int)(p.Z - minZ);
            if (x >= 0 && x < w && y >= 0 && y < h) tex.SetPixel(x, y, c);
        }
        for (int i = 0; i < m.Centerline.Length; i++)
        {
            Dot(m.Centerline[i], new Color(0.8f, 0.1f, 0.1f));
            // Negative because Across measures to the right of the centre line.
            Dot(m.Across(i, -m.LeftWall[i]), Color.Black);
            Dot(m.Across(i, m.RightWall[i]), Color.Black);
        }
        // The first section in blue, drawn last so that no other dot covers it.
        Dot(m.Centerline[0], new Color(0, 0, 1));
        return tex;
    }

    /// <summary>A plain PNG writer: 8-bit RGB, top row first.</summary>
    private static class Png
    {
        public static void Write(string path, Texture2D tex)
        {
            using var file = File.Create(path);
            // The fixed signature that every PNG starts with.
            file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
            var header = new byte[13];
            BigEndian(header, 0, (uint)tex.Width);
            BigEndian(header, 4, (uint)tex.Height);
            // Eight bits a channel and, next, colour type 2 for RGB without alpha; the last three
            // bytes stay zero for standard compression, standard filtering and no interlacing.
            header[8] = 8;
            header[9] = 2;
            Chunk(file, "IHDR", header);
            var raw = new MemoryStream();
            // PNG stores the top row first while the texture's row 0 is the bottom one, so rows
            // are written from the last down.
            for (int y = tex.Height - 1; y >= 0; y--)
            {
                // Each PNG row begins with a filter byte; 0 means the pixels follow unfiltered.
                raw.WriteByte(0);
                for (int x = 0; x < tex.Width; x++)
                {
                    // Red sits in the lowest byte, then green and blue; the top byte is left out.
                    uint p = tex.Pixels[y * tex.Width + x];
                    raw.WriteByte((byte)p);
                    raw.WriteByte((byte)(p >> 8));
                    raw.WriteByte((byte)(p >> 16));
                }
            }
            var packed = new MemoryStream();
            // The compressor must be disposed before the packed bytes are read, as only then does
            // it write its last block and checksum.
            using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) raw.WriteTo(z);
            Chunk(file, "IDAT", packed.ToArray());
            Chunk(file, "IEND", []);
        }

        /// <summary>
        /// Writes length, type, data and checksum. The length covers the data alone, the checksum
        /// the type and the data, so an empty chunk still gets one.
        /// </summary>
        private static void Chunk(Stream s, string type, byte[] data)
        {
            var head = new byte[8];
            BigEndian(head, 0, (uint)data.Length);
            for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
            s.Write(head);
            s.Write(data);
            // The running value goes from the type straight into the data and is inverted only at
            // the end, which gives the same checksum as both joined in one array.
            uint crc = Crc(head.AsSpan(4), 0xFFFFFFFF);
            crc = Crc(data, crc) ^ 0xFFFFFFFF;
            var tail = new byte[4];
            BigEndian(tail, 0, crc);
            s.Write(tail);
        }

        /// <summary>
        /// Bit-by-bit CRC-32, lowest bit first. The starting value and the final inversion are left
        /// to the caller, so that calls can be chained.
        /// </summary>
        private static uint Crc(ReadOnlySpan<byte> bytes, uint crc)
        {
            foreach (byte b in bytes)
            {
                crc ^= b;
                for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
            }
            return crc;
        }

        /// <summary>
        /// PNG wants the highest byte first: 1280 is 0x500 and becomes 00 00 05 00. The array needs
        /// four bytes from the given position.
        /// </summary>
        private static void BigEndian(byte[] b, int at, uint v)
        {
            b[at] = (byte)(v >> 24);
            b[at + 1] = (byte)(v >> 16);
            b[at + 2] = (byte)(v >> 8);
            b[at + 3] = (byte)v;
        }
    }
}
