/*
 * Records races, plays them again in fresh games and checks that the replay ends on the same pose
 * hash as the race. Game makes the recording host, RecordFinishedRace runs a one-lap race to its
 * end, and Tapes does the stepping for recording and replay. The file tests save and load tapes,
 * and feed the loader input it must refuse with a message. The last part opens the replay viewer
 * on a finished race and checks seeking, speed and the return to the race.
 */
using System.Globalization;
using Velmora.Engine;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Hud;
using Velmora.Kandrel.Content.Scenes;

namespace Velmora.Kandrel.Tests.Race;

/// <summary>A race recorded as it is played and played again from its recording, in fresh games.</summary>
public sealed class ReplayTests
{
    private static HeadlessHost Game(bool autoplay, int racers = 4)
    {
        var options = new EngineOptions { RethrowExceptions = true, LogToStandardError = false };
        options.Settings[RaceCommandLine.RacersSetting] = racers.ToString(CultureInfo.InvariantCulture);
        options.Settings[RaceCommandLine.LapsSetting] = "1";
        if (autoplay) options.Settings[RaceCommandLine.AutoplaySetting] = "true";
        var host = new HeadlessHost(KandrelContent.Install, options);
        host.Context.MakeCurrent();
        return host;
    }

    /// <summary>
    /// Records one computer-driven lap; frameTime gives the length of each frame, and the host is
    /// gone on return, so the tape has to carry what a replay needs.
    /// </summary>
    private static RaceTape RecordFinishedRace(Func<int, float> frameTime, bool loadedLate = false)
    {
        using var host = Game(autoplay: true);
        if (loadedLate)
        {
            // As the window does: frames of a loading screen first, leaving the clock mid-step.
            host.FrameTime = 0.0137f;
            // Seven frames of 0.0137 s make 0.0959 s, which is 5.75 sixtieths, so the scene does
            // not load on a whole frame count.
            host.Step(7);
        }
        host.LoadScene(TestTrackScene.Name);
        return Tapes.RecordToFinish(host, frameTime, 20_000);
    }

    private static RacePlayback Replay(RaceTape tape) => Tapes.Replay(tape);

    public static TheoryData<string> FrameTimings => new() { "fixed", "window", "window, loaded late" };

    [Theory]
    [MemberData(nameof(FrameTimings))]
    public void A_finished_race_replayed_twice_ends_on_its_own_pose_hash(string timing)
    {
        // The name picks the timing: "fixed" steps 1/60 s throughout, both others use
        // Tapes.WindowFrame, and the ending "late" adds the frames before loading.
        var tape = RecordFinishedRace(timing == "fixed" ? _ => 1f / 60f : Tapes.WindowFrame, loadedLate: timing.EndsWith("late", StringComparison.Ordinal));

        var first = Replay(tape);
        // The same tape is used twice, so a replay that altered its tape or left something behind
        // would show in the second run.
        var second = Replay(tape);

        Assert.True(first.Matched, $"first replay ended on {first.EndHash:x16}, the race on {tape.FinishHash:x16}");
        Assert.True(second.Matched, $"second replay ended on {second.EndHash:x16}");
        Assert.True(tape.PoseCount > 100, $"only {tape.PoseCount} poses were kept");
    }

    [Fact]
    public void A_saved_replay_plays_the_same_after_reading_and_one_frame_changed_drifts()
    {
        var tape = RecordFinishedRace(Tapes.WindowFrame);
        string path = Path.Combine(Path.GetTempPath(), "kandrel-replay-" + Guid.NewGuid().ToString("N") + RaceRecorder.Extension);
        try
        {
            tape.Save(path);
            var read = RaceTape.Load(path);
            Assert.Equal((tape.Scene, tape.FrameCount, tape.PoseCount, tape.FinishHash), (read.Scene, read.FrameCount, read.PoseCount, read.FinishHash));
            Assert.True(Replay(read).Matched);

            // One frame a little longer early in the race: the hash must notice.
            BitConverter.TryWriteBytes(read.frames.AsSpan(200 * 5), 0.03f);
            // The frame records are five bytes apart, so 200 * 5 = 1000 is where frame 200 starts,
            // and the four bytes written there replace its length with 0.03 s. The match just
            // before shows that this change alone causes the drift.
            Assert.False(Replay(read).Matched);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_player_driving_with_the_keys_replays_exactly()
    {
        using var host = Game(autoplay: false);
        TestTrackRace.AtTheGreenLight(host);
        host.Input.Press(KeyCode.W);
        // Throttle, right and left come and go at different frames, so the replay has to repeat
        // the keys at the right moments and not just hold one.
        host.Step(240);
        host.Input.Press(KeyCode.D);
        host.Step(40);
        host.Input.Release(KeyCode.D);
        host.Input.Press(KeyCode.A);
        host.Step(25);
        host.Input.Release(KeyCode.A);
        host.Tap(KeyCode.W);
        host.Step(60);
        // The race is not over, so the recording is ended by hand; the hash is that of the cars at
        // this point.
        var tape = RaceRecorder.Of(host.Context).Finish()!;

        var replay = Replay(tape);

        Assert.True(replay.Matched, $"the replay ended on {replay.EndHash:x16}, the drive on {tape.FinishHash:x16}");
    }

    /// <summary>
    /// Each row is a name, the bytes of a file and a part of the expected message. A replay starts
    /// with the four letters KDRP and a version in four bytes, lowest first: 0 counts as older and
    /// 9 as newer. The last row has the right version, so it passes these checks and fails on the
    /// six bytes after them.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { "empty", [], "is not a replay" },
        { "another file", "{\"int\":{}}"u8.ToArray(), "is not a replay" },
        { "older", [.. "KDRP"u8, 0, 0, 0, 0], "older game" },
        { "newer", [.. "KDRP"u8, 9, 0, 0, 0], "newer game" },
        { "not packed", [.. "KDRP"u8, RaceTape.Version, 0, 0, 0, 1, 2, 3, 4, 5, 6], "damaged" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_no_playable_replay_gets_a_message(string what, byte[] bytes, string message)
    {
        string path = Path.Combine(Path.GetTempPath(), "kandrel-bad-" + what.Replace(' ', '-') + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, bytes);
        try
        {
            // The loader must turn each bad file into its own exception type; any other exception
            // fails the test.
            var e = Assert.Throws<ReplayFileException>(() => RaceTape.Load(path));
            Assert.Contains(message, e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_cut_short_missing_or_endless_replay_gets_a_message()
    {
        var tape = RecordFinishedRace(_ => 1f / 60f);
        string path = Path.Combine(Path.GetTempPath(), "kandrel-cut-" + Guid.NewGuid().ToString("N"));
        try
        {
            tape.Save(path);
            var whole = File.ReadAllBytes(path);
            // The first half still has the right start, so the loader gets past the header and
            // must notice that the data breaks off.
            File.WriteAllBytes(path, whole[..(whole.Length / 2)]);
            Assert.Contains("damaged", Assert.Throws<ReplayFileException>(() => RaceTape.Load(path)).Message);
        }
        finally
        {
            File.Delete(path);
        }
        // The file has just been deleted, so the same path now stands for a missing one.
        Assert.Contains("cannot be read", Assert.Throws<ReplayFileException>(() => RaceTape.Load(path)).Message);
        // This device gives zeros without end, so the loader must refuse it by its first bytes;
        // trying to read it whole would not finish.
        Assert.Contains("not a replay", Assert.Throws<ReplayFileException>(() => RaceTape.Load("/dev/zero")).Message);
    }

    [Fact]
    public void The_viewer_seeks_away_and_back_to_the_same_frame_and_gives_the_race_back_on_closing()
    {
        using var host = Game(autoplay: true);
        host.LoadScene(TestTrackScene.Name);
        Assert.True(host.StepUntil(() => RaceRecorder.Of(host.Context).LastTape is not null, 20_000), "the race never finished");
        // Steps past the time in which the result screen holds back its keys, as keys are pressed
        // further down.
        host.StepSeconds(RaceHudView.KeyGraceSeconds + 0.1f);
        var race = KD_SceneManager.instance!;
        var cars = race.racerInfo.Select(r => r.racer!.Transform).ToArray();
        // The poses at the end of the race, kept to check that closing the viewer puts the cars
        // back.
        var before = cars.Select(t => (t.Position, t.Rotation)).ToArray();
        var viewer = GameObject.FindObjectOfType<ReplayViewer>()!;

        viewer.Open();
        Assert.True(viewer.IsOpen);
        Assert.True(viewer.panel!.ActiveSelf);
        Assert.False(viewer.finishPanel!.ActiveSelf);

        // With playback stopped, Seek alone sets the time and the poses can be compared exactly.
        viewer.Playing = false;
        viewer.Seek(20);
        var at20 = cars.Select(t => (t.Position, t.Rotation)).ToArray();
        viewer.Seek(45);
        // Shows that seeking moves the cars; if it did nothing, the comparison below would pass as
        // well.
        Assert.NotEqual(at20[0].Position, cars[0].Position);
        viewer.Seek(3);
        viewer.Seek(20);
        // The first visit to 20 came from the start, this one from 3 after a jump to 45. Exact
        // equality means a pose depends on the time and not on the way there.
        Assert.Equal(at20, cars.Select(t => (t.Position, t.Rotation)).ToArray());
        // Between two samples the car lies on the curve through them, not off in the field.
        var timeline = new ReplayTimeline(RaceRecorder.Of(host.Context).LastTape!);
        var (a, _) = timeline.Pose(20.0, 0);
        var (b, _) = timeline.Pose(20.1, 0);
        // In a tenth of a second the car must move at least 1 cm and at most 8 m, which is 80 m/s.
        Assert.InRange(Vector3.Distance(a, b), 0.01f, 8f);

        // Playing at 4x moves the clock four frames' worth a frame.
        viewer.Playing = true;
        host.Tap(KeyCode.UpArrow);
        host.Tap(KeyCode.UpArrow);
        double t0 = viewer.Time;
        host.Step(10);
        // Ten frames of 1/60 s at four times the speed are 0.667 s on the viewer's clock.
        Assert.Equal(4.0 * 10 / 60.0, viewer.Time - t0, 3);

        // The key stays down during the checks and is released afterwards, so the state is read
        // while the game still sees it held.
        host.Input.Press(KeyCode.Escape);
        host.Step();
        Assert.False(viewer.IsOpen);
        Assert.True(viewer.finishPanel!.ActiveSelf);
        // Escape closed the viewer; it did not pause the race as well.
        Assert.Equal(1f, host.Time.TimeScale);
        // Put back where they were (the rotation as the transform keeps it, normalised).
        for (int i = 0; i < cars.Length; i++)
        {
            Assert.Equal(before[i].Position, cars[i].Position);
            // The dot product of two unit rotations is 1 when they are equal, so this allows for
            // rounding and hardly any turn.
            Assert.True(Quaternion.Dot(before[i].Rotation, cars[i].Rotation) > 0.999999f, $"car {i} was turned");
        }
        host.Input.Release(KeyCode.Escape);
        host.Step();

        // The panel's Y key opens it too.
        host.Tap(KeyCode.Y);
        Assert.True(viewer.IsOpen);
    }

    /// <summary>
    /// Spaces and slashes become dashes, and dots and slashes at the start are dropped, so a scene
    /// name cannot lead into another folder. A name with nothing left over becomes "race".
    /// </summary>
    [Theory]
    [InlineData("Kandrel Speedbowl", "Kandrel-Speedbowl")]
    [InlineData("../../etc/passwd", "etc-passwd")]
    [InlineData("///", "race")]
    public void Scene_names_become_plain_file_names(string scene, string file) => Assert.Equal(file, RaceTape.FileName(scene));
}
