using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>
/// The latest finished drift level of the run, for the stats line's "drift" object: its level
/// number, lap time in seconds, banked drift coins, stars and total prize. A run that finishes no
/// level adds nothing.
/// </summary>
public sealed class DriftResults : IStatsSource
{
    public const string SectionName = "drift";

    public static DriftResults Of(EngineContext context) => context.GetService(static c =>
    {
        var results = new DriftResults();
        StatsSources.Of(c).AddSection(SectionName, results);
        return results;
    });

    public (int level, float time, int coins, int stars, int prize)? Latest { get; private set; }

    public void Finished(int level, float time, int coins, int stars, int prize) => Latest = (level, time, coins, stars, prize);

    void IStatsSource.AddStats(ICollection<KeyValuePair<string, double>> figures)
    {
        if (Latest is not { } r) return;
        figures.Add(new("level", r.level));
        // Cut to the hundredth, as the finish panel shows it.
        figures.Add(new("time", (int)(r.time * 100f) / 100.0));
        figures.Add(new("coins", r.coins));
        figures.Add(new("stars", r.stars));
        figures.Add(new("prize", r.prize));
    }
}
