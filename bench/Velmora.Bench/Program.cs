/*
 * Maps a bench name from the command line to the method that runs it and turns that method's
 * result into the process exit code. Main looks the name up in one table, which also supplies the
 * help listing, so a new entry there is enough to make a bench both runnable and listed.
 */
namespace Velmora.Bench;

/// <summary>Timing harnesses for the hot paths: `dotnet run -c Release --project bench/Velmora.Bench -- NAME`.</summary>
public static class Program
{
    /// <summary>
    /// Names are matched exactly, case included. Each run method receives the arguments that follow
    /// the name and returns an exit code.
    /// </summary>
    private static readonly Dictionary<string, (string about, Func<string[], int> run)> Benches = new()
    {
        ["frame"] = ("steps the Empty scene and reports frame time and allocation", FrameBench.Run),
        ["drives"] = ("each garage car at full throttle on the proving ground: 0-100 km/h and top speed", DriveBench.Run),
        ["cars"] = ("drives 12 race cars on the proving ground; reports Move's time and bytes per step", CarBench.Run),
        ["physics"] = ("12 wheeled cars with 24 ray sensors each on a mesh track, 60 simulated s", PhysicsBench.Run),
        ["race"] = ("12 AI racers on the test track: simulated s per wall s and bytes per frame", RaceBench.Run),
        ["race-report"] = ("12 AI racers for S simulated s (600): laps, best laps, resets, passes, contacts", RaceBench.Report),
        ["race-allocs"] = ("12 AI racers for S simulated s (60) after W s (8): what allocates, sampled by type", RaceBench.Allocations),
        ["race-frames"] = ("12 AI racers, S s (15) after the warm-up: each frame that allocates", RaceBench.Frames),
        ["race-soak"] = ("12 AI racers for S simulated s (1800): exceptions, NaN poses, memory", RaceBench.Soak),
        ["tracks"] = ("12 AI racers, 3 laps on each race circuit: best lap, resets, last car home, the player's place", TrackBench.Run),
        ["track-pictures"] = ("writes each circuit's race picture and wall plan as PNG into DIR", TrackBench.Pictures),
        ["instantiate"] = ("clones and destroys a 24-object car template", InstantiateBench.Run),
        ["renderlist"] = ("builds the showroom's and the test circuit's render lists; time and bytes per build", RenderListBench.Run),
        ["drift-marks"] = ("the drift car laps the drift test level: skid marks and dents, time and bytes", DriftMarksBench.Run),
        ["footprint"] = ("SCENE [RACERS] [LOADS]: cold and warm load, heap, meshes, pictures and shapes of a scene", FootprintBench.Run),
        ["replay"] = ("12 AI racers recorded for S simulated s (300): the recorder's cost per frame and the replay file's size", ReplayBench.Run),
        ["replay-drift"] = ("a lap of DriftTest under the autopilot, recorded: the recorder's cost per frame and the replay file's size", ReplayBench.Drift),
        ["replay-check"] = ("FILE: plays a replay headless and reports where the field first parts from its recording", ReplayCheck.Run),
        ["audio"] = ("times the generated sounds, the music render and mixing 32 engine sources", AudioBench.Run),
    };

    public static int Main(string[] args)
    {
        // The length test comes first because args[0] would throw on an empty array.
        if (args.Length == 0 || !Benches.TryGetValue(args[0], out var bench))
        {
            Console.WriteLine("benches:");
            // Names are padded to 12 characters. A longer one such as track-pictures is printed
            // whole and pushes its description to the right.
            foreach (var (name, (about, _)) in Benches) Console.WriteLine($"  {name,-12} {about}");
            // Asking for the list by giving no name succeeds with 0, while an unknown name returns
            // 2, so a script can notice a mistyped bench.
            return args.Length == 0 ? 0 : 2;
        }
        // The name is cut off, so a bench finds its own first argument at args[0]: for "race 60 5"
        // it receives "60" and "5".
        return bench.run(args[1..]);
    }
}
