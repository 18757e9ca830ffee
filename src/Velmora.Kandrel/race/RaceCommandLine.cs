using System.Globalization;
using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>
/// What the command line asked of a race: the field size, the laps, and whether the player's car
/// is handed to its AI driver from the start. The host passes them on as plain settings.
/// </summary>
public static class RaceCommandLine
{
    public const string RacersSetting = "race.racers";
    public const string LapsSetting = "race.laps";
    public const string AutoplaySetting = "autoplay";
    public const int MinRacers = 2, MaxRacers = 12;

    public static int? Racers => Number(RacersSetting);
    public static int? Laps => Number(LapsSetting);

    public static bool Autoplay =>
        EngineContext.Require().Options.Settings.TryGetValue(AutoplaySetting, out var text) && text == "true";

    private static int? Number(string key) =>
        EngineContext.Require().Options.Settings.TryGetValue(key, out var text)
        && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : null;
}
