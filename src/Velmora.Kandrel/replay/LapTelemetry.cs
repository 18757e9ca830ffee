using System.Globalization;
using System.Text;
using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>One frame of the player's car: where in the lap, how fast, what the pedals and gearbox did.</summary>
public readonly record struct TelemetrySample(int Lap, int Frame, float LapTime, float Distance, float SpeedKmh, float Throttle, float Brake, int Gear, float Revs);

/// <summary>What the plot sets side by side: the last lap, the quickest, and the 10 m stretches where the last lost time.</summary>
public sealed record TelemetryChart(int LastLap, int QuickestLap, List<TelemetrySample> Last, List<TelemetrySample> Quickest, List<int> Lost)
{
    public float LastTime => Last.Count > 0 ? Last[^1].LapTime : 0f;
    public float QuickestTime => Quickest.Count > 0 ? Quickest[^1].LapTime : 0f;
    public bool Empty => Last.Count < 2;
}

/// <summary>
/// The player's car every frame of the race, lap by lap, against the metres driven into the lap:
/// speed, throttle, brake, gear and revs. After the finish the last lap is set against the quickest
/// of the others, and every 10 m stretch where the last lap lost time is marked. With "telemetry.out" set (the
/// command line's --telemetry-out DIR) the race's samples are written as CSV and the plot as PNG.
/// </summary>
public sealed class LapTelemetry : IEngineSystem
{
    public const string OutSetting = "telemetry.out";

    /// <summary>Where the telemetry screen exports to, in place of the player's data folder.</summary>
    public const string FolderSetting = "telemetry.folder";
    public const float StretchMetres = 10f;

    private readonly EngineContext context;
    private readonly List<TelemetrySample> samples = new(60 * 60 * 10);
    private KD_SceneManager? race;
    private int lap;
    private float lapStart, distance;
    private Vector3 last;
    private bool written;
    private KD_CarController? controller;

    private LapTelemetry(EngineContext context) => this.context = context;

    public static LapTelemetry Of(EngineContext context) => context.GetService(static c => new LapTelemetry(c));

    public IReadOnlyList<TelemetrySample> Samples => samples;

    /// <summary>Where the CSV and PNG went, once written.</summary>
    public string? WrittenCsv { get; private set; }

    void IEngineSystem.AfterLateUpdate()
    {
        var r = KD_SceneManager.instance;
        if (r != race)
        {
            race = r;
            samples.Clear();
            lap = 0;
            written = false;
            controller = null;
        }
        // Looked up on the grid, so the race itself looks up nothing.
        if (controller is null && r is { gameStarted: true } && r.racerInfo.Length > 0) controller = r.racerInfo[0].racer?.GetComponent<KD_CarController>();
        if (r is not { startedRace: true } || r.racerInfo.Length == 0 || r.racerInfo[0].racer is not { } car || r.watchingReplay) return;
        var player = r.racerInfo[0];
        if (player.finishedRace)
        {
            if (!written) Finish(r);
            return;
        }
        var position = car.Transform.Position;
        if (lap != player.lap || lapStart != player.lapStartTime)
        {
            lap = player.lap;
            lapStart = player.lapStartTime;
            distance = 0f;
            last = position;
        }
        float step = Vector3.Distance(position, last);
        // A reset puts the car back on the route: no metres driven.
        if (step < 50f) distance += step;
        last = position;
        float speed = (player.rbody?.Velocity.Length() ?? 0f) * 3.6f;
        samples.Add(new TelemetrySample(lap, context.Time.FrameCount, r.gameTime - lapStart, distance, speed,
            Math.Max(controller?.AccelInput ?? 0f, 0f), Math.Max(controller?.BrakeInput ?? 0f, 0f), controller?.currentGear ?? 0, controller?.Revs ?? 0f));
    }

    private void Finish(KD_SceneManager r)
    {
        written = true;
        if (!context.Options.Settings.TryGetValue(OutSetting, out var folder) || samples.Count == 0) return;
        try
        {
            string csv = WriteCsv(folder);
            WritePng(folder);
            WrittenCsv = csv;
            context.Log.Write(LogLevel.Info, $"telemetry of {samples[^1].Lap} laps written to {folder}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            context.Log.Write(LogLevel.Warning, $"the telemetry could not be written to {folder}: {e.Message}");
        }
    }

    /// <summary>The race's file names start with its scene's, made plain.</summary>
    public string FileStem => RaceTape.FileName(race?.GameObject.Scene?.Name ?? "race") + "-telemetry";

    /// <summary>Writes every sample as CSV into <paramref name="folder"/>; returns the file.</summary>
    public string WriteCsv(string folder)
    {
        Directory.CreateDirectory(folder);
        string csv = Path.Combine(folder, FileStem + ".csv");
        File.WriteAllText(csv, Csv());
        return csv;
    }

    /// <summary>Writes the plot of the last lap over the quickest as PNG into <paramref name="folder"/>; returns the file.</summary>
    public string WritePng(string folder)
    {
        Directory.CreateDirectory(folder);
        string png = Path.Combine(folder, FileStem + ".png");
        var chart = Chart();
        TelemetryPlot.Write(png, chart.Last, chart.Quickest, chart.Lost);
        return png;
    }

    /// <summary>The player's data folder for telemetry, or the folder the settings name; null for a game that keeps no files.</summary>
    public string? ExportFolder()
    {
        if (context.Options.Settings.TryGetValue(FolderSetting, out var folder)) return folder;
        if (context.Options.PrefsInMemory) return null;
        return Path.GetDirectoryName(GameLog.DefaultFilePath(context.Options.GameFolder, Path.Combine("telemetry", "x")));
    }

    /// <summary>The last lap against the quickest, as the plot shows them.</summary>
    public TelemetryChart Chart()
    {
        var (lastLap, quickest) = Laps();
        return new TelemetryChart(lastLap, quickest, Lap(lastLap), Lap(quickest), LostStretches(lastLap, quickest));
    }

    public string Csv()
    {
        var text = new StringBuilder("lap,frame,lapTime,distanceM,speedKmh,throttle,brake,gear,revs\n");
        foreach (var s in samples)
            text.Append(CultureInfo.InvariantCulture, $"{s.Lap},{s.Frame},{s.LapTime:0.0000},{s.Distance:0.000},{s.SpeedKmh:0.000},{s.Throttle:0.000},{s.Brake:0.000},{s.Gear},{s.Revs:0.0000}\n");
        return text.ToString();
    }

    /// <summary>
    /// The last complete lap and the lap it is set against: the quickest of the others (the last
    /// itself only when it is the one lap there is), so a last lap that was the quickest still
    /// shows where it gave time away.
    /// </summary>
    public (int last, int quickest) Laps()
    {
        int lastLap = samples.Count > 0 ? samples[^1].Lap : 0;
        int quickest = lastLap;
        float best = float.MaxValue;
        for (int l = 1; l < lastLap; l++)
        {
            var lapSamples = Lap(l);
            if (lapSamples.Count > 1 && lapSamples[^1].LapTime < best)
            {
                best = lapSamples[^1].LapTime;
                quickest = l;
            }
        }
        return (lastLap, quickest);
    }

    public List<TelemetrySample> Lap(int number) => samples.Where(s => s.Lap == number).ToList();

    /// <summary>The 10 m stretches (by index) in which <paramref name="slow"/> lost time to <paramref name="fast"/>.</summary>
    public List<int> LostStretches(int slow, int fast) => slow == fast ? [] : LostStretches(Lap(slow), Lap(fast));

    /// <summary>The 10 m stretches (by index) in which lap <paramref name="a"/> took longer than lap <paramref name="b"/>.</summary>
    public static List<int> LostStretches(List<TelemetrySample> a, List<TelemetrySample> b)
    {
        var lost = new List<int>();
        if (a.Count < 2 || b.Count < 2) return lost;
        float length = Math.Min(a[^1].Distance, b[^1].Distance);
        int stretches = (int)(length / StretchMetres);
        for (int k = 0; k < stretches; k++)
        {
            float from = k * StretchMetres, to = from + StretchMetres;
            float taken = TimeAt(a, to) - TimeAt(a, from);
            float best = TimeAt(b, to) - TimeAt(b, from);
            if (taken > best + 1e-3f) lost.Add(k);
        }
        return lost;
    }

    /// <summary>The lap clock when the car had driven <paramref name="metres"/> into the lap.</summary>
    public static float TimeAt(List<TelemetrySample> lap, float metres)
    {
        for (int i = 1; i < lap.Count; i++)
        {
            if (lap[i].Distance < metres) continue;
            float span = lap[i].Distance - lap[i - 1].Distance;
            float u = span > 0f ? (metres - lap[i - 1].Distance) / span : 0f;
            return lap[i - 1].LapTime + (lap[i].LapTime - lap[i - 1].LapTime) * u;
        }
        return lap.Count > 0 ? lap[^1].LapTime : 0f;
    }
}
