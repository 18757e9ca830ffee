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
        var options = HostOptions.Parse(args, out string? error);
        KandrelContent.Name(options);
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
            if (options.Headless) return HeadlessRunner.Run(options, install, KandrelContent.FirstScene);
            return DesktopHost.Run(options, install, KandrelContent.FirstScene);
        }
        catch (GameDataException e)
        {
            Console.Error.WriteLine($"kandrel: {e.Message}");
            return BadGameData;
        }
    }
}
