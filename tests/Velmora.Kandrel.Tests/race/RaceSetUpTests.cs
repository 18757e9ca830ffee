/*
 * Checks how a race on the test track is set up and started: the grid, the countdown, the
 * hand-over to the drivers, the timer text and the waypoint count. Each test builds its own
 * headless host with the wanted number of racers, then lets TestTrackRace step it to the grid or
 * to the green light. From there the tests read the state from KD_SceneManager.instance, which
 * exists only once the track is loaded. Time moves only when the host is stepped, 0.02 s a frame,
 * so waits are exact numbers of frames.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Scenes;

namespace Velmora.Kandrel.Tests.Race;

public sealed class RaceSetUpTests
{
    /// <summary>
    /// Leaving racers null or autoplay false leaves that setting out altogether. Exceptions are
    /// rethrown so that an error inside a game script fails the test instead of ending up in a log.
    /// </summary>
    private static HeadlessHost Host(int? racers = null, bool autoplay = false)
    {
        var options = new EngineOptions { RethrowExceptions = true, LogToStandardError = false };
        if (racers is int n) options.Settings[RaceCommandLine.RacersSetting] = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (autoplay) options.Settings[RaceCommandLine.AutoplaySetting] = "true";
        return new HeadlessHost(KandrelContent.Install, options, 0.02f);
    }

    [Fact]
    public void The_player_starts_at_spawn_point_0_and_the_opponents_from_the_catalogue_in_order_behind_their_names()
    {
        using var host = Host(racers: 4);
        TestTrackRace.OnTheGrid(host);
        var manager = KD_SceneManager.instance!;
        var names = KDT_PlayerPrefs.opponentVehicles.opponentNames;

        Assert.Equal(4, manager.racerInfo.Length);
        Assert.Equal(["Player", names[0], names[1], names[2]], manager.racerInfo.Select(r => r.racerName));
        for (int j = 0; j < 4; j++)
        {
            var record = manager.racerInfo[j];
            Assert.Equal(record.racerName, record.racer!.Name);
            // Positions and laps count from 1 but opponentNumber counts from 0, so the third car
            // (j = 2) is expected to read (3, 1, 2).
            Assert.Equal((j + 1, 1, j), (record.position, record.lap, record.aIHelper_Default!.opponentNumber));
            Assert.Equal(manager.spawnPoints[j]!.Transform.Position, record.racer.Transform.Position);
            Assert.Same(manager.Waypoints[0], record.currentWaypoint);
            Assert.False(manager.spawnPoints[j]!.ActiveSelf);
        }
        Assert.Same(manager.racerInfo[0].racer!.GetComponent<KD_CarUserControl>(), manager.playerController);
        Assert.False(manager.managerReference.managerCamera!.ActiveSelf);
        // Four racers are the player and three opponents, so names[3] is the first catalogue name
        // that must not have a car.
        Assert.Null(host.Find(names[3]));
    }

    [Fact]
    public void The_cars_wait_frozen_through_the_countdown_with_its_sound_and_the_green_light_hands_them_to_their_drivers()
    {
        using var host = Host(racers: 3);
        TestTrackRace.OnTheGrid(host);
        var manager = KD_SceneManager.instance!;
        Assert.Equal(KDT_PlayerPrefs.raceData.readyTime[0], manager.gameTime, 1);
        host.Step();
        // One 0.02 s step after the grid the clock reads 2.980, so the countdown starts from 3 s.
        Assert.Equal("00:02.980", host.Find("Timer Text")!.GetComponent<Text>()!.Value);

        // The clock is now at about 2.08 s, and the next 0.2 s takes it to about 1.88 s. The sound
        // has to start between the two.
        host.StepSeconds(0.9f);
        Assert.Null(host.Find(KD_SceneManager.RaceTimerSoundName));
        host.StepSeconds(0.2f);
        Assert.NotNull(host.Find(KD_SceneManager.RaceTimerSoundName));
        Assert.All(manager.racerInfo, r => Assert.Equal(RigidbodyConstraints.FreezeAll, r.rbody!.Constraints));
        Assert.All(manager.racerInfo, r => Assert.False(r.aIHelper_Default!.Enabled));
        Assert.False(manager.playerController!.Enabled);

        Assert.True(host.StepUntil(() => manager.startedRace, 200));
        // The hand-over is checked one step after startedRace turns true, not within the same
        // frame.
        host.Step();
        Assert.True(manager.countUp && !manager.countDown);
        Assert.All(manager.racerInfo, r => Assert.Equal(RigidbodyConstraints.None, r.rbody!.Constraints));
        Assert.True(manager.playerController.Enabled);
        // Without autoplay the player's car also carries a computer driver, which must stay off
        // while the user control is on. The opponents are the other way round.
        Assert.False(manager.racerInfo[0].aIHelper_Default!.Enabled);
        Assert.True(manager.racerInfo[1].aIHelper_Default!.Enabled && manager.racerInfo[2].aIHelper_Default!.Enabled);

        // The clock now counts the race time up.
        host.StepSeconds(1f);
        Assert.InRange(manager.gameTime, 0.95f, 1.05f);
    }

    [Fact]
    public void With_autoplay_the_players_car_is_driven_by_its_own_driver_from_the_start()
    {
        using var host = Host(racers: 2, autoplay: true);
        var car = TestTrackRace.AtTheGreenLight(host);
        host.Step();
        Assert.True(car.GetComponent<KD_AIHelper>()!.Enabled);
        Assert.False(car.GetComponent<KD_CarUserControl>()!.Enabled);
        var start = car.Transform.Position;
        host.StepSeconds(4f);
        // More than 15 m in 4 s asks for an average of only 3.75 m/s, enough to tell a driven car
        // from one that merely settles on its wheels.
        Assert.True(Vector3.Distance(start, car.Transform.Position) > 15f, $"moved {Vector3.Distance(start, car.Transform.Position)} m, desired {car.GetComponent<KD_AIHelper>()!.desiredSpeed}, speed {car.GetComponent<KD_CarController>()!.speed}");
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1.5f, true)]
    public void A_short_ready_time_starts_at_once_or_plays_the_countdown_from_its_first_counted_frame(float readyTime, bool sound)
    {
        using var host = Host(racers: 2);
        host.Context.MakeCurrent();
        // The ready time has to be in place before the track loads, because the countdown starts
        // from it.
        KDT_PlayerPrefs.raceData.readyTime[0] = readyTime;
        TestTrackRace.OnTheGrid(host);
        var manager = KD_SceneManager.instance!;
        host.Step();
        // With 0 s the race is on after a single step and the sound is skipped. With 1.5 s the
        // clock starts below the point where the sound is due, so it plays on the first counted
        // frame.
        Assert.Equal(readyTime == 0f, manager.startedRace);
        Assert.Equal(sound, manager.playedRaceTimerAudio);
    }

    /// <summary>
    /// The cases cover the edges of the format. 3725.5 s is 62 min 5.5 s and shows 02:05.500,
    /// because whole hours are dropped. 59.9996 s rounds up and carries into the minutes, 0.0004 s
    /// rounds down to zero, and a negative time shows as zero.
    /// </summary>
    [Theory]
    [InlineData(7.25, "00:07.250")]
    [InlineData(3725.5, "02:05.500")]
    [InlineData(59.9996, "01:00.000")]
    [InlineData(0.0004, "00:00.000")]
    [InlineData(-0.01, "00:00.000")]
    public void The_timer_shows_minutes_seconds_and_milliseconds(double seconds, string text)
    {
        using var host = Host(racers: 2);
        TestTrackRace.OnTheGrid(host);
        var manager = KD_SceneManager.instance!;
        manager.GenTimeSpanFromSeconds(seconds);
        Assert.Equal(text, manager.timeString);
        Assert.Equal(text, manager.managerReference.timerText!.Value);
    }

    [Fact]
    public void Passing_the_waypoints_in_order_counts_and_reaching_one_resets_the_drivers_lost_timer()
    {
        using var host = Host(racers: 2);
        TestTrackRace.OnTheGrid(host);
        var manager = KD_SceneManager.instance!;
        var record = manager.racerInfo[1];
        record.aIHelper_Default!.timer = 5f;
        // Waypoint 2 is out of turn while waypoint 1 is still due, so neither the count nor the
        // driver's timer may change. The 5 s set above makes a wrong reset visible.
        manager.ChangeTarget(1, 2);
        Assert.Equal((0, 5f), (record.nextWP, record.aIHelper_Default.timer));
        manager.ChangeTarget(1, 1);
        Assert.Equal((1, 0f, 2f), (record.nextWP, record.aIHelper_Default.timer, record.positionScore));
        Assert.Same(manager.Waypoints[1], record.currentWaypoint);
        // Reaching the last waypoint wraps nextWP back to 0 and raises the lap from 1 to 2.
        for (int k = 2; k <= manager.TotalWaypoints; k++) manager.ChangeTarget(1, k);
        Assert.Equal((0, 2), (record.nextWP, record.lap));
    }

    [Fact]
    public void Twelve_drivers_leave_the_grid_and_all_are_on_their_way_round_after_20_s_even_after_the_first_corners_jostling()
    {
        using var host = Host(racers: 12, autoplay: true);
        TestTrackRace.AtTheGreenLight(host);
        host.StepSeconds(20f);
        var manager = KD_SceneManager.instance!;
        Assert.All(manager.racerInfo, r => Assert.True(r.aIHelper_Default!.progressDistance > 100f, $"{r.racerName} covered {r.aIHelper_Default.progressDistance:F0} m"));
        var covered = manager.racerInfo.Select(r => r.aIHelper_Default!.progressDistance).Order().ToArray();
        // The distances are sorted upwards, so covered[6] is the seventh smallest of twelve. If it
        // is above 150 m, so are the five after it, which makes at least six cars.
        Assert.True(covered[6] > 150f, $"half the field covered less than {covered[6]:F0} m");
        // A physics blow-up shows as NaN or infinity in the position.
        Assert.All(manager.racerInfo, r => Assert.True(float.IsFinite(r.racer!.Transform.Position.X)));
    }
}
