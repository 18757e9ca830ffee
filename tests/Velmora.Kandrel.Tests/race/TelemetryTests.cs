/*
 * Checks the lap telemetry from two sides. One test drives a whole autoplay race without a window
 * and compares the CSV written at the finish with values read straight from the car on the way.
 * The other gives hand-made samples to LapTelemetry.LostStretches. The race test depends on its
 * order: the settings are filled before the host is built, and sampling starts at the green light
 * and goes on until a CSV path appears.
 */
using System.Globalization;
using Velmora.Engine;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Scenes;

namespace Velmora.Kandrel.Tests.Race;

/// <summary>The player's car lap by lap, as the CSV and plot written at the finish give it.</summary>
public sealed class TelemetryTests
{
    [Fact]
    public void The_csv_of_an_autoplay_race_matches_the_car_at_sampled_frames_and_the_plot_is_a_png()
    {
        string folder = Path.Combine(Path.GetTempPath(), "kandrel-telemetry-" + Guid.NewGuid().ToString("N"));
        var options = new EngineOptions { RethrowExceptions = true, LogToStandardError = false };
        options.Settings[RaceCommandLine.RacersSetting] = "3";
        options.Settings[RaceCommandLine.LapsSetting] = "3";
        options.Settings[RaceCommandLine.AutoplaySetting] = "true";
        options.Settings[LapTelemetry.OutSetting] = folder;
        using var host = new HeadlessHost(KandrelContent.Install, options);
        host.Context.MakeCurrent();
        var car = TestTrackRace.AtTheGreenLight(host);
        var controller = car.GetComponent<KD_CarController>()!;
        var seen = new Dictionary<int, (float speed, int gear, float revs, float throttle)>();
        var telemetry = LapTelemetry.Of(host.Context);
        // The frame cap makes a race that never finishes fail at the NotNull check below instead
        // of looping forever.
        for (int i = 0; i < 30_000 && telemetry.WrittenCsv is null; i++)
        {
            host.Step();
            // Samples are keyed by frame number, which is how they find their CSV row. Speed goes
            // from m/s to km/h, and a negative throttle counts as 0.
            if (host.Time.FrameCount % 97 == 0 && !KD_SceneManager.instance!.racerInfo[0].finishedRace)
                seen[host.Time.FrameCount] = (car.GetComponent<Rigidbody>()!.Velocity.Length() * 3.6f, controller.currentGear, controller.Revs, Math.Max(controller.AccelInput, 0f));
        }
        try
        {
            Assert.NotNull(telemetry.WrittenCsv);
            var rows = File.ReadAllLines(telemetry.WrittenCsv!).Skip(1).Select(l => l.Split(','))
                .ToDictionary(c => int.Parse(c[1], CultureInfo.InvariantCulture));
            // Without enough samples the loop below would pass while comparing almost nothing.
            Assert.True(seen.Count > 20);
            foreach (var (frame, state) in seen)
            {
                var row = rows[frame];
                float F(int column) => float.Parse(row[column], CultureInfo.InvariantCulture);
                Assert.Equal(state.speed, F(4), 0.002f);
                Assert.Equal(state.throttle, F(5), 0.002f);
                Assert.Equal(state.gear, int.Parse(row[7], CultureInfo.InvariantCulture));
                Assert.Equal(state.revs, F(8), 0.0002f);
            }
            // Metres into the lap start again at the line.
            var laps = rows.Values.GroupBy(c => c[0]).ToArray();
            Assert.Equal(3, laps.Length);
            Assert.All(laps, lap => Assert.True(float.Parse(lap.First()[3], CultureInfo.InvariantCulture) < 1f));

            var png = File.ReadAllBytes(Path.ChangeExtension(telemetry.WrittenCsv!, ".png"));
            Assert.Equal(new byte[] { 137, 80, 78, 71 }, png[..4]);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Stretches_are_marked_lost_only_where_the_lap_took_longer_than_the_quickest()
    {
        // Two laps of 40 m: the second is as quick until 20 m, then slower.
        static TelemetrySample At(int lap, float time, float metres) => new(lap, 0, time, metres, 0, 0, 0, 0, 0);
        var samples = new[]
        {
            At(1, 0, 0), At(1, 1, 10), At(1, 2, 20), At(1, 3, 30), At(1, 4, 40),
            At(2, 0, 0), At(2, 1, 10), At(2, 2, 20), At(2, 3.5f, 30), At(2, 4.5f, 40),
        };
        List<TelemetrySample> Lap(int n) => samples.Where(s => s.Lap == n).ToList();

        // From 20 m to 30 m lap 2 takes 1.5 s against 1 s. From 30 m to 40 m both take 1 s, so
        // that stretch is not lost although lap 2 is still behind.
        Assert.Equal([2], LapTelemetry.LostStretches(Lap(2), Lap(1)));
        Assert.Empty(LapTelemetry.LostStretches(Lap(1), Lap(2)));
    }
}
