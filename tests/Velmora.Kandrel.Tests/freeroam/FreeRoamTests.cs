/*
 * Tests the free-roam scene through its open-world manager: placing the stored car, pausing,
 * restarting and leaving for the garage. Host writes the game mode and vehicle number to the
 * preferences, and only then does a test load the scene, because the manager's behaviour depends
 * on them. World finds the manager of the scene now loaded, and Press clicks a named button at its
 * centre. Time in the tests is counted in frames of 0.02 s, so every wait is a fixed number of
 * steps.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Hud;
using Velmora.Kandrel.Content.Scenes.CircuitHills;

namespace Velmora.Kandrel.Tests.FreeRoam;

public sealed class FreeRoamTests
{
    private static HeadlessHost Host(string mode = KD_OpenWorldManager.SinglePlayer, int vehicle = 2)
    {
        var host = new HeadlessHost(KandrelContent.Install, frameTime: 0.02f);
        // The preference calls below take no host, so this host's context must be the current one
        // before they run.
        host.Context.MakeCurrent();
        KDT_PlayerPrefs.SetGameMode(mode);
        KDT_PlayerPrefs.SetVehicleNumber(vehicle);
        return host;
    }

    /// <summary>
    /// Looked up by name on each call; after a restart the earlier result belongs to the old scene
    /// and has to be fetched again.
    /// </summary>
    private static KD_OpenWorldManager World(HeadlessHost host) => host.Find("Open World Manager")!.GetComponent<KD_OpenWorldManager>()!;

    private static void Press(HeadlessHost host, string button) =>
        host.Click(host.Find(button)!.GetComponent<RectTransform>()!.ScreenRect.Center);

    [Fact]
    public void The_stored_car_waits_frozen_at_the_spawn_point_and_is_the_players_a_quarter_second_later()
    {
        using var host = Host(vehicle: 2);
        // A pause left over from the scene before is lifted.
        Time.TimeScale = 0f;
        host.LoadScene(CircuitHillsScene.Name);
        var world = World(host);
        host.Step();
        var car = world.newVehicle!;
        Assert.Equal(KD_OpenWorldManager.PlayerName, car.Name);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(2, KDT_PlayerPrefs.playableVehicles.currentVehicleNumber);
        // Exact equality holds after a step because the body is frozen and cannot settle or fall
        // from the spawn point.
        Assert.Equal(world.spawnPoint!.Transform.Position, car.Transform.Position);
        Assert.Equal(world.spawnPoint.Transform.Rotation, car.Transform.Rotation);
        Assert.False(world.spawnPoint.ActiveSelf);
        Assert.Equal(RigidbodyConstraints.FreezeAll, car.GetComponent<Rigidbody>()!.Constraints);
        Assert.False(car.GetComponent<KD_CarUserControl>()!.Enabled);

        // With the first step this makes about 0.22 s, just short of the quarter second; the next
        // 0.1 s brings it to about 0.32 s, just past it.
        host.StepSeconds(0.2f);
        Assert.False(car.GetComponent<KD_CarUserControl>()!.Enabled);
        host.StepSeconds(0.1f);
        Assert.True(car.GetComponent<KD_CarUserControl>()!.Enabled);
        Assert.Equal(RigidbodyConstraints.None, car.GetComponent<Rigidbody>()!.Constraints);
        // The chase camera hangs on the car; the overview camera has gone.
        Assert.Equal("Chase Camera", Velmora.Engine.Camera.Main?.Name);
        Assert.Null(host.Find("Manager Camera"));

        // The key help along the top goes by itself.
        var hint = host.Find("Controls Hint")!;
        // Some 0.32 s have already gone by, so the hint is checked about 0.7 s before its time
        // runs out and again about 0.3 s after it.
        host.StepSeconds(CircuitHillsScene.HintSeconds - 1f);
        Assert.True(hint.ActiveSelf);
        host.StepSeconds(1f);
        Assert.False(hint.ActiveSelf);
    }

    [Fact]
    public void In_a_multiplayer_session_no_car_is_placed_the_pause_only_shows_the_window_and_the_garage_button_does_nothing()
    {
        using var host = Host(KD_OpenWorldManager.Multiplayer);
        host.LoadScene(CircuitHillsScene.Name);
        var world = World(host);
        // Thirty frames are 0.6 s, well past the quarter second a single-player car needs, so a
        // car that was merely late would show up.
        host.Step(30);
        Assert.Null(world.newVehicle);
        Assert.Null(host.Find(KD_OpenWorldManager.PlayerName));
        Assert.False(world.pauseText!.ActiveSelf || world.restartButton!.ActiveSelf);

        host.Tap(KeyCode.Escape);
        Assert.True(world.gamePaused && world.pauseWindow!.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        double before = host.Time.FrameTime;
        Press(host, PauseScreen.GarageName);
        host.Step(5);
        // The frame time must have moved on, which shows that the session kept running behind the
        // open pause window.
        Assert.True(host.Time.FrameTime > before);
        Assert.Equal(CircuitHillsScene.Name, SceneManager.GetActiveScene().Name);
        Assert.Empty(host.Context.Scenes.BackgroundLoads);
        host.Tap(KeyCode.Escape);
        Assert.False(world.gamePaused || world.pauseWindow!.ActiveSelf);
    }

    [Fact]
    public void The_pause_freezes_free_roam_and_its_buttons_restart_it_with_time_running_and_lead_to_the_garage_behind_the_loading_bar()
    {
        using var host = Host();
        host.LoadScene(CircuitHillsScene.Name);
        // Twenty frames are 0.4 s, enough for the car to be handed to the player before W is held
        // for a second.
        host.Step(20);
        var world = World(host);
        host.Hold(KeyCode.W, 50);
        var car = world.newVehicle!;
        host.Tap(KeyCode.Escape);
        // The position is taken after the pause begins; a car that was moving must then stay at
        // exactly this point for a second of steps.
        var at = car.Transform.Position;
        host.StepSeconds(1f);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(at, car.Transform.Position);

        // A restart loads a scene of the same name, so the change is recognised by comparing the
        // scene itself and not its name.
        var first = SceneManager.GetActiveScene();
        Press(host, PauseScreen.RestartName);
        Assert.NotNull(host.Find(LoadingScreen.CanvasName));
        // A second press while it loads changes nothing.
        Press(host, PauseScreen.RestartName);
        Assert.Single(host.Context.Scenes.BackgroundLoads);
        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene() != first, 100));
        host.Step();
        // The new scene has its own manager and car, while the variables above still refer to the
        // old ones.
        var again = World(host);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(again.gamePaused);
        Assert.Equal(again.spawnPoint!.Transform.Position, again.newVehicle!.Transform.Position);

        host.Tap(KeyCode.Escape);
        Press(host, PauseScreen.GarageName);
        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().Name == LevelLoads.GarageScene, 100));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void With_touch_controls_the_rigs_pause_button_pauses_free_roam()
    {
        using var host = Host();
        // Set before the scene loads, so that the touch controls with their pause button are there
        // from its start.
        KDT_PlayerPrefs.inputData.useMobileController = true;
        host.LoadScene(CircuitHillsScene.Name);
        host.Step(3);
        var world = World(host);
        Press(host, "Pause Button");
        Assert.True(world.gamePaused && world.pauseWindow!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Press(host, PauseScreen.ResumeName);
        Assert.False(world.gamePaused);
    }
}
