using System.Globalization;
using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>
/// The latest finished drift level of the run, for the stats line's "drift" object: its level
/// number, lap time in seconds, banked drift coins, stars and total prize. A run that finishes no
/// level adds nothing.
/// </summary>
public sealed class DriftResults : IStatsJsonSource
{
    public const string Name = "drift";

    public static DriftResults Of(EngineContext context) => context.GetService(static c =>
    {
        var results = new DriftResults();
        StatsSources.Of(c).Add(results);
        return results;
    });

    public (int level, float time, int coins, int stars, int prize)? Latest { get; private set; }

    public void Finished(int level, float time, int coins, int stars, int prize) => Latest = (level, time, coins, stars, prize);

    void IStatsJsonSource.AddJson(ICollection<KeyValuePair<string, string>> members)
    {
        if (Latest is not { } r) return;
        // The time cut to the hundredth, as the finish panel shows it.
        double time = (int)(r.time * 100f) / 100.0;
        members.Add(new(Name, string.Create(CultureInfo.InvariantCulture,
            $"{{\"level\":{r.level},\"time\":{time:0.00},\"coins\":{r.coins},\"stars\":{r.stars},\"prize\":{r.prize}}}")));
    }
}
