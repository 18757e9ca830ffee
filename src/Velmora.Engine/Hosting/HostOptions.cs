/*
 * Turns the command line into one object of choices for the hosts to read. Parse walks the
 * arguments once from left to right: its local function Value takes an option's value off the
 * list, and Named turns down blank names. Options fill properties, except --racers, --laps and
 * --touch, which become text entries in Settings. A mistake does not end the walk; the first one
 * is kept as the message, and the check that spans two options runs last.
 */
using System.Globalization;

namespace Velmora.Engine;

/// <summary>The command line of the game, shared by the headless and the desktop host.</summary>
public sealed class HostOptions
{
    public bool Headless { get; set; }
    public string? Scene { get; set; }
    /// <summary>
    /// Null when the option is not given, which leaves the length to the host; HeadlessRunner then
    /// runs its DefaultFrames.
    /// </summary>
    public int? Frames { get; set; }

    /// <summary>Frames the stats line leaves out of its allocation counts.</summary>
    public int WarmUpFrames { get; set; } = FrameStats.DefaultWarmUpFrames;
    /// <summary>
    /// Seconds per frame, above 0 and at most 1 when it comes from Parse; null lets the host
    /// choose, and HeadlessRunner then takes 1/60.
    /// </summary>
    public float? FixedDt { get; set; }
    public string? PrefsPath { get; set; }
    public bool Stats { get; set; }
    /// <summary>
    /// When Parse reports no error, this is either null or a name ending in .png, and it is not
    /// combined with Headless.
    /// </summary>
    public string? Screenshot { get; set; }
    public bool NoVsync { get; set; }
    public bool Autoplay { get; set; }
    public bool Fullscreen { get; set; }
    public string? AudioOut { get; set; }
    public string? AdsConfig { get; set; }

    /// <summary>A graphics quality level (0 to 5) held for the whole run, whatever the game's settings ask for.</summary>
    public int? Quality { get; set; }

    /// <summary>Sun shadows left out at every quality level.</summary>
    public bool NoShadows { get; set; }
    public bool Help { get; set; }

    /// <summary>Game settings from the command line, handed to the game as they are (for example "race.racers").</summary>
    public Dictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);

    /// <summary>The game's name: the window's title and the first line of the help.</summary>
    public string GameTitle { get; set; } = "Velmora";

    /// <summary>Folder of the game's preferences (in the user's configuration folder) and log (in the data folder).</summary>
    public string GameFolder { get; set; } = "velmora";

    /// <summary>File name of the log in the game's data folder.</summary>
    public string LogFileName { get; set; } = "game.log";

    /// <summary>The help: the game's name and the options.</summary>
    public string HelpText => GameTitle + "\n\n" + Usage;

    /// <summary>
    /// Written by hand and not read by Parse, so an option added to the switch there has to be
    /// described here as well.
    /// </summary>
    public const string Usage = """
          --scene NAME        start in the scene NAME instead of the first scene
          --headless          run without a window or sound device
          --frames N          quit after N frames
          --fixed-dt S        use a fixed frame time of S seconds
          --prefs FILE        keep preferences in FILE
          --stats             print frame times, allocations and the game's own figures as one JSON line at exit
          --screenshot FILE   save the last frame to FILE.png before quitting (window only)
          --no-vsync          do not wait for the display's refresh
          --fullscreen        start in full screen (F11 toggles)
          --audio-out FILE    write what the mixer produced to a WAV file
          --ads FILE          answer ad requests from FILE instead of ads.json beside the preferences
          --autoplay          nobody at the controls: the AI drives the player's car, full-screen ads close themselves
          --racers N          a race started from the command line has N racers (2 to 12)
          --laps N            a race started from the command line runs N laps (1 or more)
          --quality N         hold graphics quality level N (0 Very Low to 5 Ultra) for the whole run
          --no-shadows        draw no sun shadows at any quality level
          --touch             play with the on-screen controls (the mouse is a finger)
          --warm-up N         leave the first N frames (180 by default) out of the stats' allocation counts
          --help              show this text
        """;

    /// <summary>Parses the arguments; a mistake gives a message that says what was wrong.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args, out string? error)
    {
        // These options are returned even when error is set, holding whatever was read, so a
        // caller has to look at error before using them.
        var o = new HostOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Moves i past the value it takes, so it may be called only once per option. An
            // argument starting with "--" is left for the next turn: in "--frames --stats" the
            // frames value is null and --stats still counts. A single dash does not stop it, so
            // "--frames -5" takes "-5" and fails the range check.
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--stats": o.Stats = true; break;
                case "--no-vsync": o.NoVsync = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--no-shadows": o.NoShadows = true; break;
                case "--quality":
                    // TryParse returns false for null, so a missing value, a non-number and a
                    // level out of range all end in the same message. The ??= keeps an earlier
                    // mistake from being overwritten.
                    if (int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int q) && q is >= 0 and <= 5) o.Quality = q;
                    else error ??= "--quality needs a level from 0 (Very Low) to 5 (Ultra)";
                    break;
                case "--help" or "-h": o.Help = true; break;
                // Named returns null on a mistake, so the property ends up null and error says
                // why.
                case "--scene": o.Scene = Named(a, Value(), "a scene name", ref error); break;
                case "--prefs": o.PrefsPath = Named(a, Value(), "a file", ref error); break;
                case "--screenshot": o.Screenshot = Named(a, Value(), "a .png file", ref error); break;
                case "--audio-out": o.AudioOut = Named(a, Value(), "a file", ref error); break;
                case "--ads": o.AdsConfig = Named(a, Value(), "a file", ref error); break;
                case "--frames":
                    if (int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0) o.Frames = n;
                    else error ??= "--frames needs a whole number of frames above 0";
                    break;
                case "--fixed-dt":
                    // The two comparisons also turn down NaN and infinity, which the parser can
                    // return: NaN fails dt > 0 and infinity fails dt <= 1.
                    if (float.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) && dt > 0f && dt <= 1f) o.FixedDt = dt;
                    else error ??= "--fixed-dt needs a frame time in seconds, above 0 and at most 1 (for example 0.016666)";
                    break;
                case "--racers":
                    // The parsed number is written back instead of the raw argument, so "+4" is
                    // stored as "4".
                    if (int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int racers) && racers is >= 2 and <= 12)
                        o.Settings["race.racers"] = racers.ToString(CultureInfo.InvariantCulture);
                    else error ??= "--racers needs a number of racers from 2 to 12";
                    break;
                case "--laps":
                    if (int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int laps) && laps is >= 1 and <= 99)
                        o.Settings["race.laps"] = laps.ToString(CultureInfo.InvariantCulture);
                    else error ??= "--laps needs a number of laps from 1 to 99";
                    break;
                case "--warm-up":
                    if (int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int warm) && warm is >= 0 and <= 100_000) o.WarmUpFrames = warm;
                    else error ??= "--warm-up needs a number of frames from 0 to 100000";
                    break;
                case "--touch":
                    // Takes no value, and is stored as text because Settings holds only strings.
                    o.Settings["input.touch"] = "true";
                    break;
                default:
                    // A stray value also lands here: in "--stats 5" nothing takes the "5", so it
                    // is reported as an unknown option.
                    error ??= $"unknown option '{a}'";
                    break;
            }
        }
        // Waits until the walk is over because --headless may come after --screenshot on the line.
        // It is skipped when a mistake is already noted, so that message stands.
        if (error is null && o.Screenshot is { } shot)
        {
            if (!string.Equals(Path.GetExtension(shot), ".png", StringComparison.OrdinalIgnoreCase))
                error = $"--screenshot saves a PNG picture, so its file must end in .png (not '{shot}')";
            else if (o.Headless)
                error = "--screenshot needs the window: nothing is drawn with --headless (run under xvfb-run for a virtual screen)";
        }
        return o;
    }

    // An empty or blank name ("") would only fail later, deep in the game, so it is a mistake here.
    private static string? Named(string option, string? value, string what, ref string? error)
    {
        // Null means that no value followed the option, while a blank one was given but is empty,
        // for example from an unset shell variable in quotes; the two get different messages.
        if (!string.IsNullOrWhiteSpace(value)) return value;
        error ??= value is null ? $"{option} needs {what}" : $"{option} needs {what}, not an empty name";
        return null;
    }
}
