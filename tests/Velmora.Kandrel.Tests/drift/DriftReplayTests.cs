using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Drift;
using Velmora.Kandrel.Content.Hud;

using Velmora.Kandrel.Tests.Race;

namespace Velmora.Kandrel.Tests.Drift;

/// <summary>A drift level recorded under the autopilot and played again from its recording, in fresh games.</summary>
[Collection(DriftCollection.Name)]
public sealed class DriftReplayTests
{
    private static HeadlessHost Game()
    {
        var options = new EngineOptions { RethrowExceptions = true, LogToStandardError = false };
        options.Settings[RaceCommandLine.AutoplaySetting] = "true";
        var host = new HeadlessHost(KandrelContent.Install, options);
        host.Context.MakeCurrent();
        return host;
    }

    /// <summary>Drives the level's lap under the autopilot to the finish panel; the game is left running there.</summary>
    private static RaceTape Record(HeadlessHost host, string scene, Func<int, float> frameTime)
    {
        host.LoadScene(scene);
        return Tapes.RecordToFinish(host, frameTime, 12_000);
    }

    // The replayed finish is the recording's: the same lap, on the sandbox's copy of the progress.
    private static RacePlayback Replay(RaceTape tape) => Tapes.Replay(tape, () => Assert.True(GameUI.manage!.gameFinished));

    // Where frame n's time starts in the packed frames: each is its time and flags, then any input that changed.
    private static int FrameStart(RaceTape tape, int n)
    {
        var frames = new RaceTape.FrameReader(tape);
        int at = 0;
        for (int f = 0; f < n && frames.Next(); f++)
            at += 5 + (frames.KeysChanged ? RaceTape.KeyBytes : 0) + (frames.AnalogChanged ? InputState.RecordedAnalog * 4 : 0);
        return at;
    }

    [Theory]
    [InlineData("fixed")]
    [InlineData("window")]
    public void A_finished_drift_level_replayed_twice_ends_on_its_own_pose_hash(string timing)
    {
        RaceTape tape;
        using (var host = Game()) tape = Record(host, DriftTestScene.Name, timing == "fixed" ? _ => 1f / 60f : Tapes.WindowFrame);

        Assert.Equal((DriftTestScene.Name, 1), (tape.Scene, tape.Racers));
        Assert.True(tape.PoseCount > 300, $"only {tape.PoseCount} poses were kept");
        var first = Replay(tape);
        var second = Replay(tape);

        Assert.True(first.Matched, $"first replay ended on {first.EndHash:x16}, the lap on {tape.FinishHash:x16}");
        Assert.True(second.Matched, $"second replay ended on {second.EndHash:x16}");
    }

    [Fact]
    public void A_drift_replay_is_saved_under_the_level_name_and_plays_the_same_after_reading()
    {
        string folder = Path.Combine(Path.GetTempPath(), "kandrel-drift-replays-" + Guid.NewGuid().ToString("N"));
        try
        {
            RaceTape tape;
            string? path;
            using (var host = Game())
            {
                host.Context.Options.Settings[RaceRecorder.FolderSetting] = folder;
                tape = Record(host, DriftTestScene.Name, Tapes.WindowFrame);
                path = RaceRecorder.Of(host.Context).LastPath;
            }
            Assert.Equal(Path.Combine(folder, "DriftTest" + RaceRecorder.Extension), path);
            var read = RaceTape.Load(path!);
            Assert.Equal((tape.Scene, tape.FrameCount, tape.PoseCount, tape.FinishHash), (read.Scene, read.FrameCount, read.PoseCount, read.FinishHash));
            Assert.True(Replay(read).Matched);

            // One frame a little longer early in the lap: the hash must notice.
            BitConverter.TryWriteBytes(read.frames.AsSpan(FrameStart(read, 200)), 0.03f);
            Assert.False(Replay(read).Matched);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Watch_replay_on_the_drift_finish_panel_plays_the_car_and_close_gives_the_panel_back()
    {
        using var host = Game();
        var tape = Record(host, DriftTestScene.Name, _ => 1f / 60f);
        host.Step(5);
        var hud = GameUI.manage!;
        var finish = hud.panels.gameFinish.root!;
        Assert.True(finish.ActiveSelf);
        var car = AIControl.CurrentVehicle!.Transform;
        var parked = (car.Position, car.Rotation);
        var viewer = GameObject.FindObjectOfType<ReplayViewer>()!;

        viewer.Open();
        Assert.True(viewer.IsOpen);
        Assert.False(finish.ActiveSelf);
        Assert.True(viewer.panel!.ActiveSelf);
        // The car is on the recording: at a pose a second in, far from where it parked after the line.
        viewer.Playing = false;
        viewer.Seek(1.0);
        var timeline = new ReplayTimeline(tape);
        Assert.Equal(timeline.Pose(1.0, 0).position, car.Position);
        Assert.True(Vector3.Distance(car.Position, parked.Position) > 1f);
        // Frames go by half a lap away from where the car stopped: it stays on the recording, not put back on the route.
        viewer.Seek(30.0);
        host.Step(3);
        Assert.Equal(timeline.Pose(30.0, 0).position, car.Position);

        // Every camera, the helmet one from the driver's seat inside the car.
        viewer.NextView();
        Assert.Equal(ReplayViewer.View.Helmet, viewer.CameraView);
        host.Step();
        var eye = car.Find(Velmora.Kandrel.Content.Cars.CarTemplates.DriverEyeName)!;
        Assert.True(Vector3.Distance(Velmora.Engine.Camera.Main!.Transform.Position, eye.Position) < 0.01f);

        // Escape closes the viewer rather than pausing the level.
        host.Input.Press(KeyCode.Escape);
        host.Step();
        Assert.False(viewer.IsOpen);
        Assert.Equal(parked.Position, car.Position);
        host.Input.Release(KeyCode.Escape);
        host.Step();
        Assert.True(finish.ActiveSelf);
        Assert.False(hud.gamePaused);

        // The panel's button and its Y key open it as well.
        host.Click(host.Find(DriftHud.WatchReplayName)!.GetComponent<RectTransform>()!.ScreenRect.Center);
        Assert.True(viewer.IsOpen);
        viewer.Close();
        host.Step();
        host.Tap(KeyCode.Y);
        Assert.True(viewer.IsOpen);
    }
}
