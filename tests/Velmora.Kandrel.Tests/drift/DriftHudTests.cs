/*
 * Drives the drift HUD through its public fields, writing what the car and the lap timer would
 * write, then steps frames and reads back the panels, the scores and the stored preferences.
 * HudOnly serves the tests that need no car; DriftRig supplies the car, the pilot and a real level
 * for finishing, restarting and the autoplayed lap. GameUI.manage, PlayerPrefs, Time and
 * AudioListener are static, so a host must be current before they are used. The class belongs to
 * an xUnit collection, whose tests run one after another.
 */
using System.Text.Json;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Drift;

namespace Velmora.Kandrel.Tests.Drift;

/// <summary>The drift HUD as the player meets it: the countdown, drift scoring, the finish, pause and leaving.</summary>
[Collection(DriftCollection.Name)]
public sealed class DriftHudTests
{
    private const string HudScene = "Drift HUD Only";
    private const float Dt = DriftRig.Dt;

    /// <summary>The drift HUD alone, with no car and no track: scoring and panels without physics.</summary>
    private static HeadlessHost HudOnly(bool started = true)
    {
        var host = new HeadlessHost(c =>
        {
            KandrelContent.Install(c);
            c.Scenes.Registry.Register(HudScene, _ => DriftHud.Build(DriftTestScene.Level));
        }, frameTime: Dt);
        // The lines below, and the tests themselves, reach the HUD and the preferences through
        // statics, so this host has to be current first.
        host.Context.MakeCurrent();
        host.LoadScene(HudScene);
        host.Step();
        if (started)
        {
            // Skips the countdown by setting the state it would end in, so that scoring tests do
            // not have to wait for it.
            GameUI.manage!.gameStarted = true;
            GameUI.manage.startTimer = 0f;
            host.StepSeconds(1.1f); // past the first cool-down: a drift may count
        }
        return host;
    }

    /// <summary>
    /// Looked up at each use, so after a scene load it gives the new HUD and not the one a test
    /// began with. A test that must hold on to the old one keeps it in a local.
    /// </summary>
    private static GameUI Hud => GameUI.manage!;

    /// <summary>A slide that builds one count a frame up to <paramref name="amount"/>, as the drift car counts it.</summary>
    private static void Slide(HeadlessHost host, int amount)
    {
        // Starts just past the threshold, or at the present count if that is higher, so a slide to
        // 280 takes the 180 frames from 101 to 280. Stepping after each count lets the HUD see the
        // values in between, as it would in play.
        for (int a = Math.Max(Hud.driftAmount, GameUI.DriftThreshold + 1); a <= amount; a++)
        {
            Hud.driftAmount = a;
            host.Step();
        }
    }

    /// <summary>The slide breaks: the car zeroes the count and takes the drift's right to count away.</summary>
    private static void EndSlide()
    {
        // No frame is stepped here, so the HUD notices the end only when the caller steps the
        // host.
        Hud.driftAmount = 0;
        Hud.canDrift = false;
    }

    /// <summary>
    /// Hundredths are cut: 59.999 s is 5999.9 hundredths and reads 59.99, where rounding would show
    /// a full minute. There is no hours field, so minutes run on past 59 and 6000 s reads
    /// 100:00.00.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00.00")]
    [InlineData(0.53f, "00:00.52")] // 52.999996 hundredths in single precision, cut
    [InlineData(59.999f, "00:59.99")]
    [InlineData(75.5f, "01:15.50")]
    [InlineData(3600f, "60:00.00")]
    [InlineData(6000f, "100:00.00")]
    public void Times_read_as_minutes_seconds_and_hundredths_cut_not_rounded(float seconds, string text)
    {
        Assert.Equal(text, GameUI.FormatSeconds(seconds));
        Assert.Equal(text, FormatSecondsScript.FormatSeconds(seconds)); // the level lists' own
    }

    [Fact]
    public void The_countdown_shows_3_2_1_a_second_apart_then_START_starts_the_clock_and_then_it_goes()
    {
        using var host = HudOnly(started: false);
        var count = Hud.panels.gameStart.startTimeUI!;
        var seen = new List<(float at, string text)>();
        for (int frame = 1; frame <= 300; frame++)
        {
            host.Step();
            // Notes a text only when it is not blank and differs from the last one, together with
            // the time it first appeared.
            if (count.Value != "" && (seen.Count == 0 || seen[^1].text != count.Value)) seen.Add((frame * Dt, count.Value));
            // Checked on every frame: the game counts as started from the frame START appears,
            // neither earlier nor later, and stays started after the label has gone.
            Assert.Equal(seen.Count > 0 && seen[^1].text == "START", Hud.gameStarted);
        }
        Assert.Equal(["3", "2", "1", "START"], seen.Select(s => s.text));
        // Compared to one decimal place, because a change can be seen only on a whole frame.
        for (int i = 1; i < seen.Count; i++) Assert.Equal(1f, seen[i].at - seen[i - 1].at, 1);
        Assert.False(count.GameObject.ActiveSelf);
        // Each number and the start beep.
        Assert.NotNull(Hud.sounds.countDown);
        Assert.NotNull(Hud.sounds.countStart);
    }

    /// <summary>
    /// The rows sit on both sides of each step. The multiplier applies to the whole drift and not
    /// just to the points past the step, so one more point takes the coins from 150 to 151 x 2 =
    /// 302, and from 600 to 301 x 3 = 903.
    /// </summary>
    [Theory]
    [InlineData(1, "1X", 1)]
    [InlineData(150, "1X", 150)]
    [InlineData(151, "2X", 302)]
    [InlineData(300, "2X", 600)]
    [InlineData(301, "3X", 903)]
    [InlineData(420, "3X", 1260)]
    public void A_drift_past_100_scores_its_points_times_a_multiplier_that_steps_up_at_151_and_301(int points, string multiplier, int coins)
    {
        using var host = HudOnly();
        // Points are counted from the threshold, so 151 points need a slide count of 251.
        Slide(host, GameUI.DriftThreshold + points);
        var play = Hud.panels.gamePlay;
        Assert.Equal(points, Hud.earnCoins);
        Assert.Equal(multiplier, play.driftXText!.Value);
        Assert.True(play.driftXText.GameObject.ActiveSelf);
        Assert.Equal(points.ToString(System.Globalization.CultureInfo.InvariantCulture), play.driftText!.Value);
        Assert.Equal(coins, Hud.totalEarnCoins);
        // The wheel is already full at the threshold and stays at 1 however far the count goes
        // beyond it.
        Assert.Equal(1f, play.driftWheel!.FillAmount);
        Assert.Equal(0, Hud.totalDriftCoins); // nothing is banked while the drift goes on
    }

    [Fact]
    public void A_slide_under_100_only_fills_the_wheel_and_earns_nothing()
    {
        using var host = HudOnly();
        Hud.driftAmount = 60;
        host.Step();
        // The wheel shows the count as a share of the 100 needed: 60 / 100 = 0.6.
        Assert.Equal(0.6f, Hud.panels.gamePlay.driftWheel!.FillAmount, 3);
        Assert.Equal(0, Hud.totalEarnCoins);
        Assert.False(Hud.panels.gamePlay.driftXText!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_drift_is_banked_once_it_has_ended_and_the_second_after_it_has_run_out()
    {
        using var host = HudOnly();
        Slide(host, 280); // 180 points at 2X
        Assert.Equal(360, Hud.totalEarnCoins);
        EndSlide();
        // Half a second after the slide the coins are still pending; the next 0.6 s brings the
        // total to 1.1 s, just past the second they wait for.
        host.StepSeconds(0.5f);
        Assert.Equal(0, Hud.totalDriftCoins);
        host.StepSeconds(0.6f);
        Assert.Equal(360, Hud.totalDriftCoins);
        Assert.Equal("Drift Coins: 360", Hud.panels.gamePlay.driftCoins!.Value);
        Assert.Equal(0, Hud.totalEarnCoins);
        Assert.Equal("", Hud.panels.gamePlay.driftText!.Value);
        Assert.False(Hud.panels.gamePlay.driftXText!.GameObject.ActiveSelf);

        // The next drift starts again at 1X and adds to the bank.
        Slide(host, 150);
        Assert.Equal("1X", Hud.panels.gamePlay.driftXText.Value);
        EndSlide();
        host.StepSeconds(1.2f);
        // A slide to 150 is 50 points at 1X, added to the 360 already banked.
        Assert.Equal(410, Hud.totalDriftCoins);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Driving_the_wrong_way_or_finishing_drops_the_drift_in_progress(bool finish)
    {
        using var host = HudOnly();
        Slide(host, 250);
        if (finish) Hud.gameFinished = true;
        else Hud.carWrongWay = true;
        host.Step();
        // The HUD itself clears the count that the car normally writes, so the slide cannot go on
        // scoring.
        Assert.Equal(0, Hud.driftAmount);
        Assert.Equal(0f, Hud.panels.gamePlay.driftWheel!.FillAmount);
        Hud.carWrongWay = false;
        EndSlide();
        // Two seconds is well past the one-second wait before banking, so coins that were merely
        // late would have arrived by now.
        host.StepSeconds(2f);
        Assert.Equal(0, Hud.totalDriftCoins);
        if (finish) Assert.Equal("Drift Coins: 0", Hud.panels.gameFinish.driftPrize!.Value);
    }

    [Fact]
    public void Time_on_a_penalty_surface_adds_up_in_red_and_stops_when_the_car_is_back_on_the_road()
    {
        using var host = HudOnly();
        var text = Hud.panels.gamePlay.penaltyText!;
        Hud.carPenalty = true;
        host.StepSeconds(2f);
        Assert.Equal(2f, Hud.penaltyTime, 1);
        Assert.Equal(Color.Red, text.Color);
        Hud.carPenalty = false;
        host.StepSeconds(1f);
        // The second spent back on the road leaves the penalty at 2 s: it neither grows nor is
        // forgiven.
        Assert.Equal(2f, Hud.penaltyTime, 1);
        Assert.Equal(Color.White, text.Color);
        Assert.Equal("Penalty: " + GameUI.FormatSeconds(Hud.penaltyTime), text.Value);
    }

    [Fact]
    public void The_warnings_show_while_the_lap_timer_raises_them()
    {
        using var host = HudOnly();
        var play = Hud.panels.gamePlay;
        Hud.carWrongWay = true;
        Hud.carBrakeWarning = true;
        host.Step();
        Assert.True(play.wrongWay!.GameObject.ActiveSelf);
        // The two warnings rest differently: the wrong-way sign is switched off altogether, while
        // the brake warning stays in place and only fades to an alpha of 0.2.
        Assert.Equal(1f, play.brakeWarning!.Color.A);
        Hud.carWrongWay = false;
        Hud.carBrakeWarning = false;
        host.Step();
        Assert.False(play.wrongWay.GameObject.ActiveSelf);
        Assert.Equal(0.2f, play.brakeWarning.Color.A, 3);
    }

    /// <summary>
    /// The limits are read from the level, so the rows below follow when it is retuned. They still
    /// need room between them: Star3 + 1 must be under Star2, and Star1 - 1 must not be.
    /// </summary>
    private static float Star3 => DriftTrack1Scene.Level.Star3Time;
    private static float Star2 => DriftTrack1Scene.Level.Star2Time;
    private static float Star1 => DriftTrack1Scene.Level.Star1Time;

    /// <summary>
    /// A stored best of 0 means there is none yet, so the first lap is kept. In the third row the
    /// lap is a second under the limit, but the penalty makes it Star3 - 1 + 2 = Star3 + 1, which
    /// earns two stars. The prize goes 800, 1200, 1600, 2400 for none to three stars, and the level
    /// opens even with none.
    /// </summary>
    public static TheoryData<float, float, float, int, int, int, float, int> Finishes => new()
    {
        // lap time, penalty, stored best, stored level, stars, track prize, best kept, level open
        { Star3 - 1f, 0f, 0f, 0, 3, 2400, Star3 - 1f, 4 },
        { Star3, 0f, 0f, 3, 2, 1600, Star3, 4 },              // exactly on the limit is not under it
        { Star3 - 1f, 2f, Star3 - 5f, 4, 2, 1600, Star3 - 5f, 4 }, // the penalty takes the third star; a better best stays
        { Star2 - 1f, 0f, Star2 + 10f, 6, 2, 1600, Star2 - 1f, 6 }, // a better time replaces the best; a later level stays open
        { Star1 - 1f, 0f, 0f, 0, 1, 1200, Star1 - 1f, 4 },
        { Star1 + 5f, 0f, 50f, 0, 0, 800, 50f, 4 },           // no star still pays the track's least
    };

    [Theory]
    [MemberData(nameof(Finishes))]
    public void Finishing_the_pass_awards_stars_and_prize_keeps_only_a_better_best_time_and_opens_the_level(
        float lap, float penalty, float storedBest, int storedLevel, int stars, int trackPrize, float best, int unlocked)
    {
        using var rig = new DriftRig(scene: DriftTrack1Scene.Name);
        // With the pilot switched off, the lap time and penalty set by hand below are the ones the
        // finish is judged by.
        rig.Pilot.Enabled = false;
        rig.StartGame();
        int n = SceneManager.GetActiveScene().BuildIndex;
        Assert.Equal(4, n); // drift track k is build index k + 3
        // The stored keys end in the build index, here 4, and not in the track number.
        PlayerPrefs.SetFloat("BestTime4", storedBest);
        PlayerPrefs.SetInt("LevelStar4", 3);
        PlayerPrefs.SetInt("CurrentLevelUnlocked", storedLevel);
        PlayerPrefs.SetInt("GameScore", 1000);
        rig.Pilot.playerBestTime = lap;
        rig.Hud.penaltyTime = penalty;
        rig.Hud.totalDriftCoins = 250;
        // Set last, because the next step settles the finish from the lap time, penalty, coins and
        // stored values already in place.
        rig.Hud.gameFinished = true;
        rig.Step();

        var finish = rig.Hud.panels.gameFinish;
        Assert.Equal(stars, PlayerPrefs.GetInt("LevelStar4")); // replaces the earlier three, better or not
        Assert.Equal(trackPrize, rig.Hud.racePrize);
        Assert.Equal(trackPrize + 250, rig.Hud.totalPrize);
        // The earlier balance, the track prize and the drift coins add up; for three stars that is
        // 1000 + 2400 + 250 = 3650.
        Assert.Equal(1000 + trackPrize + 250, PlayerPrefs.GetInt("GameScore"));
        Assert.Equal(best, PlayerPrefs.GetFloat("BestTime4"));
        Assert.Equal(unlocked, PlayerPrefs.GetInt("CurrentLevelUnlocked"));
        Assert.True(finish.root!.ActiveSelf);
        Assert.False(rig.Hud.panels.gamePlay.root!.ActiveSelf);
        // Shows the lap as driven: the penalty counts against the stars but is not added to this
        // time.
        Assert.Equal("Current: " + GameUI.FormatSeconds(lap), finish.yourTime!.Value);
        Assert.Equal("Best: " + GameUI.FormatSeconds(best), finish.bestTime!.Value);
        Assert.Equal("Total: " + (trackPrize + 250), finish.totalPrize!.Value);
        // A star that was won is drawn in white, so counting the white ones gives the number lit
        // on the panel.
        var lit = new[] { finish.stars.Star1!, finish.stars.Star2!, finish.stars.Star3! }.Count(s => s.Color == Color.White);
        Assert.Equal(stars, lit);

        // The finish is paid once, however long the panel stays up.
        rig.StepSeconds(1f);
        Assert.Equal(1000 + trackPrize + 250, PlayerPrefs.GetInt("GameScore"));
    }

    [Fact]
    public void Pausing_stops_the_countdown_and_the_sound_and_the_switches_are_kept_for_the_next_level()
    {
        using var host = HudOnly(started: false);
        // Stops partway through the countdown, so that there is a count left to freeze.
        host.StepSeconds(1.5f);
        Hud.PauseGame();
        int count = Hud.startCont;
        // The host goes on stepping frames while the time scale is 0, so a countdown that ignored
        // the pause would move on here.
        host.StepSeconds(3f);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(AudioListener.Pause);
        Assert.Equal(count, Hud.startCont);
        Assert.True(Hud.panels.gamePuased.root!.ActiveSelf);
        Assert.False(Hud.panels.gamePlay.root!.ActiveSelf);

        var pause = Hud.panels.gamePuased;
        pause.audioToggle!.IsOn = false;
        Assert.Equal(0f, AudioListener.Volume);
        // The stored value is the reverse of the switch: 1 means off and 0 means on, for music as
        // well as for sound.
        Assert.Equal(1, PlayerPrefs.GetInt("AudioActive"));
        pause.audioToggle.IsOn = true;
        Assert.Equal(0, PlayerPrefs.GetInt("AudioActive"));
        Assert.Equal(0f, AudioListener.Volume); // the sound comes back with the game
        pause.musicToggle!.IsOn = false;
        Assert.True(Hud.sounds.music!.Mute);
        Assert.Equal(1, PlayerPrefs.GetInt("MusicActive"));

        Hud.ResumeGame();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.False(AudioListener.Pause);
        Assert.False(pause.root.ActiveSelf);
        host.StepSeconds(3.5f);
        Assert.True(Hud.gameStarted);

        // Loads the scene again to get a new HUD, which must take its switches from the
        // preferences: music was left off, and sound was turned back on.
        host.LoadScene(HudScene);
        host.Step();
        Assert.True(Hud.sounds.music!.Mute);
        Assert.False(Hud.panels.gamePuased.musicToggle!.IsOn);
        Assert.True(Hud.panels.gamePuased.audioToggle!.IsOn);
    }

    [Fact]
    public void The_pause_button_and_escape_open_the_pause_panel_and_escape_closes_it()
    {
        using var host = HudOnly();
        var button = host.Find(DriftHud.PauseButtonName)!.GetComponent<RectTransform>()!;
        // Clicks the middle of the button on screen, so the test covers the button's place and its
        // wiring as well as the pause itself.
        host.Click(button.ScreenRect.Center);
        Assert.True(Hud.gamePaused);
        host.Tap(KeyCode.Escape);
        Assert.False(Hud.gamePaused);
        host.Tap(KeyCode.Escape);
        Assert.True(Hud.gamePaused);
    }

    [Fact]
    public void Once_a_restart_has_begun_pause_resume_restart_and_menu_are_refused_and_the_level_loads_again()
    {
        using var rig = new DriftRig();
        rig.StartGame();
        // Kept in a local because the restart replaces GameUI.manage; the calls below must go to
        // the HUD that is leaving.
        var first = rig.Hud;
        first.RestartGame();
        Assert.True(first.gameRest);
        Assert.Equal(SceneManager.GetActiveScene().BuildIndex, first.currentLevelNumber);

        first.PauseGame();
        Assert.False(first.gamePaused);
        // The time scale must stay at 1, or a pause accepted now would hold up the fade and the
        // loading that follow.
        Assert.Equal(1f, Time.TimeScale);
        first.MainMenu();
        // Still the level's own index: the refused menu call has not redirected the restart.
        Assert.Equal(SceneManager.GetActiveScene().BuildIndex, first.currentLevelNumber);
        first.ResumeGame();
        first.RestartGame();

        // The fade, then the loading bar, then the same level from its countdown.
        Assert.True(first.panels.gameStart.FadeBackGround!.GetBool("FadeOut"));
        rig.StepSeconds(1.6f);
        Assert.True(first.panels.gameStart.loading!.ActiveSelf);
        // A different GameUI instance shows that the level has really been loaded again; the wait
        // gives up after 300 frames.
        Assert.True(rig.Host.StepUntil(() => GameUI.manage != first, 300));
        Assert.Equal(DriftTestScene.Name, SceneManager.GetActiveScene().Name);
        Assert.False(GameUI.manage!.gameStarted);
        Assert.Equal(3, GameUI.manage.startCont);
    }

    [Fact]
    public void The_menu_button_goes_to_the_main_menu()
    {
        using var rig = new DriftRig();
        rig.StartGame();
        rig.Hud.MainMenu();
        // Only the chosen target and the leaving flag are checked here; no frame is stepped, so
        // the menu itself is not loaded.
        Assert.Equal(GameUI.MenuBuildIndex, rig.Hud.currentLevelNumber);
        Assert.True(rig.Hud.gameRest);
    }

    [Theory]
    [InlineData(false)] // the banked coins are paid on leaving
    [InlineData(true)]  // the finish paid them in its total: leaving pays nothing more
    public void Leaving_pays_the_banked_drift_coins_once(bool finished)
    {
        // The balance of 1000 plus the 250 banked coins, for leaving without a finish.
        int expected = 1250;
        using var rig = new DriftRig();
        rig.Pilot.Enabled = false;
        rig.StartGame();
        PlayerPrefs.SetInt("GameScore", 1000);
        rig.Hud.totalDriftCoins = 250;
        if (finished)
        {
            rig.Pilot.playerBestTime = 70f;
            rig.Hud.gameFinished = true;
            rig.Step();
            // The total prize already includes the 250 coins, so they are not added a second time.
            expected = 1000 + rig.Hud.totalPrize;
        }
        // Three requests to leave in a row, of which only the first may pay.
        rig.Hud.RestartGame();
        rig.Hud.RestartGame();
        rig.Hud.MainMenu();
        Assert.Equal(expected, PlayerPrefs.GetInt("GameScore"));
        // Steps on through the fade and the loading, in case the coins were paid again later in
        // the leaving.
        rig.StepSeconds(3f);
        Assert.Equal(expected, PlayerPrefs.GetInt("GameScore"));
    }

    [Fact]
    public void An_autoplayed_lap_of_the_pass_reaches_the_finish_and_its_result_goes_into_the_stats_line()
    {
        using var rig = new DriftRig(autoplay: true, scene: DriftTrack1Scene.Name);
        // The limit of 12000 frames turns an autopilot that gets stuck into a failure instead of
        // an endless run.
        Assert.True(rig.Host.StepUntil(() => rig.Hud.panels.gameFinish.root!.ActiveSelf, 12000), "the autopilot never finished the lap");
        var line = JsonDocument.Parse(new FrameStats(10).ToJson(rig.Host.Context)).RootElement;
        var drift = line.GetProperty("drift");
        Assert.Equal(4, drift.GetProperty("level").GetInt32());
        // The tolerance is just over a hundredth of a second, so a time written to two decimals
        // still matches.
        Assert.Equal(rig.Pilot.playerBestTime, drift.GetProperty("time").GetDouble(), 0.011);
        Assert.Equal(rig.Hud.totalDriftCoins, drift.GetProperty("coins").GetInt32());
        Assert.Equal(rig.Hud.Stars, drift.GetProperty("stars").GetInt32());
        Assert.Equal(rig.Hud.totalPrize, drift.GetProperty("prize").GetInt32());
        // Works the total out again from the stars and coins of the lap actually driven, so the
        // check holds whatever result the autopilot gets.
        Assert.Equal(GameUI.PrizeFor(4, rig.Hud.Stars) + rig.Hud.totalDriftCoins, rig.Hud.totalPrize);
    }
}
