/*
 * Drives the pause through keys and clicks and checks what stands still, what starts again and
 * where the pause screen leads. Host makes a three-car game with frames of 0.02 s; Pause and
 * Window look up the pause component and its window in the loaded scene. The tests cover the
 * countdown, a running race, the screen's buttons, a full-screen ad that uses the same key, and
 * touch controls. Several of them keep values from just before the pause and compare them exactly
 * while it lasts.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Hud;
using Velmora.Kandrel.Content.Scenes;
using Velmora.Platform.Ads;

namespace Velmora.Kandrel.Tests.Race;

public sealed class PauseTests
{
    private static HeadlessHost Host(bool touch = false)
    {
        var options = new EngineOptions { RethrowExceptions = true, LogToStandardError = false };
        options.Settings[RaceCommandLine.RacersSetting] = "3";
        var host = new HeadlessHost(KandrelContent.Install, options, 0.02f);
        host.Context.MakeCurrent();
        // Decides whether the pause is worked by the Escape key or by a button of the touch
        // controls.
        KDT_PlayerPrefs.inputData.useMobileController = touch;
        return host;
    }

    /// <summary>
    /// Looked up again on each call, because a restart loads a new scene with a new level manager.
    /// </summary>
    private static KD_PauseGame Pause(HeadlessHost host) => host.Find("Level Manager")!.GetComponent<KD_PauseGame>()!;

    private static GameObject Window(HeadlessHost host) => Pause(host).pauseWindow!;

    /// <summary>
    /// Clicks the middle of the button on screen, so the press goes through the game's input and
    /// not straight to a handler.
    /// </summary>
    private static void Press(HeadlessHost host, string button) =>
        host.Click(host.Find(button)!.GetComponent<RectTransform>()!.ScreenRect.Center);

    [Fact]
    public void A_pause_in_the_countdown_holds_the_clock_the_beeps_and_the_green_light_until_it_is_lifted()
    {
        using var host = Host();
        TestTrackRace.OnTheGrid(host);
        var race = KD_SceneManager.instance!;
        Assert.True(host.StepUntil(() => host.Find(KD_SceneManager.RaceTimerSoundName) is not null, 200));
        host.Step();
        var beeps = host.Find(KD_SceneManager.RaceTimerSoundName)!.GetComponent<AudioSource>()!;
        // The beep must be sounding before the pause, or its silence during the pause would show
        // nothing.
        Assert.True(beeps.IsPlaying);

        host.Tap(KeyCode.Escape);
        Assert.Contains(beeps, Pause(host).Pause.Held);
        float clock = race.gameTime;
        // Four seconds are 200 frames, the same number that must be enough to reach the green
        // light once the pause is lifted.
        host.StepSeconds(4f);

        Assert.Equal(clock, race.gameTime);
        Assert.False(race.startedRace);
        Assert.Equal(0f, Time.TimeScale);
        // The second beep and the GO are delayed calls: they wait with the race.
        Assert.NotNull(host.Find(KD_SceneManager.RaceTimerSoundName));
        Assert.False(beeps.IsPlaying);
        // The cars are held on the grid by frozen bodies; a pause must not release them.
        Assert.All(race.racerInfo, r => Assert.Equal(RigidbodyConstraints.FreezeAll, r.rbody!.Constraints));

        host.Tap(KeyCode.Escape);
        Assert.True(beeps.IsPlaying);
        Assert.True(host.StepUntil(() => race.startedRace, 200));
        // The clock stands at about zero when the race starts. The margin of 0.05 s is two and a
        // half frames; time counted during the pause would go far beyond it.
        Assert.InRange(race.gameTime, -0.05f, 0.05f);
    }

    [Fact]
    public void Pausing_a_race_stops_the_clock_the_cars_and_every_sound_and_resuming_plays_again_only_what_it_held()
    {
        using var host = Host();
        var car = TestTrackRace.AtTheGreenLight(host);
        var race = KD_SceneManager.instance!;
        var body = car.GetComponent<Rigidbody>()!;
        // 75 frames are 1.5 s of throttle, so the car has a speed and a position that could
        // change.
        host.Hold(KeyCode.W, 75);
        // A sound that had finished before the pause must stay silent after it.
        var silent = new GameObject("Finished Sound").AddComponent<AudioSource>();
        silent.Clip = car.GetComponent<KD_CarAudio>()!.highAccelClip;
        // ToList fixes the set now. Left as a query, it would be evaluated during the pause, when
        // no source is playing.
        var playing = AudioSystem.Of(host.Context).Sources.Where(s => s.IsPlaying).ToList();
        Assert.NotEmpty(playing);

        host.Tap(KeyCode.Escape);
        var pause = Pause(host);
        Assert.True(pause.gamePaused && Window(host).ActiveSelf);
        var (clock, at, velocity) = (race.gameTime, car.Transform.Position, body.Velocity);
        // The throttle is held during the pause to show that input does not move the car either.
        host.Input.Press(KeyCode.W);
        host.StepSeconds(2f);
        host.Input.Release(KeyCode.W);
        // The reset key waits for the race too.
        host.Tap(KeyCode.R);

        Assert.Equal(clock, race.gameTime);
        Assert.Equal(at, car.Transform.Position);
        Assert.Equal(velocity, body.Velocity);
        Assert.DoesNotContain(AudioSystem.Of(host.Context).Sources, s => s.IsPlaying);
        // Destroyed sources are left out on both sides. The rest must match in order too, so the
        // pause holds exactly the sources that were playing.
        Assert.Equal(playing.Where(s => !s.IsDestroyed), pause.Pause.Held.Where(s => !s.IsDestroyed));

        host.Tap(KeyCode.Escape);
        Assert.False(pause.gamePaused || Window(host).ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.All(playing.Where(s => !s.IsDestroyed), s => Assert.True(s.IsPlaying));
        // It has a clip and could be played, so a resume that started each source it found would
        // be caught here.
        Assert.False(silent.IsPlaying);
        host.StepSeconds(0.5f);
        // Half a second of race has to pass on the clock; the two paused seconds would put it far
        // outside the range.
        Assert.InRange(race.gameTime - clock, 0.45f, 0.6f);
        Assert.NotEqual(at, car.Transform.Position);
    }

    [Fact]
    public void The_pause_screen_resumes_restarts_and_leads_to_the_garage_with_time_running_again()
    {
        using var host = Host();
        TestTrackRace.AtTheGreenLight(host);
        host.Tap(KeyCode.Escape);
        Press(host, PauseScreen.ResumeName);
        Assert.False(Pause(host).gamePaused || Window(host).ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);

        host.Tap(KeyCode.Escape);
        // RESTART from the keyboard: down to it, then Enter; the race loads again with time running.
        var before = SceneManager.GetActiveScene();
        host.Tap(KeyCode.DownArrow);
        host.Tap(KeyCode.Return);
        // The restarted race has the same scene name, so the scene object itself tells that it was
        // loaded again. The wait also needs gameStarted, as the new race is not ready at once.
        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene() != before && KD_SceneManager.instance is { gameStarted: true }, 300));
        Assert.Equal(TestTrackScene.Name, SceneManager.GetActiveScene().Name);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(Pause(host).gamePaused);

        host.Tap(KeyCode.Escape);
        Press(host, PauseScreen.GarageName);
        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().Name == LevelLoads.GarageScene, 100));
        // A time scale left at 0 by the pause would leave the garage standing still.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_pause_key_does_nothing_while_a_full_screen_ad_is_up_nor_when_it_closes_the_ad()
    {
        using var host = Host();
        TestTrackRace.AtTheGreenLight(host);
        var sdk = MobileAdsSdk.For(host.Context);
        var ad = FullScreenAdView.Open(sdk, "interstitial", "kandrel-interstitial-low", _ => { });
        // The ad has just opened and is still up, so the key must not reach the pause.
        host.Tap(KeyCode.Escape);
        Assert.False(Pause(host).gamePaused);

        // Goes just past the time after which the ad can be closed.
        host.StepSeconds((float)sdk.Settings.CloseButtonSeconds + 0.1f);
        host.Tap(KeyCode.Escape);
        Assert.True(ad.IsClosed);
        // One key press must do one thing: it closed the ad, so it may not open the pause window
        // in the same frame.
        Assert.False(Pause(host).gamePaused || Window(host).ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);

        // With the ad gone the key pauses again, so the ad did not leave it blocked.
        host.Tap(KeyCode.Escape);
        Assert.True(Pause(host).gamePaused);
    }

    [Fact]
    public void With_touch_controls_the_pause_waits_for_the_rigs_button_wires_it_and_then_ignores_the_keys()
    {
        using var host = Host(touch: true);
        host.LoadScene(TestTrackScene.Name);
        var pause = Pause(host);
        host.Tap(KeyCode.Escape);
        Assert.False(pause.gamePaused);
        // Before the race has started the touch button is not wired yet. The component stays
        // enabled, as it still has to find that button.
        Assert.True(pause.Enabled && !pause.configuredButton);

        Assert.True(host.StepUntil(() => KD_SceneManager.instance is { gameStarted: true }, 200));
        host.Step(2);
        Assert.True(pause.configuredButton);
        // Once the button is wired the component switches itself off, which is why Escape has no
        // effect below while the button works.
        Assert.False(pause.Enabled);
        Assert.Same(host.Find(pause.pauseButtonName), pause.pauseButton);

        host.Tap(KeyCode.Escape);
        Assert.False(pause.gamePaused);
        Press(host, pause.pauseButtonName);
        Assert.True(pause.gamePaused && Window(host).ActiveSelf);
        Press(host, PauseScreen.ResumeName);
        Assert.False(pause.gamePaused);
    }
}
