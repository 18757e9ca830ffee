using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Velmora.Engine;

namespace Velmora.Kandrel.Content.Simulator;

/// <summary>What a run of the race simulator is asked to race.</summary>
public sealed class SimSettings
{
    /// <summary>Race scenes by name; empty means every race of the catalogue and the test track.</summary>
    public List<string> Tracks { get; } = new();

    /// <summary>Catalogue car numbers the player's seat is given to; empty means every car.</summary>
    public List<int> Cars { get; } = new();

    public int Laps { get; set; } = 3;
    public int Racers { get; set; } = 12;

    /// <summary>Races to run; 0 runs each track with each car once.</summary>
    public int Races { get; set; }

    public int Seed { get; set; } = 1;
    public int Cores { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>A file for the JSON lines of the races; null writes them to standard output.</summary>
    public string? Out { get; set; }

    /// <summary>No progress bar and no race lines on standard output, only the summary.</summary>
    public bool Quiet { get; set; }

    /// <summary>Frames of 1/60 s a race may take before it is called off (20 minutes).</summary>
    public int FrameLimit { get; set; } = 60 * 60 * 20;
}

/// <summary>One simulated race: who raced where, and how it ended.</summary>
public sealed record SimRace(
    int Number, string Track, int Car, int Seed, bool Finished, int Place, double Time, double BestLap,
    int Prize, int Resets, double SimulatedSeconds, string ResultJson, string? Error)
{
    /// <summary>The race as one JSON line: what was raced and the race's own result.</summary>
    public string ToJsonLine()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("race", Number);
            json.WriteString("track", Track);
            json.WriteNumber("car", Car);
            json.WriteNumber("seed", Seed);
            json.WriteNumber("simulatedSeconds", Math.Round(SimulatedSeconds, 3));
            if (Error is not null) json.WriteString("error", Error);
            json.WritePropertyName("result");
            if (ResultJson.Length > 0) json.WriteRawValue(ResultJson);
            else json.WriteNullValue();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}

/// <summary>
/// Races of computer drivers without a window, one game to a thread on as many cores as asked,
/// for designers: finish orders, lap times, resets and prizes, and what they mean for the
/// economy. Each race is dealt from the run's seed and its own number, so a seed gives the same
/// races whatever the number of cores.
/// </summary>
public static class RaceSimulator
{
    public const string Usage = """
        kandrel sim: races of computer drivers, headless, one race per core.

          --tracks A,B,...   race scenes by name (default: every catalogue race and TestTrack)
          --cars 0,1,...     catalogue cars given to the player's seat (default: every car)
          --laps N           laps of each race (default 3)
          --racers N         cars in each race, 2 to 12 (default 12)
          --races N          races to run (default: each track with each car once)
          --seed N           the run's seed (default 1)
          --cores N          races run at once (default: half the machine's cores)
          --out FILE         write the races' JSON lines to FILE instead of the terminal
          --quiet            only the summary
        """;

    /// <summary>The command line after "sim"; returns the process's exit code.</summary>
    public static int Main(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var settings = Parse(args, out string? error);
        if (error is not null)
        {
            errors.WriteLine("kandrel sim: " + error);
            errors.WriteLine(Usage);
            return 2;
        }
        if (settings is null)
        {
            output.WriteLine(Usage);
            return 0;
        }
        var stopwatch = Stopwatch.StartNew();
        using var lines = settings.Out is { } path ? new StreamWriter(path, append: false) : null;
        var progress = settings.Quiet ? null : new ProgressBar(errors);
        var races = Run(settings, (done, total) => progress?.Show(done, total));
        progress?.Done();
        foreach (var race in races)
        {
            if (lines is not null) lines.WriteLine(race.ToJsonLine());
            else if (!settings.Quiet) output.WriteLine(race.ToJsonLine());
        }
        double minutes = stopwatch.Elapsed.TotalMinutes;
        output.Write(Summary(races, settings.Cores, minutes));
        output.Write(SimEconomy.Table(races));
        return races.Any(r => r.Error is not null) ? 1 : 0;
    }

    /// <summary>Null settings with no error: the help was asked for.</summary>
    public static SimSettings? Parse(IReadOnlyList<string> args, out string? error)
    {
        var s = new SimSettings();
        error = null;
        for (int i = 0; i < args.Count && error is null; i++)
        {
            string a = args[i];
            string? Value() => i + 1 < args.Count ? args[++i] : null;
            int? Number(int min, int max) =>
                int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max ? n : null;
            switch (a)
            {
                case "--help" or "-h":
                    return null;
                case "--tracks":
                    var names = Value()?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    if (names is not { Length: > 0 }) error = "--tracks needs race scene names separated by commas";
                    else s.Tracks.AddRange(names);
                    break;
                case "--cars":
                    var cars = Value()?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    if (cars is not { Length: > 0 } || !cars.All(c => int.TryParse(c, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0))
                        error = "--cars needs catalogue car numbers (0 and up) separated by commas";
                    else s.Cars.AddRange(cars.Select(c => int.Parse(c, CultureInfo.InvariantCulture)));
                    break;
                case "--laps":
                    if (Number(1, 99) is { } laps) s.Laps = laps;
                    else error = "--laps needs a number of laps from 1 to 99";
                    break;
                case "--racers":
                    if (Number(RaceCommandLine.MinRacers, RaceCommandLine.MaxRacers) is { } racers) s.Racers = racers;
                    else error = "--racers needs a number of racers from 2 to 12";
                    break;
                case "--races":
                    if (Number(1, 100_000) is { } count) s.Races = count;
                    else error = "--races needs a number of races from 1 to 100000";
                    break;
                case "--seed":
                    if (Number(int.MinValue, int.MaxValue) is { } seed) s.Seed = seed;
                    else error = "--seed needs a whole number";
                    break;
                case "--cores":
                    if (Number(1, 1024) is { } cores) s.Cores = cores;
                    else error = "--cores needs a number of cores from 1 to 1024";
                    break;
                case "--out":
                    s.Out = Value();
                    if (string.IsNullOrWhiteSpace(s.Out)) error = "--out needs a file name";
                    break;
                case "--quiet":
                    s.Quiet = true;
                    break;
                default:
                    error = $"unknown option '{a}'";
                    break;
            }
        }
        return s;
    }

    /// <summary>Runs the races, on <see cref="SimSettings.Cores"/> threads; the list is in race order.</summary>
    public static IReadOnlyList<SimRace> Run(SimSettings settings, Action<int, int>? progress = null)
    {
        var (tracks, cars) = Field(settings);
        int total = settings.Races > 0 ? settings.Races : tracks.Count * cars.Count;
        var results = new SimRace[total];
        int next = -1, done = 0;
        var gate = new object();
        void Worker()
        {
            for (int i = Interlocked.Increment(ref next); i < total; i = Interlocked.Increment(ref next))
            {
                results[i] = RunOne(settings, i, tracks[i % tracks.Count], cars[i / tracks.Count % cars.Count]);
                int finished = Interlocked.Increment(ref done);
                lock (gate) progress?.Invoke(finished, total);
            }
        }
        int threads = Math.Clamp(settings.Cores, 1, Math.Max(1, total));
        var workers = Enumerable.Range(0, threads).Select(n => new Thread(Worker, 64 * 1024 * 1024) { Name = $"sim {n}", IsBackground = true }).ToArray();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();
        return results;
    }

    /// <summary>The tracks and cars a run races: what was asked, or everything the catalogue has.</summary>
    public static (IReadOnlyList<string> tracks, IReadOnlyList<int> cars) Field(SimSettings settings)
    {
        if (settings.Tracks.Count > 0 && settings.Cars.Count > 0) return (settings.Tracks, settings.Cars);
        using var context = NewGame(settings, 0);
        context.MakeCurrent();
        var tracks = settings.Tracks.Count > 0 ? settings.Tracks
            : KDT_PlayerPrefs.raceData.raceNames.Where(context.Scenes.Registry.Contains).Append(Scenes.TestTrackScene.Name).Distinct().ToList();
        var cars = settings.Cars.Count > 0 ? settings.Cars : Enumerable.Range(0, KDT_PlayerPrefs.playableVehicles.vehicles.Length).ToList();
        return (tracks, cars);
    }

    /// <summary>The race's own seed: the run's seed and its number mixed, the same on any core.</summary>
    public static int RaceSeed(int runSeed, int race)
    {
        ulong z = ((ulong)(uint)runSeed << 32 | (uint)race) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)(z ^ (z >> 31));
    }

    private static EngineContext NewGame(SimSettings settings, int seed)
    {
        var options = new EngineOptions { Headless = true, PrefsInMemory = true, LogToStandardError = false, RandomSeed = seed };
        options.Settings[RaceCommandLine.AutoplaySetting] = "true";
        options.Settings[RaceCommandLine.RacersSetting] = settings.Racers.ToString(CultureInfo.InvariantCulture);
        options.Settings[RaceCommandLine.LapsSetting] = settings.Laps.ToString(CultureInfo.InvariantCulture);
        return HostSetup.Create(options, KandrelContent.Install);
    }

    /// <summary>One race in a game of its own, to the line or to the frame limit.</summary>
    public static SimRace RunOne(SimSettings settings, int number, string track, int car)
    {
        int seed = RaceSeed(settings.Seed, number);
        EngineContext? context = null;
        try
        {
            context = NewGame(settings, seed);
            context.MakeCurrent();
            if (!context.Scenes.Registry.Contains(track))
                return new SimRace(number, track, car, seed, false, 0, 0, 0, 0, 0, 0, "", $"there is no race scene named '{track}'");
            KDT_PlayerPrefs.SetVehicleNumber(car);
            context.Scenes.LoadNow(track);
            var race = GameObject.FindObjectOfType<KD_SceneManager>()
                ?? throw new InvalidOperationException($"'{track}' has no race in it");
            const float dt = 1f / 60f;
            int frames = 0, afterLeader = -1;
            for (; frames < settings.FrameLimit && !context.QuitRequested; frames++)
            {
                context.Frame(dt);
                context.ThrowIfFailed();
                var field = race.racerInfo;
                if (field.Length == 0) continue;
                bool all = true, any = false;
                foreach (var r in field)
                {
                    all &= r.finishedRace;
                    any |= r.finishedRace;
                }
                if (all) break;
                // Stragglers get five minutes after the winner, as a race marshal would give them.
                if (any && afterLeader < 0) afterLeader = frames;
                if (afterLeader >= 0 && frames - afterLeader > 60 * 300) break;
            }
            var player = race.racerInfo[0];
            string json = RaceResultStats.Json(race, track);
            return new SimRace(number, track, car, seed, player.finishedRace,
                player.finishedRace ? player.finalStanding : player.position,
                player.finishedRace ? player.finishTime : race.gameTime, player.bestLapTime, race.prizePaid,
                player.resets + (player.aIHelper_Default?.repositions ?? 0), frames * dt, json,
                player.finishedRace ? null : "the player's car did not finish within the time limit");
        }
        catch (Exception e)
        {
            return new SimRace(number, track, car, seed, false, 0, 0, 0, 0, 0, 0, "", e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            context?.Dispose();
        }
    }

    public static string Summary(IReadOnlyList<SimRace> races, int cores, double minutes)
    {
        var text = new StringBuilder();
        var money = CultureInfo.GetCultureInfo("en-US");
        text.Append(CultureInfo.InvariantCulture, $"\n{races.Count} races on {cores} cores in {minutes:0.00} min: {(minutes > 0 ? races.Count / minutes : 0):0.0} races a minute\n");
        text.Append("\ntrack                 races  finished  best lap   avg place  avg resets  avg prize\n");
        foreach (var group in races.GroupBy(r => r.Track))
        {
            var done = group.Where(r => r.Finished).ToList();
            double best = done.Count > 0 ? done.Min(r => r.BestLap) : 0;
            text.Append(money,
                $"{group.Key,-20}  {group.Count(),5}  {done.Count,8}  {best,8:0.000}  {(done.Count > 0 ? done.Average(r => r.Place) : 0),9:0.0}  {group.Average(r => r.Resets),10:0.0}  {group.Average(r => r.Prize),9:C0}\n");
        }
        foreach (var failed in races.Where(r => r.Error is not null))
            text.Append(CultureInfo.InvariantCulture, $"race {failed.Number} ({failed.Track}, car {failed.Car}): {failed.Error}\n");
        return text.ToString();
    }

    /// <summary>A bar on the terminal that fills as races finish.</summary>
    private sealed class ProgressBar(TextWriter to)
    {
        public void Show(int done, int total)
        {
            const int width = 40;
            int filled = total > 0 ? done * width / total : width;
            to.Write($"\r[{new string('#', filled)}{new string('.', width - filled)}] {done}/{total} races");
        }

        public void Done() => to.WriteLine();
    }
}
