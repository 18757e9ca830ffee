/*
 * Starts the game as a separate dotnet process, waits for it to end and checks the JSON it prints
 * about the race. The test asks RunHeadless for one race; RunHeadless gives the process a
 * temporary folder, demands exit code 0 and hands back the race element of the stats line. The
 * test then holds the finish order, the player's place and the final board against each other.
 */
using System.Diagnostics;
using System.Text.Json;
using Velmora.Kandrel.Content.Scenes;

namespace Velmora.Kandrel.Tests.Race;

/// <summary>A whole race as the game runs it from the command line, read back from its stats line.</summary>
public sealed class FullRaceTests
{
    [Fact]
    public void A_twelve_car_three_lap_autoplay_race_finishes_everyone_in_the_order_the_standings_give()
    {
        // 18000 frames of 0.016666 s make about 300 s, which has to be enough for three laps.
        var race = RunHeadless(TestTrackScene.Name, "--racers", "12", "--laps", "3", "--autoplay", "--frames", "18000");

        Assert.Equal((TestTrackScene.Name, 12, 3, true), (race.GetProperty("track").GetString(), race.GetProperty("racers").GetInt32(),
            race.GetProperty("laps").GetInt32(), race.GetProperty("finished").GetBoolean()));
        var order = race.GetProperty("finishOrder").EnumerateArray().ToArray();
        Assert.Equal(12, order.Length);
        var standings = order.Select(o => o.GetProperty("standing").GetInt32()).ToArray();
        var times = order.Select(o => o.GetProperty("time").GetDouble()).ToArray();
        // Crossing the line later never means a better standing; racers level in one frame share the lower one.
        for (int i = 0; i < order.Length; i++)
        {
            Assert.True(standings[i] >= i + 1, $"finisher {i + 1} has standing {standings[i]}");
            if (i > 0) Assert.True(standings[i] >= standings[i - 1] && times[i] >= times[i - 1], $"finisher {i + 1}: {order[i]}");
            // A standing above the finisher's position is a tie, so a neighbour must share it.
            // When finishers 3 and 4 cross level, both have standing 4: at i = 2 the 4 is above 3
            // and is matched by the entry after it.
            if (standings[i] > i + 1) Assert.True(i + 1 < order.Length && standings[i + 1] == standings[i] || i > 0 && standings[i - 1] == standings[i]);
            Assert.True(order[i].GetProperty("bestLap").GetDouble() > 10.0);
        }
        var player = order.Single(o => o.GetProperty("name").GetString() == "Player");
        Assert.Equal(player.GetProperty("standing").GetInt32(), race.GetProperty("place").GetInt32());
        // The board ends on the finishing order too.
        var byName = order.ToDictionary(o => o.GetProperty("name").GetString()!, o => o.GetProperty("standing").GetInt32());
        // The indexer throws if the board names a racer who is missing from the finish order.
        var board = race.GetProperty("standings").EnumerateArray().Select(n => byName[n.GetString()!]).ToArray();
        Assert.Equal(board.Order(), board);
    }

    /// <summary>Runs the game headless in its own process and returns the "race" part of its stats line.</summary>
    private static JsonElement RunHeadless(string scene, params string[] args)
    {
        string folder = Path.Combine(Path.GetTempPath(), "kandrel-race-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in new[] { typeof(App.Program).Assembly.Location, "--headless", "--scene", scene, "--fixed-dt", "0.016666", "--prefs", Path.Combine(folder, "prefs.json"), "--stats" }.Concat(args))
                start.ArgumentList.Add(arg);
            // Must be set before the start. Data the process keeps under this variable then lands
            // in the folder deleted below.
            start.Environment["XDG_DATA_HOME"] = folder;
            using var game = Process.Start(start)!;
            // Drained in the background while standard output is read; read one after the other, a
            // full error pipe could block the game and hang the test.
            var errors = game.StandardError.ReadToEndAsync();
            string output = game.StandardOutput.ReadToEnd();
            game.WaitForExit();
            Assert.True(game.ExitCode == 0, $"the game exited with {game.ExitCode}: {errors.Result}");
            // Other output may come before the stats, so the line is picked by how it begins; Last
            // throws when there is none.
            string line = output.Split('\n').Last(l => l.StartsWith("{\"frames\"", StringComparison.Ordinal));
            return JsonDocument.Parse(line).RootElement.GetProperty("race").Clone();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
