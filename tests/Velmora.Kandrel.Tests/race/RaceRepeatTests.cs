/*
 * Runs the same headless race in two game processes, one after the other, and compares how far the
 * player's car drove. Each run gets a fixed frame count, a fixed time step and a new temporary
 * folder for its preferences and data, so no saved state passes from one to the other. The
 * distance is picked out of the stats text on standard output.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Velmora.Kandrel.Content.Scenes;

namespace Velmora.Kandrel.Tests.Race;

public sealed partial class RaceRepeatTests
{
    // Each game process hashes with its own seed, so only two separate processes show a drive that leans on hash order.
    [Fact]
    public void A_twelve_car_race_drives_the_same_in_two_separate_processes()
    {
        var first = DriveInChildProcess();
        var second = DriveInChildProcess();
        // Two cars that never moved would also agree, so the first run must show a real drive.
        Assert.True(first > 100f, $"the player's car drove only {first} m");
        Assert.Equal(first, second);
    }

    private static float DriveInChildProcess()
    {
        string folder = Path.Combine(Path.GetTempPath(), "kandrel-repeat-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The race lasts 1800 frames of 0.016666 s, about 30 s of game time.
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in new[]
                     {
                         typeof(App.Program).Assembly.Location, "--headless", "--scene", TestTrackScene.Name, "--racers", "12", "--autoplay",
                         "--frames", "1800", "--fixed-dt", "0.016666", "--prefs", Path.Combine(folder, "prefs.json"), "--stats",
                     })
                start.ArgumentList.Add(arg);
            start.Environment["XDG_DATA_HOME"] = folder;
            using var game = Process.Start(start)!;
            // Both streams must be drained at once: a child that fills the error pipe while only
            // its output is being read would block, and neither process would finish.
            var errors = game.StandardError.ReadToEndAsync();
            string output = game.StandardOutput.ReadToEnd();
            game.WaitForExit();
            Assert.True(game.ExitCode == 0, $"the game exited with {game.ExitCode}: {errors.Result}");
            var match = Distance().Match(output);
            Assert.True(match.Success, $"no distance in the stats line: {output}");
            return float.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [GeneratedRegex("\"distanceM\":([0-9.]+)")]
    private static partial Regex Distance();
}
