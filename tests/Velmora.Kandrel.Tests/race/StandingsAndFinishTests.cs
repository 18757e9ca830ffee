/*
 * Checks the race rules of KD_SceneManager in a headless game: ranking, waypoint order, laps,
 * finishes, prizes, the standings board, the wrong-way warning and resets. A typical test calls
 * Host to fix racers, laps and race number, then Grid to bring the race to its start, and then
 * drives the manager through ChangeTarget, hand-set racerInfo fields or simulated keys. The
 * manager is reached through the static KD_SceneManager.instance, and race data and saved progress
 * through the static KDT_PlayerPrefs, so a host's context must be current before either is used.
 * Order around Grid matters: opening a race scene works out values such as raceRewards, so a test
 * overrides those afterwards.
 */
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Hud;
using Velmora.Kandrel.Content.Scenes;

namespace Velmora.Kandrel.Tests.Race;

/// <summary>
/// Standings, laps and the finish on the test track: waypoints are reported to the manager as the
/// triggers report them, and cars are put where a case needs them, so each rule is seen alone.
/// </summary>
public sealed class StandingsAndFinishTests
{
    /// <summary>
    /// Builds a game with a frame time of 0.02 s and passes racers and laps as settings text,
    /// written in the invariant culture so the machine's language cannot alter the digits. With
    /// laps left null, no lap setting is made at all. The race number is chosen last, because
    /// KDT_PlayerPrefs is static and needs this host's context to be current. The caller owns the
    /// returned host and must dispose of it.
    /// </summary>
    private static HeadlessHost Host(int racers, int? laps = null, int raceNumber = 0)
    {
        var options = new EngineOptions { RethrowExceptions = true, LogToStandardError = false };
        options.Settings[RaceCommandLine.RacersSetting] = racers.ToString(CultureInfo.InvariantCulture);
        if (laps is int l) options.Settings[RaceCommandLine.LapsSetting] = l.ToString(CultureInfo.InvariantCulture);
        var host = new HeadlessHost(KandrelContent.Install, options, 0.02f);
        host.Context.MakeCurrent();
        // Below zero: the catalogue's last race.
        KDT_PlayerPrefs.SetRaceNumber(raceNumber >= 0 ? raceNumber : KDT_PlayerPrefs.raceData.raceNames.Length - 1);
        return host;
    }

    /// <summary>
    /// Returns the manager from the static instance, which is there only once the race scene is up;
    /// the null-forgiving mark relies on OnTheGrid having done that. Race data that the scene must
    /// see while it loads has to be changed before this call.
    /// </summary>
    private static KD_SceneManager Grid(HeadlessHost host)
    {
        TestTrackRace.OnTheGrid(host);
        return KD_SceneManager.instance!;
    }

    /// <summary>Reports every waypoint of one lap for a racer, in order.</summary>
    private static void Lap(KD_SceneManager manager, int racer)
    {
        // Waypoint numbers start at 1 here while Waypoints is indexed from 0, hence the inclusive
        // bound. The manager ignores a number reported out of turn, so the order is essential, and
        // the last number is the one that ends the lap.
        for (int k = 1; k <= manager.TotalWaypoints; k++) manager.ChangeTarget(racer, k);
    }

    /// <summary>
    /// Moves the car back from its next waypoint along that waypoint's forward direction, so the
    /// distance left is the number given: 8 puts it 8 metres before the gate. It reads
    /// currentWaypoint, so a test that changes the target must do so first.
    /// </summary>
    private static void PutCar(KD_SceneManager manager, int racer, float metresShortOfNext)
    {
        var record = manager.racerInfo[racer];
        var next = record.currentWaypoint!;
        record.racer!.Transform.Position = next.Position - next.Forward * metresShortOfNext;
    }

    /// <summary>
    /// Each row gives the scores, the metres short of the next waypoint and the expected standings,
    /// indexed by racer. In the first row the scores tie at 10, so 3 m beats 8 m beats 20 m and the
    /// standings are 2, 1, 3. In the third, 102 points lead even from 300 m away.
    /// </summary>
    public static TheoryData<float[], float[], int[]> Rankings => new()
    {
        // Same waypoints passed: the car nearer its next waypoint is ahead.
        { [10f, 10f, 10f], [8f, 3f, 20f], [2, 1, 3] },
        // Exactly equal totals share the larger standing, and standing 1 stays empty.
        { [10f, 10f, 4f], [5f, 5f, 1f], [2, 2, 3] },
        // A lap ahead outranks any distance to the next waypoint.
        { [102f, 100f, 98f], [300f, 0.5f, 0.5f], [1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(Rankings))]
    public void Racers_rank_by_waypoints_passed_then_by_distance_to_the_next(float[] scores, float[] distances, int[] positions)
    {
        using var host = Host(racers: 3);
        var manager = Grid(host);
        // The three cars get the same target before any is placed, since PutCar measures from it;
        // a differing target would change the distances being compared.
        for (int i = 0; i < 3; i++)
        {
            manager.racerInfo[i].positionScore = scores[i];
            manager.racerInfo[i].currentWaypoint = manager.Waypoints[5];
        }
        // Equal distances must be exactly equal: the cars stand on one line across the road.
        for (int i = 0; i < 3; i++) PutCar(manager, i, distances[i]);
        manager.CalculateRacerPositions();
        Assert.Equal(positions, manager.racerInfo.Select(r => r.position));
    }

    /// <summary>
    /// Covers the one-ranking delay between racerInfo and the board. The first call already sets
    /// the positions to 3, 3, 1, yet the text still lists the grid order; the second call writes
    /// out what the first one worked out.
    /// </summary>
    [Fact]
    public void The_board_shows_the_previous_ranking_and_racers_level_share_a_standing_each_on_a_row_of_their_own()
    {
        using var host = Host(racers: 3);
        var manager = Grid(host);
        var names = KDT_PlayerPrefs.opponentVehicles.opponentNames;
        var rows = manager.managerReference.positionText;
        // Four points put the second opponent clearly ahead, whatever its distance, so the tie
        // lies between the other two.
        manager.racerInfo[2].positionScore = 4f;
        // The player and the first opponent side by side: exactly level.
        for (int i = 0; i < 2; i++) PutCar(manager, i, 12f);
        manager.CalculateRacerPositions();
        Assert.Equal(["1   Player", "2   " + names[0], "3   " + names[1]], rows.Take(3).Select(t => t!.Value));
        Assert.Equal([3, 3, 1], manager.racerInfo.Select(r => r.position));
        manager.CalculateRacerPositions();
        // Nobody holds standing 2: the two level at 3 take rows 2 and 3, the player last, and no
        // row is left with an old name (on a grid of side-by-side pairs that showed racers twice).
        Assert.Equal(["1   " + names[1], "3   " + names[0], "3   Player"], rows.Take(3).Select(t => t!.Value));
        Assert.Equal(2, manager.playerStandingsRow);
    }

    /// <summary>
    /// Goes through KD_Waypoint.OnTriggerEnter instead of ChangeTarget, so it also covers finding
    /// the racer from the collider that touched the gate. An early gate leaves the count at 0, and
    /// two gates in order, one of them touched twice, give nextWP 2 and a score of 4: two points
    /// each, with nothing for the repeat.
    /// </summary>
    [Fact]
    public void Waypoints_count_only_in_order_through_the_triggers_and_a_repeated_or_unknown_car_counts_for_nothing()
    {
        using var host = Host(racers: 2);
        var manager = Grid(host);
        var gates = manager.Waypoints.Select(w => w!.GetComponent<KD_Waypoint>()!).ToArray();
        var car = manager.racerInfo[1].racer!.GetComponentInChildren<Collider>()!;
        var record = manager.racerInfo[1];

        gates[2].OnTriggerEnter(car);
        Assert.Equal((0, 0f), (record.nextWP, record.positionScore));
        gates[0].OnTriggerEnter(car);
        gates[0].OnTriggerEnter(car);
        gates[1].OnTriggerEnter(car);
        Assert.Equal((2, 4f), (record.nextWP, record.positionScore));
        Assert.Same(manager.Waypoints[2], record.currentWaypoint);

        // This collider belongs to no racer, and gate 2 is just the one the opponent needs next,
        // so a wrong match would show up as a count of 3.
        var stranger = new GameObject("Marshal's Van").AddComponent<BoxCollider>();
        gates[2].OnTriggerEnter(stranger);
        Assert.All(manager.racerInfo, r => Assert.Equal(r == record ? 2 : 0, r.nextWP));
    }

    [Fact]
    public void The_last_waypoint_ends_each_lap_and_the_last_lap_finishes_once_with_the_car_handed_to_its_driver()
    {
        using var host = Host(racers: 2, laps: 2);
        var manager = Grid(host);
        // The race must be under way so that game time runs; the best lap is later required to be
        // above zero.
        Assert.True(host.StepUntil(() => manager.startedRace, 400));
        var player = manager.racerInfo[0];
        // Stops one short of the line, so the score gained by the last waypoint can be measured by
        // itself: 102, against the 2 that an ordinary waypoint gives.
        for (int k = 1; k < manager.TotalWaypoints; k++) manager.ChangeTarget(0, k);
        float before = player.positionScore;
        manager.ChangeTarget(0, manager.TotalWaypoints);
        Assert.Equal((2, 0, 102f), (player.lap, player.nextWP, player.positionScore - before));
        Assert.Same(manager.Waypoints[0], player.currentWaypoint);
        Assert.False(player.finishedRace);

        // Gives the second lap a duration of its own, so the finish time covers more than either
        // lap and the best lap can be told apart from it.
        host.StepSeconds(1f);
        // The finish takes its standing from position, so it is set right before the lap is
        // reported, with no frame between in which a ranking could replace it.
        player.position = 2;
        Lap(manager, 0);
        Assert.True(player.finishedRace);
        Assert.Equal((2, 2), (player.lap, player.finalStanding));
        Assert.Equal(manager.gameTime, player.finishTime);
        Assert.Equal("Final Standing: 2", manager.managerReference.finalStanding!.Value);
        // The race's best time and best lap are kept for the next visit.
        Assert.Equal(player.finishTime, KDT_PlayerPrefs.GetBestRaceTime(0, 0f));
        Assert.Equal(player.bestLapTime, KDT_PlayerPrefs.GetBestLapTime(0, 0f));
        Assert.True(player.bestLapTime > 0f && player.bestLapTime < player.finishTime);
        // The change of driver is checked after a frame has passed: the AI helper must then be on
        // and the player's controller off.
        host.Step();
        Assert.True(player.aIHelper_Default!.Enabled);
        Assert.False(manager.playerController!.Enabled);

        // Reported again, the line changes nothing: it is out of order for a car past it.
        int balance = KDT_PlayerPrefs.GetCurrency();
        float finished = player.finishTime;
        manager.ChangeTarget(0, manager.TotalWaypoints);
        Assert.Equal((balance, finished, 2), (KDT_PlayerPrefs.GetCurrency(), player.finishTime, player.lap));
    }

    [Fact]
    public void Finishers_keep_their_finishing_order_on_the_board_however_the_cars_move_afterwards_and_none_finishes_ahead_of_one_home()
    {
        using var host = Host(racers: 3, laps: 1);
        var manager = Grid(host);
        manager.CalculateRacerPositions();
        // Puts the first opponent in the lead by hand, so its finish gives final standing 1. The
        // second opponent later claims position 1 too, but with one car already home it must be
        // given 2.
        manager.racerInfo[1].position = 1;
        Lap(manager, 1);
        manager.CalculateRacerPositions();
        // Still shown first by a ranking a frame old: it crossed the line after the winner all the same.
        manager.racerInfo[2].position = 1;
        Lap(manager, 2);
        Assert.Equal((1, 2), (manager.racerInfo[1].finalStanding, manager.racerInfo[2].finalStanding));
        // The earlier finisher stops on the line; the later one drives on to the first waypoint.
        manager.racerInfo[1].racer!.Transform.Position = manager.Waypoints[^1]!.Position + manager.Waypoints[^1]!.Forward * 60f;
        manager.racerInfo[2].racer!.Transform.Position = manager.Waypoints[0]!.Position;
        // Ranks several times because the board shows the ranking before the current one; a single
        // call could leave the text behind the positions.
        for (int i = 0; i < 3; i++) manager.CalculateRacerPositions();
        var names = KDT_PlayerPrefs.opponentVehicles.opponentNames;
        Assert.Equal([3, 1, 2], manager.racerInfo.Select(r => r.position));
        Assert.Equal(["1   " + names[0], "2   " + names[1], "3   Player"], manager.managerReference.positionText.Take(3).Select(t => t!.Value));
    }

    public static TheoryData<int, int, string, bool, bool> Places => new()
    {
        // place, balance gained, reward text, race completed, next race opened
        { 1, 3000, "Reward: $3000", true, true },
        { 2, 1500, "Reward: $1500", false, true },
        { 3, 750, "Reward: $750", false, true },
        { 4, 0, "No prize outside the top three", false, false },
    };

    /// <summary>
    /// Finishes a one-lap race in a chosen place and checks what it leaves in the saved progress.
    /// Second and third place open the next race without completing this one, and fourth place
    /// changes neither balance nor lock nor selected race.
    /// </summary>
    [Theory]
    [MemberData(nameof(Places))]
    public void The_top_three_are_paid_and_open_the_next_race_and_only_a_win_completes_it(int place, int gained, string text, bool completed, bool opened)
    {
        using var host = Host(racers: 4, laps: 1, raceNumber: 0);
        var race = KDT_PlayerPrefs.raceData;
        // The next race has to start out locked, or the UNLOCKED result would prove nothing about
        // the finish.
        race.raceLocked[1] = true;
        var manager = Grid(host);
        // Set after the grid because opening the scene fills raceRewards from the prize tables,
        // which would replace these round figures.
        race.raceRewards = [3000, 1500, 750];
        KDT_PlayerPrefs.SetCurrency(10_000);
        // 83.4567 s is one minute and 23.4567 s, shown rounded to thousandths as 01:23.457. No
        // frame runs before the lap is reported, so the clock stays at this value.
        manager.gameTime = 83.4567f;
        manager.racerInfo[0].position = place;
        Lap(manager, 0);

        Assert.Equal(10_000 + gained, KDT_PlayerPrefs.GetCurrency());
        Assert.Equal(text, manager.managerReference.rewardText!.Value);
        Assert.Equal("Finish Time: 01:23.457", manager.managerReference.completeTime!.Value);
        Assert.Equal(completed, KDT_PlayerPrefs.GetRaceStatus(race.raceNames[0]) == "COMPLETE");
        Assert.Equal(opened ? "UNLOCKED" : "LOCKED", KDT_PlayerPrefs.GetRaceLock(race.raceNames[1]));
        Assert.Equal(opened ? 1 : 0, KDT_PlayerPrefs.GetRaceNumber());
        Assert.Equal(opened, manager.managerReference.nextLevelButton!.ActiveSelf);
    }

    /// <summary>
    /// Uses two games one after the other, each disposed of before the next is made, since both
    /// work through the same statics. The first repeats a win on a race whose rewards are not
    /// unlimited; the second adds a prize to a balance that cannot hold it.
    /// </summary>
    [Fact]
    public void A_win_already_completed_pays_nothing_but_still_opens_the_next_race_and_a_prize_never_wraps_the_balance()
    {
        using (var host = Host(racers: 2, laps: 1, raceNumber: 1))
        {
            var race = KDT_PlayerPrefs.raceData;
            KDT_PlayerPrefs.SetRaceStatus(race.raceNames[1], "COMPLETE");
            KDT_PlayerPrefs.SetCurrency(500);
            race.unlimitedRewards[1] = false;
            var manager = Grid(host);
            manager.racerInfo[0].position = 1;
            Lap(manager, 0);
            Assert.Equal(("Reward: $0", 500), (manager.managerReference.rewardText!.Value, KDT_PlayerPrefs.GetCurrency()));
            Assert.Equal("UNLOCKED", KDT_PlayerPrefs.GetRaceLock(race.raceNames[2]));
        }
        using (var host = Host(racers: 2, laps: 1, raceNumber: 0))
        {
            var manager = Grid(host);
            // With 1,000 already in hand, this prize would take the sum 995 past the top of an
            // int. The balance must stop at int.MaxValue, where plain addition would wrap to a
            // negative number.
            KDT_PlayerPrefs.raceData.raceRewards = [int.MaxValue - 5, 0, 0];
            KDT_PlayerPrefs.SetCurrency(1_000);
            manager.racerInfo[0].position = 1;
            Lap(manager, 0);
            Assert.Equal(int.MaxValue, KDT_PlayerPrefs.GetCurrency());
        }
    }

    [Fact]
    public void The_last_race_opens_nothing_and_hides_next_race()
    {
        // A race number of -1 makes Host select the last index, so there is no following race and
        // the selected number must stay where it was after a win.
        using var host = Host(racers: 2, laps: 1, raceNumber: -1);
        int last = KDT_PlayerPrefs.raceData.raceNames.Length - 1;
        var manager = Grid(host);
        manager.racerInfo[0].position = 1;
        Lap(manager, 0);
        Assert.Equal(last, KDT_PlayerPrefs.GetRaceNumber());
        Assert.False(manager.managerReference.nextLevelButton!.ActiveSelf);
    }

    [Fact]
    public void The_finish_buttons_load_the_next_race_by_its_name_the_same_race_and_the_garage_and_say_so_when_a_scene_is_missing()
    {
        using var host = Host(racers: 2, laps: 1);
        var race = KDT_PlayerPrefs.raceData;
        // A race whose circuit is still to be built.
        race.raceNames[1] = "Unbuilt Circuit";
        var manager = Grid(host);
        manager.racerInfo[0].position = 1;
        Lap(manager, 0);
        host.Step();
        Assert.True(host.Find(RaceHud.FinishPanelName)!.ActiveInHierarchy);

        // A key still held down from the race picks nothing while the panel opens.
        host.Tap(KeyCode.Return);
        // The notice may not exist yet, and a missing one counts as hidden.
        Assert.False(host.Find(RaceHud.NoticeName)?.ActiveInHierarchy ?? false);
        host.StepSeconds(RaceHudView.KeyGraceSeconds);

        // The next race's scene is not in the game: a notice, and the race goes on.
        host.Tap(KeyCode.Return);
        Assert.Equal("Unbuilt Circuit is not in the game yet", host.Find(RaceHud.NoticeName)!.GetComponentInChildren<Text>()!.Value);
        Assert.Same(manager, KD_SceneManager.instance);
        Assert.Equal(1, KDT_PlayerPrefs.GetRaceNumber());
        // The fallback of -1 cannot be mistaken for a prize, so this also shows that the next
        // race's reward was really stored.
        Assert.Equal(RacePrizes.For(race, 1, 1), KDT_PlayerPrefs.GetRaceReward(1, -1));
        Assert.Empty(host.Context.Scenes.BackgroundLoads);

        // With the scenes there, each button starts its load behind the loading bar.
        Assert.True(host.Context.Scenes.Registry.Contains(KD_SceneManager.GarageSceneName));
        // An empty build action is enough, as the test looks at which loads were started and not
        // at the scene they would produce.
        host.Context.Scenes.Registry.Register(race.raceNames[1], _ => { });
        host.Click(RectTransform.Of(host.Find(RaceHud.RestartName)!).ScreenRect.Center);
        // A restart races this race again, not the next one the podium selected.
        Assert.Equal(0, KDT_PlayerPrefs.GetRaceNumber());
        // Three loads are now started in turn by a click, a direct call and a key; the assertion
        // below depends on this order.
        manager.LoadNextLevelButton();
        host.Tap(KeyCode.G);
        Assert.Equal([TestTrackScene.Name, race.raceNames[1], KD_SceneManager.GarageSceneName], host.Context.Scenes.BackgroundLoads.Select(l => l.SceneName));
    }

    /// <summary>
    /// The saved selection is race 0, but the scene opened bears the name of race 2, and the name
    /// must win: both race numbers end at 2 and the rewards are that race's own.
    /// </summary>
    [Fact]
    public void A_race_scene_opened_by_name_races_its_own_race_with_its_own_prizes()
    {
        using var host = Host(racers: 4, laps: 2, raceNumber: 0);
        var race = KDT_PlayerPrefs.raceData;
        string name = race.raceNames[2] = "Practice Loop";
        race.extraLapRewardMultiplier[2] = race.extraRacerRewardMultiplier[2] = 1;
        host.Context.Scenes.Registry.Register(name, TestTrackScene.Build);
        host.LoadScene(name);
        // The pattern is false while the instance is still null, so the wait may begin before the
        // scene has created its manager.
        Assert.True(host.StepUntil(() => KD_SceneManager.instance is { gameStarted: true }, 200));
        Assert.Equal(2, race.raceNumber);
        Assert.Equal(2, KDT_PlayerPrefs.GetRaceNumber());
        Assert.Equal([RacePrizes.For(race, 2, 1), RacePrizes.For(race, 2, 2), RacePrizes.For(race, 2, 3)], race.raceRewards);
        // Base prize grown by one extra lap and three extra racers, each multiplier 1.
        Assert.Equal(race.firstPrize[2] * 5, race.raceRewards[0]);
    }

    /// <summary>
    /// Up to standing 8 the board is simply the first eight. From 9 on it is 1 to 5, then the
    /// player's standing and the two before it: 10 gives 8, 9, 10. The last case moves from 12 to
    /// 10 to 4, so rows hidden or shifted by earlier frames must return to their places.
    /// </summary>
    public static TheoryData<int, int[], int[]> Boards => new()
    {
        // racers, the player's standings over the frames, the standings on the board at the end
        { 6, [6], [1, 2, 3, 4, 5, 6] },
        { 12, [3], [1, 2, 3, 4, 5, 6, 7, 8] },
        { 12, [9], [1, 2, 3, 4, 5, 7, 8, 9] },
        { 12, [10], [1, 2, 3, 4, 5, 8, 9, 10] },
        { 12, [12], [1, 2, 3, 4, 5, 10, 11, 12] },
        { 12, [12, 10, 4], [1, 2, 3, 4, 5, 6, 7, 8] },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void The_board_shows_every_racer_up_to_eight_and_then_the_first_five_and_the_player_with_the_two_ahead(int racers, int[] playerStandings, int[] shown)
    {
        using var host = Host(racers);
        var manager = Grid(host);
        var rows = manager.managerReference.positionObject;
        // Records the row heights before the calls below move anything; they are the slots that
        // visible rows must fill from the top.
        float[] heights = rows.Select(r => r!.Transform.LocalPosition.Y).ToArray();
        foreach (int standing in playerStandings)
        {
            // Sets the standing and refreshes only the display, as a new ranking would replace the
            // chosen number.
            manager.racerInfo[0].position = standing;
            manager.UIPositionDisplay();
        }
        // Row i carries standing i + 1. Sorting the visible rows by height gives what a viewer
        // reads from top to bottom, whatever their order in the array.
        var visible = Enumerable.Range(0, racers).Where(i => rows[i]!.GameObject.ActiveSelf)
            .OrderByDescending(i => rows[i]!.Transform.LocalPosition.Y).ToArray();
        Assert.Equal(shown, visible.Select(i => i + 1));
        // Top to bottom in steps of one row, with x and z left alone.
        for (int k = 0; k < visible.Length; k++)
        {
            var at = rows[visible[k]]!.Transform.LocalPosition;
            // Compares the k-th visible row with the k-th slot. For a player in standing 9, rows
            // 6, 7 and 8 must have moved up into slots 5, 6 and 7.
            Assert.Equal(heights[k], at.Y, 2);
            Assert.Equal((rows[0]!.Transform.LocalPosition.X, 0f), (at.X, at.Z));
        }
        Assert.Equal($"{playerStandings[^1]}/{racers}", manager.managerReference.playerPositionText!.Value);
    }

    /// <summary>
    /// Turns the car on the spot and steps time around wrongWayDelay. Each stretch facing backwards
    /// lasts 0.2 s less than the delay and must not warn; the frame facing forwards between them
    /// must restart the count, or the two stretches would add up. Another 0.3 s then takes the
    /// second stretch 0.1 s past the delay.
    /// </summary>
    [Fact]
    public void Heading_away_from_the_next_waypoint_warns_only_after_the_delay_and_turning_back_clears_it_at_once()
    {
        using var host = Host(racers: 2);
        var manager = Grid(host);
        float delay = KDT_PlayerPrefs.raceData.wrongWayDelay;
        var car = manager.racerInfo[0].racer!.Transform;
        var detector = GameObject.FindObjectOfType<KD_WaypointArrow>()!;
        var warning = detector.wrongWayWarning!;
        Assert.Equal(RaceHud.WrongWayName, warning.Name);
        var ahead = car.Rotation;
        host.Step(3);
        Assert.False(warning.ActiveSelf);

        car.Rotation = Rotations.AngleAxis(180f, Vector3.UnitY) * ahead;
        host.StepSeconds(delay - 0.2f);
        Assert.False(warning.ActiveSelf);
        car.Rotation = ahead;
        host.Step();
        car.Rotation = Rotations.AngleAxis(180f, Vector3.UnitY) * ahead;
        host.StepSeconds(delay - 0.2f);
        Assert.False(warning.ActiveSelf);
        host.StepSeconds(0.3f);
        Assert.True(warning.ActiveSelf);
        // The pointer turns round to the waypoint behind.
        Assert.True(MathF.Abs(Rotations.ToEuler(detector.waypointArrow!.LocalRotation).Y - 180f) < 20f, $"pointer at {Rotations.ToEuler(detector.waypointArrow.LocalRotation)}");
        car.Rotation = ahead;
        host.Step();
        Assert.False(warning.ActiveSelf);
    }

    [Fact]
    public void R_puts_a_lost_car_back_on_its_last_waypoint_facing_the_route_and_at_rest()
    {
        using var host = Host(racers: 2);
        var manager = Grid(host);
        Assert.True(host.StepUntil(() => manager.startedRace, 400));
        for (int k = 1; k <= 3; k++) manager.ChangeTarget(0, k);
        var record = manager.racerInfo[0];
        var car = record.racer!.Transform;
        // Throws the car far off and rolls it 170 degrees, nearly onto its roof, so position,
        // heading and uprightness all have to be restored.
        car.SetPositionAndRotation(new Vector3(300f, 5f, 300f), Rotations.Euler(0f, 0f, 170f));
        host.Step();
        host.Tap(KeyCode.R);
        // Three waypoints were passed, so the last one is at index 2. The reset must also leave
        // nextWP at 3, neither losing progress nor granting any.
        var gate = manager.Waypoints[2]!;
        Assert.True(Vector3.Distance(gate.Position, car.Position) < 0.5f, $"the car is at {car.Position}");
        Assert.True(Vector3.Dot(car.Forward, gate.Forward) > 0.99f);
        Assert.True(record.rbody!.Velocity.Length() < 1f);
        Assert.Equal((1, 3), (record.resets, record.nextWP));
    }

    /// <summary>
    /// Resets the opponent once before its finish and twice after it. The live counter reaches 3,
    /// while the result must hold the 1 that stood when it crossed the line.
    /// </summary>
    [Fact]
    public void A_racer_result_counts_its_resets_up_to_the_finish_not_those_after_it()
    {
        using var host = Host(racers: 2, laps: 1);
        var manager = Grid(host);
        Assert.True(host.StepUntil(() => manager.startedRace, 400));
        manager.ResetLostPlayer(1);
        Lap(manager, 1);
        manager.ResetLostPlayer(1);
        manager.ResetLostPlayer(1);

        using var result = System.Text.Json.JsonDocument.Parse(RaceResultStats.Json(manager, "TestTrack"));
        var finisher = result.RootElement.GetProperty("finishOrder")[0];
        Assert.Equal(1, finisher.GetProperty("resets").GetInt32());
        Assert.Equal(3, manager.racerInfo[1].resets);
    }

    [Fact]
    public void A_driver_putting_a_stuck_car_back_never_puts_it_past_the_waypoint_it_has_still_to_reach()
    {
        using var host = Host(racers: 2);
        var manager = Grid(host);
        Assert.True(host.StepUntil(() => manager.startedRace, 400));
        host.Step(2);
        var record = manager.racerInfo[1];
        var driver = record.aIHelper_Default!;
        var route = driver.circuit!;
        // After ten waypoints nextWP is 10, which is also the index in Waypoints of the gate still
        // to be reached.
        const int next = 10;
        for (int k = 1; k <= next; k++) manager.ChangeTarget(1, k);
        // Stands the car on the route 15 m before that gate, with its progress to match, so a
        // reset that moved it too far forward would skip the gate.
        driver.progressDistance = route.distances[next] - 15f;
        var stand = route.GetRoutePoint(driver.progressDistance);
        record.racer!.Transform.SetPositionAndRotation(stand.position, Rotations.LookRotation(stand.direction));
        // Fills the timer to its limit, so the next step repositions the car without a real wait.
        driver.stuckTimer = driver.stuckReset;
        host.Step();

        Assert.Equal(1, driver.repositions);
        var gate = manager.Waypoints[next]!;
        // The dot product is the signed distance along the gate's forward direction: negative
        // before the gate, positive beyond it. At least 1 m must remain, as a car put past the
        // gate would not trigger it and its lap would stall.
        float past = Vector3.Dot(record.racer.Transform.Position - gate.Position, gate.Forward);
        Assert.InRange(past, -KD_AIHelper.GateMargin - 6f, -1f);
        // So it drives through that gate and its lap goes on.
        host.StepSeconds(5f);
        Assert.True(record.nextWP > next, $"the car is still waiting for waypoint {record.nextWP + 1}");
    }

    /// <summary>
    /// The factor is 1, plus 1 for each lap after the first, plus 2 for each racer after the first.
    /// Three laps and four racers make 1 + 2 + 6 = 9, so 1000 becomes 9000. One lap and two racers
    /// make 3, and third place pays nothing because nobody can take it.
    /// </summary>
    public static TheoryData<int, int, int, int, int> Prizes => new()
    {
        // laps, racers, first, second, third: base 1000, 500, 250, one more per extra lap, two per extra racer
        { 3, 4, 9000, 4500, 2250 },
        { 1, 2, 3000, 1500, 0 },
        { 1, 1, 1000, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Prizes))]
    public void Prizes_grow_with_laps_and_racers_and_a_field_too_small_for_a_place_pays_nothing_there(int laps, int racers, int first, int second, int third)
    {
        using var host = Host(racers: 2);
        var race = new RaceData
        {
            raceNames = ["Somewhere"], raceLaps = [laps], numberOfRacers = [racers], unlimitedRewards = [true],
            firstPrize = [1000], secondPrize = [500], thirdPrize = [250],
            extraLapRewardMultiplier = [1], extraRacerRewardMultiplier = [2],
        };
        Assert.Equal([first, second, third], new[] { 1, 2, 3 }.Select(place => RacePrizes.For(race, 0, place)));
        Assert.Equal(0, RacePrizes.For(race, 0, 4));
        // Nine times a prize past the integer range is held at its top, not wrapped.
        race.firstPrize = [int.MaxValue / 2];
        // Three laps and four racers give the factor 9 again, whatever the case before left, and
        // half of int.MaxValue times 9 is far beyond an int.
        race.raceLaps = [3];
        race.numberOfRacers = [4];
        Assert.Equal(int.MaxValue, RacePrizes.For(race, 0, 1));
    }
}
