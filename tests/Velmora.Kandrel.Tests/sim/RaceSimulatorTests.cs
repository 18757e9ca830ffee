/*
 * Runs the race simulator on small jobs and checks that results repeat whatever the number of
 * cores, that one bad track does not stop a run, that bad options are named, and how many races a
 * price takes.
 */
using Velmora.Kandrel.Content.Simulator;

namespace Velmora.Kandrel.Tests.Sim;

public class RaceSimulatorTests
{
    /// <summary>
    /// Only the core count varies, so two results can differ only through how the races were shared
    /// out.
    /// </summary>
    private static SimSettings Small(int cores) => new()
    {
        Laps = 1, Racers = 3, Seed = 7, Cores = cores, Quiet = true,
        Tracks = { "TestTrack" }, Cars = { 0, 1 }, Races = 4,
    };

    [Fact]
    public void One_seed_gives_the_same_races_on_one_core_and_on_several()
    {
        var one = RaceSimulator.Run(Small(1));
        var three = RaceSimulator.Run(Small(3));

        Assert.All(one, r => Assert.Null(r.Error));
        Assert.All(one, r => Assert.True(r.Finished));
        // The JSON lines are compared in order, so results must come back in race order, not in
        // the order they finish.
        Assert.Equal(one.Select(r => r.ToJsonLine()), three.Select(r => r.ToJsonLine()));
        // Races are dealt in turn: the cars alternate over the track.
        Assert.Equal([0, 1, 0, 1], one.Select(r => r.Car));
        Assert.Equal(4, one.Select(r => r.Seed).Distinct().Count());
    }

    [Fact]
    public void A_track_that_is_not_in_the_game_is_reported_on_its_race_and_the_run_goes_on()
    {
        var settings = Small(2);
        // With two tracks and two races each track gets one: race 0 runs on TestTrack and race 1
        // fails.
        settings.Tracks.Add("Moon Base");
        settings.Races = 2;

        var races = RaceSimulator.Run(settings);

        Assert.Null(races[0].Error);
        Assert.Contains("no race scene named 'Moon Base'", races[1].Error);
        Assert.Contains("Moon Base", RaceSimulator.Summary(races, 2, 1.0));
    }

    [Theory]
    [InlineData(new[] { "--laps", "0" }, "--laps")]
    [InlineData(new[] { "--racers", "13" }, "--racers")]
    [InlineData(new[] { "--cars", "1,x" }, "--cars")]
    [InlineData(new[] { "--cores" }, "--cores")]
    [InlineData(new[] { "--fly" }, "unknown option '--fly'")]
    public void Bad_options_are_named(string[] args, string message)
    {
        RaceSimulator.Parse(args, out var error);
        Assert.Contains(message, error);
    }

    /// <summary>
    /// 18,001 at 9,000 a race needs a third race for the last 1. A price of 0 needs none, even when
    /// the prize is 0 too.
    /// </summary>
    [Theory]
    [InlineData(18_000, 9_000.0, 2)]
    [InlineData(18_001, 9_000.0, 3)]
    [InlineData(0, 0.0, 0)]
    [InlineData(45_000, 0.0, null)]
    public void Races_to_afford_round_up_and_a_track_that_pays_nothing_never_affords(long price, double prize, int? races) =>
        Assert.Equal(races, SimEconomy.RacesToAfford(price, prize));
}
