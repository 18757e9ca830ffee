/*
 * Races two laps to obtain a tape and the ghost of the best lap, then tries that ghost in fresh
 * games. RaceTwoLaps runs and disposes its own host, so each test carries the results over by
 * hand: it offers the ghost to the new host's GhostKeeper before the race is loaded. The tests
 * cover where the ghost drives, how the G key hides it, and which laps and files are accepted.
 */
using System.Globalization;
using Velmora.Engine;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Scenes;

namespace Velmora.Kandrel.Tests.Race;

/// <summary>The ghost of the quickest lap, kept from one race and driven in the next.</summary>
public sealed class GhostTests
{
    private static HeadlessHost Game(Action<EngineOptions>? more = null)
    {
        var options = new EngineOptions { RethrowExceptions = true, LogToStandardError = false };
        options.Settings[RaceCommandLine.RacersSetting] = "3";
        options.Settings[RaceCommandLine.LapsSetting] = "2";
        options.Settings[RaceCommandLine.AutoplaySetting] = "true";
        // Runs after the defaults, so a caller can override the three race settings.
        more?.Invoke(options);
        var host = new HeadlessHost(KandrelContent.Install, options);
        host.Context.MakeCurrent();
        return host;
    }

    /// <summary>
    /// Races in a host of its own and returns the tape with the kept lap. The host is gone on
    /// return, so neither result may need the game that made it.
    /// </summary>
    private static (RaceTape tape, GhostLap ghost) RaceTwoLaps()
    {
        using var host = Game();
        host.LoadScene(TestTrackScene.Name);
        Assert.True(host.StepUntil(() => RaceRecorder.Of(host.Context).LastTape is not null, 30_000), "the race never finished");
        var ghost = GhostKeeper.Of(host.Context).Best(TestTrackScene.Name, KDT_PlayerPrefs.raceData.vehicleNumber);
        Assert.NotNull(ghost);
        // Ties the ghost to the race: its lap time must be the player's best lap to three
        // decimals.
        Assert.Equal(KD_SceneManager.instance!.racerInfo[0].bestLapTime, ghost!.LapTime, 3);
        return (RaceRecorder.Of(host.Context).LastTape!, ghost);
    }

    [Fact]
    public void The_ghost_of_the_quickest_lap_drives_where_the_car_drove_at_the_same_time_into_the_lap()
    {
        var (tape, ghost) = RaceTwoLaps();

        // The same race again, now with the ghost: on the lap it was made from, the ghost and the car must coincide.
        using var host = new HeadlessHost(KandrelContent.Install, new EngineOptions { RethrowExceptions = true, LogToStandardError = false });
        host.Context.MakeCurrent();
        var keeper = GhostKeeper.Of(host.Context);
        keeper.Offer(ghost);
        // Ghost and playback both go in before the scene loads, so they are in place from the
        // first frame of the race.
        var playback = RacePlayback.Install(host.Context, tape);
        host.LoadScene(tape.Scene);
        var worst = new Dictionary<int, float>();
        float travel = 0f;
        while (!playback.Done)
        {
            host.Step();
            var race = KD_SceneManager.instance!;
            // Frames without a ghost are skipped and leave no entry in worst, which is why the
            // number of laps seen is checked after the loop.
            if (!keeper.GhostShowing || keeper.GhostCar is not { } car) continue;
            var player = race.racerInfo[0];
            float gap = Vector3.Distance(car.Transform.Position, player.racer!.Transform.Position);
            // Keeps the largest gap of each lap under its lap number; a lap not seen yet starts
            // from 0.
            worst[player.lap] = Math.Max(worst.GetValueOrDefault(player.lap), gap);
            // Speed over 60 is the distance covered in one frame at 60 frames a second: 48 m/s
            // gives 0.8 m.
            travel = Math.Max(travel, player.rbody!.Velocity.Length() / 60f);
        }
        Assert.True(worst.Count == 2, "the ghost did not drive both laps");
        // The ghost was made from one of the two laps and may part from the car on the other, so
        // the lap with the smaller worst gap counts. Gaps of 0.4 m and 9 m with a travel of 0.8 m
        // pass, since 0.4 is within one frame's travel.
        Assert.True(worst.Values.Min() <= travel, $"the ghost strayed {worst.Values.Min():0.00} m from the car on its own lap (a frame's travel is {travel:0.00} m)");
        // A ghost is only a look: nothing to collide with or be pushed by.
        Assert.Empty(keeper.GhostCar!.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Null(keeper.GhostCar.GetComponent<Rigidbody>());
    }

    [Fact]
    public void G_turns_the_ghost_off_and_on_and_the_setting_is_kept()
    {
        var (_, ghost) = RaceTwoLaps();
        using var host = Game();
        var keeper = GhostKeeper.Of(host.Context);
        keeper.Offer(ghost);
        TestTrackRace.AtTheGreenLight(host);
        host.Step(30);
        Assert.True(keeper.GhostShowing, "no ghost on the track");
        Assert.True(keeper.GhostCar!.GetComponentsInChildren<MeshRenderer>().Length > 3, "the ghost has no body to see");

        host.Tap(KeyCode.G);
        Assert.False(keeper.GhostShowing);
        // The ghost car still exists when switched off; its renderers are hidden, so switching it
        // on again needs no new car.
        Assert.All(keeper.GhostCar!.GetComponentsInChildren<MeshRenderer>(), part => Assert.False(part.Visible));
        Assert.Equal("OFF", host.Context.Preferences.GetString(GhostKeeper.Setting));
        host.Tap(KeyCode.G);
        Assert.True(keeper.GhostShowing);
    }

    [Fact]
    public void A_slower_lap_keeps_the_ghost_and_a_saved_ghost_reads_back_while_a_damaged_one_is_refused()
    {
        var (_, ghost) = RaceTwoLaps();
        using var host = Game();
        var keeper = GhostKeeper.Of(host.Context);
        Assert.True(keeper.Offer(ghost));
        var slower = ghost.Copy();
        slower.LapTime += 1f;
        // One second slower on the same scene and car: the offer must return false and leave the
        // first lap in place. The time was changed on a copy because the original is compared just
        // below.
        Assert.False(keeper.Offer(slower));
        Assert.Equal(ghost.LapTime, keeper.Best(ghost.Scene, ghost.Car)!.LapTime);

        string path = Path.Combine(Path.GetTempPath(), "kandrel-ghost-" + Guid.NewGuid().ToString("N") + GhostLap.Extension);
        try
        {
            ghost.Save(path);
            var read = GhostLap.Load(path);
            // Compared without tolerance, so saving may not round the lap time or the pose at 12.3
            // s.
            Assert.Equal((ghost.LapTime, ghost.Count, ghost.Pose(12.3f)), (read.LapTime, read.Count, read.Pose(12.3f)));
            var bytes = File.ReadAllBytes(path);
            // Keeps the first third of the file, so the start is genuine and the data breaks off.
            File.WriteAllBytes(path, bytes[..(bytes.Length / 3)]);
            Assert.Throws<ReplayFileException>(() => GhostLap.Load(path));
        }
        finally
        {
            // Runs after a failed assertion too; File.Delete does nothing if the save never made
            // the file.
            File.Delete(path);
        }
    }
}
