/*
 * Measures what recording a race costs, and checks that a recording plays back as it was made. The
 * two benches let the autopilot drive a headless game, read the recorder's running counters before
 * and after the measured frames, and divide the differences by the frame count; the tape is saved
 * to a temporary file just to learn its size. The check works the other way round: it installs a
 * tape as playback, loads the tape's scene and compares the cars with the recorded poses as the
 * frames go by. Results come back as exit codes, 0 for a pass.
 */
using System.Diagnostics;
using System.Globalization;
using Velmora.Engine;
using Velmora.Kandrel;
using Velmora.Kandrel.Content;

namespace Velmora.Bench;

/// <summary>
/// Twelve AI racers on the Speedbowl for S simulated seconds (300) with the race recorded, or a
/// drift level's lap: the recorder's share of a headless frame and its bytes per frame after the
/// grid, and the size of the replay file it makes.
/// </summary>
public static class ReplayBench
{
    public static int Run(string[] args)
    {
        // A missing, unreadable, zero or negative argument falls back to 300 seconds.
        float seconds = args.Length > 0 && float.TryParse(args[0], CultureInfo.InvariantCulture, out float s) && s > 0 ? s : 300f;
        var options = new EngineOptions { LogToStandardError = false };
        options.Settings[RaceCommandLine.RacersSetting] = "12";
        options.Settings[RaceCommandLine.LapsSetting] = "99";
        options.Settings[RaceCommandLine.AutoplaySetting] = "true";
        using var host = new HeadlessHost(KandrelContent.Install, options);
        host.Context.MakeCurrent();
        host.LoadScene("Kandrel Speedbowl");
        var recorder = RaceRecorder.Of(host.Context);
        // The grid and the countdown: every buffer of the race is made by then.
        host.StepUntil(() => KD_SceneManager.instance is { startedRace: true }, 2000);
        host.StepSeconds(2f);
        // The recorder's counters keep running from its start, so these baselines take the cost of
        // setting up out of the averages.
        long ticks0 = recorder.CostTicks, bytes0 = recorder.CostBytes;
        // At 60 frames a second, 300 s makes 18000 frames; a fraction of a frame is dropped.
        int frames = (int)(seconds * 60f);
        long start = Stopwatch.GetTimestamp();
        host.Step(frames);
        long frameTicks = Stopwatch.GetTimestamp() - start;
        // Ticks to microseconds a frame: at 10 million ticks a second, 1,800,000 ticks over 18000
        // frames are 0.18 s in all, or 10 us each.
        double us = (recorder.CostTicks - ticks0) * 1e6 / Stopwatch.Frequency / frames;
        double frameUs = frameTicks * 1e6 / Stopwatch.Frequency / frames;
        double bytes = (recorder.CostBytes - bytes0) / (double)frames;
        var tape = recorder.Finish();
        // The process id keeps two benches running at once from writing the same file.
        string path = Path.Combine(Path.GetTempPath(), "kandrel-bench-" + Environment.ProcessId + RaceRecorder.Extension);
        tape!.Save(path);
        long size = new FileInfo(path).Length;
        File.Delete(path);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"replay: {seconds:0} s, 12 cars: recorder {us:0.00} us a frame of {frameUs:0} us ({100 * us / frameUs:0.00} %), {bytes:0.00} bytes a frame; file {size / 1024.0:0} KB ({tape.FrameCount} frames, {tape.PoseCount} poses)"));
        Console.WriteLine($"load average: {File.ReadAllText("/proc/loadavg").Trim()}");
        // Passes only with the recorder under 1 % of the frame time, not a single byte counted
        // after the baseline, and a file under 1 MiB (1 << 20 = 1048576 bytes).
        return us / frameUs < 0.01 && bytes == 0 && size < 1 << 20 ? 0 : 1;
    }

    /// <summary>A drift level's lap under the autopilot, recorded from the countdown to the finish.</summary>
    public static int Drift(string[] args)
    {
        var options = new EngineOptions { LogToStandardError = false };
        options.Settings[RaceCommandLine.AutoplaySetting] = "true";
        using var host = new HeadlessHost(KandrelContent.Install, options);
        host.Context.MakeCurrent();
        host.LoadScene("DriftTest");
        var recorder = RaceRecorder.Of(host.Context);
        // The car on the start: the recording's buffers are all made by then.
        host.StepSeconds(1f);
        long ticks0 = recorder.CostTicks, bytes0 = recorder.CostBytes;
        int frames = 0;
        long start = Stopwatch.GetTimestamp();
        // The recorder's finished tape ends the loop; 36000 frames, ten minutes at 60 a second, is
        // the limit for a lap that never ends.
        while (recorder.LastTape is null && frames < 60 * 600)
        {
            host.Step();
            frames++;
        }
        long frameTicks = Stopwatch.GetTimestamp() - start;
        if (recorder.LastTape is not { } tape)
        {
            Console.WriteLine("replay-drift: the lap never finished");
            return 1;
        }
        double us = (recorder.CostTicks - ticks0) * 1e6 / Stopwatch.Frequency / frames;
        double frameUs = frameTicks * 1e6 / Stopwatch.Frequency / frames;
        double bytes = (recorder.CostBytes - bytes0) / (double)frames;
        string path = Path.Combine(Path.GetTempPath(), "kandrel-bench-drift-" + Environment.ProcessId + RaceRecorder.Extension);
        tape.Save(path);
        long size = new FileInfo(path).Length;
        File.Delete(path);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"replay-drift: DriftTest lap of {frames} frames: recorder {us:0.00} us a frame of {frameUs:0} us ({100 * us / frameUs:0.00} %), {bytes:0.00} bytes a frame; file {size / 1024.0:0} KB ({tape.FrameCount} frames, {tape.PoseCount} poses)"));
        Console.WriteLine($"load average: {File.ReadAllText("/proc/loadavg").Trim()}");
        // The same time and byte limits as the race bench, but the file size is only printed.
        return us / frameUs < 0.01 && bytes == 0 ? 0 : 1;
    }
}

/// <summary>Plays a replay file headless and reports the first pose sample where the field parts from the recording.</summary>
public static class ReplayCheck
{
    public static int Run(string[] args)
    {
        // Exit code 2 means no file was given, apart from 1 for a replay that differs.
        if (args.Length == 0) { Console.WriteLine("replay-check FILE"); return 2; }
        var tape = RaceTape.Load(args[0]);
        using var host = new HeadlessHost(KandrelContent.Install, new EngineOptions { LogToStandardError = false });
        host.Context.MakeCurrent();
        // Installed before the scene loads, so that playback is already in place when the race is
        // set up.
        var playback = RacePlayback.Install(host.Context, tape);
        host.LoadScene(tape.Scene);
        // Next recorded sample to compare; it only moves forward, which relies on the tape's pose
        // frames being in rising order.
        int sample = 0;
        while (!playback.Done && !host.Context.QuitRequested)
        {
            host.Step();
            while (sample < tape.PoseCount && tape.PoseFrame(sample) < playback.FramesPlayed) sample++;
            // Poses are compared only on frames that have a sample: with samples at frames 10 and
            // 20, frame 12 moves on to the second and waits there until frame 20.
            if (sample >= tape.PoseCount || tape.PoseFrame(sample) != playback.FramesPlayed || playback.Field is not { } field) continue;
            for (int r = 0; r < tape.Racers && r < field.Cars; r++)
            {
                var recorded = tape.Pose(sample, r).position;
                // A car that is gone counts as standing at the origin, so it shows up as a parting
                // unless it was recorded there.
                var now = field.Car(r)?.Position ?? Vector3.Zero;
                if (Vector3.Distance(recorded, now) > 0.001f)
                {
                    Console.WriteLine($"parted at sample {sample} (frame {playback.FramesPlayed}), racer {r}: recorded {recorded}, replayed {now}");
                    return 1;
                }
            }
        }
        Console.WriteLine($"no parting over {sample} samples; end hash {(playback.Matched ? "matches" : "differs")}");
        // Matching poses are not enough: the end hash must agree too.
        return playback.Matched ? 0 : 1;
    }
}
