/*
 * Runs a full race of twelve computer-driven cars on each named circuit and checks that they all
 * finish without being put back on the track too often. The host is stepped at 60 frames a second
 * until the last car is home or ten minutes of race time are up. The manager's racer list then
 * gives the stragglers and the number of resets.
 */
using System.Globalization;
using Velmora.Engine;
using Velmora.Kandrel.Content;

namespace Velmora.Kandrel.Tests.Race;

public sealed class RaceCircuitFinishTests
{
    // Every car under its computer driver, the player's too, at 60 frames a second.
    [Theory]
    [InlineData("Kandrel Speedbowl")]
    [InlineData("Harbour Hairpins")]
    [InlineData("Valley Road")]
    [InlineData("Night City")]
    public void Twelve_computer_drivers_finish_three_laps_with_few_resets(string circuit)
    {
        var options = new EngineOptions { RethrowExceptions = true, LogToStandardError = false };
        options.Settings[RaceCommandLine.RacersSetting] = "12";
        options.Settings[RaceCommandLine.LapsSetting] = "3";
        options.Settings[RaceCommandLine.AutoplaySetting] = "true";
        using var host = new HeadlessHost(KandrelContent.Install, options, 1f / 60f);
        host.LoadScene(circuit);
        Assert.True(host.StepUntil(() => KD_SceneManager.instance is { startedRace: true }, 1000));
        var manager = KD_SceneManager.instance!;
        // The result is not used here: the lines below name whoever is still racing. 60 * 700
        // frames are 700 s, which leaves room for the 600 s of race time to run out first.
        host.StepUntil(() => manager.racerInfo.All(r => r.finishedRace) || manager.gameTime > 600f, 60 * 700);

        var unfinished = manager.racerInfo.Where(r => !r.finishedRace).Select(r => $"{r.racerName} (lap {r.lap}, gate {r.nextWP})");
        Assert.True(!unfinished.Any(), "still racing after 10 minutes: " + string.Join(", ", unfinished));
        int resets = manager.racerInfo.Sum(r => r.aIHelper_Default!.repositions);
        // Twelve cars over three laps make 36 laps; 24 resets are two for each car on average, and
        // the sum is what counts.
        Assert.True(resets <= 24, string.Create(CultureInfo.InvariantCulture, $"{resets} resets in 36 laps"));
    }
}
