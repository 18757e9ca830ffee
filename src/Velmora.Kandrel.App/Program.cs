using Velmora.Engine;
using Velmora.Engine.Desktop;
using Velmora.Kandrel.Content;

namespace Velmora.Kandrel.App;

public static class Program
{
    /// <summary>Exit code when the game's data or the preference file cannot be used.</summary>
    public const int BadGameData = 4;

    public static int Main(string[] args) => Run(args, KandrelContent.Install);

    /// <summary>The game on this command line, with the content <paramref name="install"/> puts in.</summary>
    public static int Run(IReadOnlyList<string> args, Action<EngineContext> install)
    {
        // "sim": races of computer drivers for designers, many at once, no window.
        if (args.Count > 0 && args[0] == "sim")
            return Content.Simulator.RaceSimulator.Main(args.Skip(1).ToList(), Console.Out, Console.Error);
        // "--replay FILE": a recorded race played again exactly, against its own copy of the progress.
        RaceTape? replay = null;
        int at = args.ToList().IndexOf("--replay");
        if (at >= 0)
        {
            if (at + 1 >= args.Count)
            {
                Console.Error.WriteLine("kandrel: --replay needs a replay file (.kdreplay)");
                return 2;
            }
            try
            {
                replay = RaceTape.Load(args[at + 1]);
            }
            catch (ReplayFileException e)
            {
                Console.Error.WriteLine($"kandrel: {e.Message}");
                return BadGameData;
            }
            args = args.Where((_, i) => i != at && i != at + 1).ToList();
        }
        // "--telemetry-out DIR": the race's telemetry as CSV and PNG at the finish.
        string? telemetry = null;
        int t = args.ToList().IndexOf("--telemetry-out");
        if (t >= 0)
        {
            if (t + 1 >= args.Count || string.IsNullOrWhiteSpace(args[t + 1]) || args[t + 1].StartsWith("--", StringComparison.Ordinal))
            {
                Console.Error.WriteLine("kandrel: --telemetry-out needs a folder for the CSV and PNG");
                return 2;
            }
            telemetry = args[t + 1];
            args = args.Where((_, i) => i != t && i != t + 1).ToList();
        }
        var options = HostOptions.Parse(args, out string? error);
        KandrelContent.Name(options);
        if (telemetry is not null) options.Settings[LapTelemetry.OutSetting] = telemetry;
        RacePlayback? playback = null;
        if (replay is not null)
        {
            options.Scene = replay.Scene;
            // Frames to reach the finish, with the load's few to spare.
            options.Frames ??= replay.FrameCount + 30;
            var content = install;
            install = context =>
            {
                content(context);
                playback = RacePlayback.Install(context, replay);
                playback.QuitAtEnd = true;
            };
        }
        if (error is not null)
        {
            Console.Error.WriteLine($"kandrel: {error}");
            Console.Error.WriteLine(options.HelpText);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(options.HelpText);
            return 0;
        }
        try
        {
            int code = options.Headless
                ? HeadlessRunner.Run(options, install, KandrelContent.FirstScene)
                : DesktopHost.Run(options, install, KandrelContent.FirstScene);
            if (playback is null || code != 0) return code;
            Console.WriteLine(playback.Matched
                ? $"replay: ended on the recorded pose hash {playback.EndHash:x16} after {playback.FramesPlayed} frames"
                : $"replay: drifted, ended on {playback.EndHash?.ToString("x16") ?? "no finish"} instead of {replay!.FinishHash:x16}");
            return playback.Matched ? 0 : 1;
        }
        catch (ReplayFileException e)
        {
            Console.Error.WriteLine($"kandrel: {e.Message}");
            return BadGameData;
        }
        catch (GameDataException e)
        {
            Console.Error.WriteLine($"kandrel: {e.Message}");
            return BadGameData;
        }
    }
}
