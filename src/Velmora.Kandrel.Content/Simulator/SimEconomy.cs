/*
 * Turns the prizes of finished simulator runs into a text table of how many races pay for each
 * catalogue price. Table averages the prizes by track and overall, takes the prices from
 * Catalogue, which starts a game of its own to read them, and passes each price and average
 * through RacesToAfford. Row and Short keep the columns aligned. Nothing is kept between calls.
 */
using System.Globalization;
using System.Text;
using Velmora.Engine;

namespace Velmora.Kandrel.Content.Simulator;

/// <summary>
/// What the simulated prizes mean for a player: from nothing, how many races on each track (and
/// on all of them in turn) buy each car, each upgrade level and each race unlock of the catalogue.
/// </summary>
public static class SimEconomy
{
    /// <summary>Races needed to earn <paramref name="price"/> at <paramref name="prizePerRace"/>; null when that never happens.</summary>
    public static int? RacesToAfford(long price, double prizePerRace)
    {
        // The price is tested first, so something free takes 0 races even where the prize is 0.
        if (price <= 0) return 0;
        if (prizePerRace <= 0) return null;
        // The small subtraction stops rounding error just above a whole quotient from adding a
        // race: 1000 at 250 gives 4, 1001 gives 5. The cap keeps the cast within int.
        return (int)Math.Min(int.MaxValue, Math.Ceiling(price / prizePerRace - 1e-9));
    }

    public static string Table(IReadOnlyList<SimRace> races)
    {
        // A race that ended in an exception counts with prize 0 and so lowers its track's average.
        var tracks = races.GroupBy(r => r.Track).Select(g => (name: g.Key, prize: g.Average(r => r.Prize))).ToList();
        if (tracks.Count == 0) return "";
        // Averages over races, not over tracks: three races paying 100 and one paying 500 give
        // 200. Average throws on an empty list, so the return above must come first.
        double all = races.Average(r => r.Prize);
        var catalogue = Catalogue();
        var text = new StringBuilder();
        text.Append("\nECONOMY: races from $0 at each track's average prize (and at the average of all)\n");
        // Matches Row's 30-character label and the space after it.
        text.Append(new string(' ', 31));
        foreach (var t in tracks) text.Append(Short(t.name).PadLeft(12));
        text.Append("         all\n");
        Row(text, "average prize a race", tracks.Select(t => t.prize.ToString("C0", CultureInfo.GetCultureInfo("en-US"))), all.ToString("C0", CultureInfo.GetCultureInfo("en-US")));
        foreach (var (name, price) in catalogue.Cars)
            Row(text, $"{name} {price:C0}", tracks.Select(t => Races(price, t.prize)), Races(price, all));
        // Nine steps at one price each; 9L makes the product a long, so a large price can't
        // overflow int.
        foreach (var (name, price) in catalogue.Upgrades)
            Row(text, $"{name} to level 9", tracks.Select(t => Races(price * 9L, t.prize)), Races(price * 9L, all));
        foreach (var (name, price) in catalogue.Unlocks)
            Row(text, $"unlock {name} {price:C0}", tracks.Select(t => Races(price, t.prize)), Races(price, all));
        return text.ToString();
    }

    private static void Row(StringBuilder text, string label, IEnumerable<string> cells, string all)
    {
        text.Append(label.Length > 30 ? label[..30] : label.PadRight(30)).Append(' ');
        foreach (var c in cells) text.Append(c.PadLeft(12));
        text.Append(all.PadLeft(12)).Append('\n');
    }

    private static string Races(long price, double prize) => RacesToAfford(price, prize)?.ToString(CultureInfo.InvariantCulture) ?? "never";

    /// <summary>
    /// Eleven characters leave at least one space in a 12-wide column.
    /// </summary>
    private static string Short(string track) => track.Length > 11 ? track[..11] : track;

    private sealed record Prices(List<(string, int)> Cars, List<(string, int)> Upgrades, List<(string, int)> Unlocks);

    private static Prices Catalogue()
    {
        var options = new EngineOptions { Headless = true, PrefsInMemory = true, LogToStandardError = false };
        // The context must stay alive and current while the catalogue is read; the returned lists
        // hold only strings and ints, so they outlive it.
        using var context = HostSetup.Create(options, KandrelContent.Install);
        context.MakeCurrent();
        var cars = KDT_PlayerPrefs.playableVehicles;
        var racesData = KDT_PlayerPrefs.raceData;
        var prices = new Prices(new(), new(), new());
        for (int i = 0; i < cars.vehicles.Length; i++)
            if (i < cars.price.Length && cars.price[i] > 0)
                prices.Cars.Add((i < cars.vehicleNames.Length ? cars.vehicleNames[i] : $"car {i}", cars.price[i]));
        prices.Upgrades.Add(("top speed", cars.upgradeSpeedPrice));
        prices.Upgrades.Add(("acceleration", cars.upgradeAccelerationPrice));
        prices.Upgrades.Add(("brakes", cars.upgradeBrakesPrice));
        prices.Upgrades.Add(("tyres", cars.upgradeTiresPrice));
        prices.Upgrades.Add(("steering", cars.upgradeSteeringPrice));
        // Lists only races that are locked and have a positive amount; the length checks allow for
        // arrays shorter than raceNames.
        for (int r = 0; r < racesData.raceNames.Length; r++)
            if (r < racesData.unlockAmount.Length && r < racesData.raceLocked.Length && racesData.raceLocked[r] && racesData.unlockAmount[r] > 0)
                prices.Unlocks.Add((racesData.raceNames[r], racesData.unlockAmount[r]));
        return prices;
    }
}
