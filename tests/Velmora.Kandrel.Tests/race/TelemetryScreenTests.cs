/*
 * Runs the telemetry screen in a headless game, from the finish panel through plotting and export
 * and back to the panel. The first test lets an autoplayed race finish, then compares the chart
 * with the samples held by LapTelemetry, the shown texture with TelemetryPlot's own rendering, and
 * the exported files with what the screen reports. The second opens the screen with no finished
 * lap and no export folder and checks the messages. The folder setting has to be in the options
 * before the host is made.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Hud;
using Velmora.Kandrel.Content.Scenes;

namespace Velmora.Kandrel.Tests.Race;

/// <summary>The TELEMETRY screen opened from a finished race's panel, as a player uses it.</summary>
public sealed class TelemetryScreenTests
{
    [Fact]
    public void Telemetry_opens_from_the_finish_panel_plots_the_recorded_laps_exports_both_files_and_closes_back()
    {
        // The random part gives each run a folder of its own, so files left by another run cannot
        // satisfy the export checks.
        string folder = Path.Combine(Path.GetTempPath(), "kandrel-telemetry-screen-" + Guid.NewGuid().ToString("N"));
        var options = new EngineOptions { RethrowExceptions = true, LogToStandardError = false };
        options.Settings[RaceCommandLine.RacersSetting] = "3";
        options.Settings[RaceCommandLine.LapsSetting] = "2";
        // No one steers here, so the player's car, racer 0, must be driven by the game for the
        // wait below to end.
        options.Settings[RaceCommandLine.AutoplaySetting] = "true";
        options.Settings[LapTelemetry.FolderSetting] = folder;
        using var host = new HeadlessHost(KandrelContent.Install, options);
        host.Context.MakeCurrent();
        host.LoadScene(TestTrackScene.Name);
        Assert.True(host.StepUntil(() => KD_SceneManager.instance!.racerInfo[0].finishedRace, 30_000), "the race never finished");
        // The finish panel ignores keys during its grace period, so T is pressed just after that
        // has passed.
        host.StepSeconds(RaceHudView.KeyGraceSeconds + 0.1f);
        var screen = GameObject.FindObjectOfType<TelemetryScreen>()!;
        var finishPanel = host.Find(RaceHud.FinishPanelName)!;
        Assert.True(finishPanel.ActiveSelf);
        Assert.False(screen.IsOpen);
        try
        {
            host.Tap(KeyCode.T);
            Assert.True(screen.IsOpen);
            Assert.False(finishPanel.ActiveSelf);

            // The screen plots lap 2 over lap 1, as the recorded samples have them.
            var samples = LapTelemetry.Of(host.Context).Samples;
            var chart = screen.Chart!;
            Assert.Equal((2, 1), (chart.LastLap, chart.QuickestLap));
            Assert.Equal(samples.Where(s => s.Lap == 2), chart.Last);
            Assert.Equal(samples.Where(s => s.Lap == chart.QuickestLap), chart.Quickest);
            Assert.True(chart.Last.Count > 100);
            // The picture on the screen is the plot's own, pixel for pixel (the texture's rows run from the bottom).
            var rgb = TelemetryPlot.Render(chart.Last, chart.Quickest, chart.Lost);
            var texture = screen.plot!.Texture!;
            foreach (var (x, y) in new[] { (300, 100), (700, 300), (1000, 500), (600, 700) })
            {
                // The rendered bytes run from the top row and the texture from the bottom, so y is
                // mirrored: 100 is read at Height - 101. In the byte array a pixel takes three
                // values, hence the factor 3 in the index.
                var c = texture.GetPixel(x, TelemetryPlot.Height - 1 - y);
                int at = (y * TelemetryPlot.Width + x) * 3;
                Assert.Equal((rgb[at], rgb[at + 1], rgb[at + 2]), (Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B)));
            }
            Assert.Contains("Last lap 2", screen.summary!.Value);

            // Export: the CSV by its key, the PNG by its button; the screen says where each went.
            host.Tap(KeyCode.Alpha1);
            string csv = Path.Combine(folder, "TestTrack-telemetry.csv");
            Assert.Contains(csv, screen.Status);
            // The file holds one line more than there are samples, so a lost or doubled sample
            // changes the count.
            Assert.Equal(samples.Count + 1, File.ReadAllLines(csv).Length);
            host.Click(host.Find(TelemetryScreen.PngName)!.GetComponent<RectTransform>()!.ScreenRect.Center);
            string png = Path.Combine(folder, "TestTrack-telemetry.png");
            Assert.Contains(png, screen.Status);
            // These four bytes open the PNG signature: 137, then the letters P, N and G.
            Assert.Equal(new byte[] { 137, 80, 78, 71 }, File.ReadAllBytes(png)[..4]);

            // Escape closes it without pausing the race, and the panel's keys work again.
            host.Tap(KeyCode.Escape);
            Assert.False(screen.IsOpen);
            Assert.True(finishPanel.ActiveSelf);
            Assert.Equal(1f, host.Time.TimeScale);
            Assert.False(KD_SceneManager.instance!.watchingReplay);

            // The same round trip again, now by mouse, since keys and buttons reach the screen by
            // different ways.
            host.Click(host.Find(TelemetryScreen.ButtonName)!.GetComponent<RectTransform>()!.ScreenRect.Center);
            Assert.True(screen.IsOpen);
            host.Click(host.Find(TelemetryScreen.CloseName)!.GetComponent<RectTransform>()!.ScreenRect.Center);
            Assert.False(screen.IsOpen);
            Assert.True(finishPanel.ActiveSelf);
        }
        finally
        {
            // The folder may be missing if a check failed before the export, and deleting a
            // missing folder would throw and hide that failure.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The host gets no folder setting, and the race has only reached the green light, so there is
    /// neither a place to write to nor a lap to plot. Open and ExportCsv are called directly
    /// because the finish panel is not up yet.
    /// </summary>
    [Fact]
    public void A_game_that_keeps_no_files_says_so_instead_of_exporting()
    {
        using var host = new HeadlessHost(KandrelContent.Install);
        host.Context.MakeCurrent();
        TestTrackRace.AtTheGreenLight(host);
        var screen = GameObject.FindObjectOfType<TelemetryScreen>()!;
        screen.Open();
        screen.ExportCsv();
        Assert.Contains("keeps no files", screen.Status);
        Assert.Contains("No lap", screen.empty!.Value);
        Assert.True(screen.empty.GameObject.ActiveSelf);
    }
}
