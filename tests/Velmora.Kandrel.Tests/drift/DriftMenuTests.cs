/*
 * Tests the drift mode's main menu by running the game in a headless host and clicking, tapping
 * keys or calling the menu directly. The helper class owns the host: it makes the host's context
 * current, lets a test seed the preferences, then loads the menu scene, so stored values are there
 * when the menu starts. The tests then press buttons by caption and compare three things: the
 * menu's own fields, what its widgets show and what the preference store holds. Some go on into a
 * track scene to see that the stored choices and results carry over between menu and level.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Drift;

namespace Velmora.Kandrel.Tests.Drift;

/// <summary>The drift menu in the headless game, driven by clicks on its buttons.</summary>
public sealed class DriftMenuGame : IDisposable
{
    /// <summary>
    /// Runs before once the context is current and ahead of the first scene load, so it can plant
    /// preferences but can't touch the menu, which doesn't exist yet. With autoplay the setting
    /// goes into the options before the host is built from them.
    /// </summary>
    public DriftMenuGame(Action? before = null, bool autoplay = false)
    {
        var options = new EngineOptions();
        if (autoplay) options.Settings["autoplay"] = "true";
        Host = new HeadlessHost(KandrelContent.Install, options, frameTime: 0.02f);
        // The static PlayerPrefs calls in before name no host, so this host's context has to be
        // current for them to reach the store that Prefs reads.
        Host.Context.MakeCurrent();
        before?.Invoke();
        Open();
    }

    public HeadlessHost Host { get; }
    /// <summary>
    /// Searches the scene on each read, so after Open it gives the newly loaded menu, while a
    /// reference kept from earlier still points to the old one. The null-forgiving mark means a
    /// scene without a menu fails at the caller's first use.
    /// </summary>
    public MainMenu Menu => GameObject.FindObjectOfType<MainMenu>()!;
    public PreferenceStore Prefs => Host.Context.Preferences;

    /// <summary>Loads the drift menu (again) and lets it start.</summary>
    public void Open()
    {
        // Preferences belong to the host and stay as they are, so calling this again in one test
        // stands for quitting and starting the game with the same progress.
        Host.LoadScene(DriftMenuScene.Name);
        Host.Step(2);
    }

    /// <summary>Clicks the active button with this caption (the one under <paramref name="within"/> when given).</summary>
    public void Press(string caption, GameObject? within = null)
    {
        // The object searches below are static and work on the current context, so it is set again
        // in case another host has taken over since the constructor.
        Host.Context.MakeCurrent();
        var roots = within is not null ? [within] : GameObject.FindObjectsOfType<Canvas>().Select(c => c.GameObject).ToArray();
        // Matches on the object's name, the caption plus " Button", and not on the drawn text.
        // Single throws when no active button has that name, and also when two do, so a caption
        // shared by two visible panels needs within to narrow the search.
        var button = roots.SelectMany(r => r.GetComponentsInChildren<Button>())
            .Single(b => b.GameObject.Name == caption + " Button" && b.GameObject.ActiveInHierarchy);
        Click(button.GameObject);
    }

    /// <summary>
    /// Sends the click to the centre of the widget's screen rectangle, so it passes through the
    /// game's own input, then runs a frame for the result to show. Serves toggles, swatches and
    /// level panels, which Press can't find by caption.
    /// </summary>
    public void Click(GameObject widget)
    {
        Host.Click(RectTransform.Of(widget).ScreenRect.Center);
        Host.Step();
    }

    public string ActiveScene => Host.Context.Scenes.Active.Name;

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// The tests read process-wide statics such as GameUI.manage and AIControl.CurrentVehicle, so they
/// must share the collection that switches parallel running off.
/// </summary>
[Collection(DriftCollection.Name)]
public sealed class DriftMenuTests
{
    /// <summary>
    /// Index of the one car on show, or -1 when none or several are active. The "is var" pattern
    /// always matches and only names the index; the count decides. With cars 0 and 2 both active,
    /// FindIndex gives 0, but the count is 2, so the result is -1.
    /// </summary>
    private static int ShownCar(MainMenu menu) =>
        Array.FindIndex(menu.vehicleSetting, v => v.vehicle!.ActiveSelf) is var shown && menu.vehicleSetting.Count(v => v.vehicle!.ActiveSelf) == 1 ? shown : -1;

    [Fact]
    public void A_fresh_install_stores_the_menu_defaults_and_keeps_the_medium_quality()
    {
        using var game = new DriftMenuGame();
        var p = game.Prefs;
        Assert.Equal("Buttons", p.GetString("ControlMode"));
        Assert.Equal(1f, p.GetFloat("Sensitivity"));
        Assert.Equal(1, p.GetInt("BoughtVehicle0"));
        Assert.Equal(QualityState.FreshInstallLevel, QualitySettings.GetQualityLevel());
        // The drift key holds the engine level plus one, which leaves 0 free to mean that nothing
        // is stored.
        Assert.Equal(QualityState.FreshInstallLevel + 1, p.GetInt("QualitySettings"));
        // The vibration toggle reads off while the key is missing, and the car still vibrates.
        Assert.False(game.Menu.menuGUI.vibrateToggle!.IsOn);
        Assert.False(p.HasKey("VibrationActive"));
        Assert.Equal(MainMenu.DefaultWheelColor, game.Menu.vehicleSetting[0].ringMat!.BaseColor);
        Assert.Equal(MainMenu.DefaultSmokeColor, game.Menu.vehicleSetting[0].smokeMat!.Tint);
        Assert.True(game.Menu.vehicleSetting[0].Bought);
        Assert.Equal(0, ShownCar(game.Menu));
    }

    /// <summary>
    /// The race key holds the engine level itself and wins when present; otherwise the drift key
    /// less one is used, and failing both, the fresh install level. Row (2, 5): the race key gives
    /// level 5 and the drift key is rewritten to 6. Row (2, -1): the drift key gives 2 - 1 = 1,
    /// which is copied to the race key. With neither stored, the race key stays missing.
    /// </summary>
    [Theory]
    // Stored drift quality, stored race quality (-1: none) -> engine level, both keys after.
    [InlineData(0, -1, 2, 3, -1)]
    [InlineData(0, 4, 4, 5, 4)]
    [InlineData(2, -1, 1, 2, 1)]
    [InlineData(2, 5, 5, 6, 5)]
    public void The_menu_takes_its_quality_from_the_one_setting_the_game_keeps(int drift, int race, int level, int driftAfter, int raceAfter)
    {
        using var game = new DriftMenuGame(() =>
        {
            // A 0 in the row leaves the key unwritten, as -1 does for the race key below.
            if (drift != 0) PlayerPrefs.SetInt("QualitySettings", drift);
            if (race >= 0) PlayerPrefs.SetInt("Quality Settings", race);
        });
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        Assert.Equal(driftAfter, game.Prefs.GetInt("QualitySettings"));
        // The default of -1 tells a missing key from a stored level 0.
        Assert.Equal(raceAfter, game.Prefs.GetInt("Quality Settings", -1));
        Assert.Equal(MainMenu.LitButton, game.Menu.qualityButtons[level]!.Color);

        // A choice in the settings is the race mode's choice too.
        game.Press("SETTINGS");
        game.Press("VERY HIGH");
        Assert.Equal(4, QualitySettings.GetQualityLevel());
        Assert.Equal(5, game.Prefs.GetInt("QualitySettings"));
        Assert.Equal(4, game.Prefs.GetInt("Quality Settings"));
    }

    [Fact]
    public void Paging_the_cars_wraps_at_both_ends_and_only_an_owned_car_becomes_the_drift_car()
    {
        // Cars 0 and 2 are owned in this run: the first comes with a fresh install and the other
        // is planted here.
        using var game = new DriftMenuGame(() => PlayerPrefs.SetInt("BoughtVehicle2", 1));
        game.Press("CARS");
        // The steps go from car 3 forward to car 0, so they hold only while the shop has four cars
        // and last is 3. Another car in the shop needs another step.
        int last = game.Menu.vehicleSetting.Length - 1;
        (string button, int shown, int stored)[] steps = [("<", last, 0), (">", 0, 0), (">", 1, 0), (">", 2, 2), (">", 3, 2), (">", 0, 0)];
        foreach (var (button, shown, stored) in steps)
        {
            game.Press(button);
            Assert.Equal(shown, ShownCar(game.Menu));
            Assert.Equal(shown, game.Menu.currentVehicleNumber);
            // The stored car follows the shown one only when it is owned: paging over car 1 keeps
            // 0, car 2 stores 2, car 3 keeps 2, and coming round to car 0 stores 0.
            Assert.Equal(stored, game.Prefs.GetInt("CurrentVehicle"));
            var car = game.Menu.vehicleSetting[shown];
            Assert.Equal(car.name, game.Menu.menuGUI.VehicleName!.Value);
            Assert.Equal(car.Bought ? "BOUGHT" : Digits.Cost(car.price), game.Menu.menuGUI.VehiclePrice!.Value);
            Assert.Equal(car.Bought, game.Menu.menuGUI.customizeVehicle!.ActiveSelf);
            Assert.Equal(!car.Bought, game.Menu.menuGUI.buyNewVehicle!.ActiveSelf);
        }
    }

    [Fact]
    public void A_car_bought_with_every_coin_leaves_one_and_stays_owned_in_the_next_game()
    {
        int price = DriftMenuScene.Shop[1].price;
        // The score equals the price exactly, the smallest sum that still buys the car.
        using (var game = new DriftMenuGame(() => PlayerPrefs.SetInt("GameScore", price)))
        {
            game.Press("CARS");
            game.Press(">");
            game.Press("BUY");
            // Spending the whole score stores 1, not the 0 that plain subtraction would give.
            Assert.Equal(1, game.Prefs.GetInt("GameScore"));
            Assert.Equal("1", game.Menu.menuGUI.GameScore!.Value);
            Assert.Equal(1, game.Prefs.GetInt("BoughtVehicle1"));
            Assert.Equal("BOUGHT", game.Menu.menuGUI.VehiclePrice!.Value);
            Assert.Equal(1, game.Prefs.GetInt("CurrentVehicle"));
            Assert.False(game.Menu.menuPanels.EnoughMoney!.ActiveSelf);

            // The next game opens on the bought car; it is not sold twice.
            game.Prefs.SetInt("GameScore", 99999);
            game.Open();
            Assert.Equal(1, ShownCar(game.Menu));
            Assert.True(game.Menu.vehicleSetting[1].Bought);
            game.Press("CARS");
            Assert.False(game.Menu.menuGUI.buyNewVehicle!.ActiveSelf);
            // Called directly because the BUY button is hidden for an owned car and Press finds
            // active buttons only. The unchanged score shows that the method itself refuses a
            // second sale.
            game.Menu.BuyVehicle();
            Assert.Equal(99999, game.Prefs.GetInt("GameScore"));
        }
    }

    [Fact]
    public void A_car_the_coins_do_not_reach_shows_not_enough_coins_and_costs_nothing()
    {
        int price = DriftMenuScene.Shop[3].price;
        // One coin short, the nearest case to the exact price that must be refused.
        using var game = new DriftMenuGame(() => PlayerPrefs.SetInt("GameScore", price - 1));
        game.Press("CARS");
        // Steps back from car 0 to the last car, which is car 3, the one whose price was taken.
        game.Press("<");
        game.Press("BUY");
        var notice = game.Menu.menuPanels.EnoughMoney!;
        Assert.True(notice.ActiveSelf);
        Assert.Equal(price - 1, game.Prefs.GetInt("GameScore"));
        Assert.False(game.Prefs.HasKey("BoughtVehicle3"));
        Assert.Equal(0, game.Prefs.GetInt("CurrentVehicle"));
        game.Press("OK");
        Assert.False(notice.ActiveSelf);
    }

    [Fact]
    public void Picked_wheel_and_smoke_colours_are_stored_and_worn_by_the_levels_car()
    {
        using var game = new DriftMenuGame();
        game.Press("CARS");
        // Swatch objects are named from 1 and the array counts from 0, so index 2 is "Swatch 3"
        // and index 6 is "Swatch 7".
        var wheel = DriftMenuScene.Swatches[2];
        var smoke = DriftMenuScene.Swatches[6];
        game.Press("WHEELS");
        game.Click(game.Menu.menuGUI.wheelColor!.GameObject.Transform.Find("Swatch 3")!.GameObject);
        game.Press("SMOKE");
        Assert.False(game.Menu.menuGUI.wheelColor!.GameObject.ActiveSelf);
        // While the smoke picker is up, the rear wheels spin in their smoke.
        Assert.True(game.Menu.vehicleSetting[0].wheelSmokes!.ActiveSelf);
        game.Click(game.Menu.menuGUI.smokeColor!.GameObject.Transform.Find("Swatch 7")!.GameObject);

        Assert.Equal(wheel, PlayerPrefsX.GetColor("VehicleWheelsColor0"));
        // The smoke keeps the swatch's red, green and blue but is stored with an alpha of 0.2,
        // whereas the wheel colour is stored unchanged.
        Assert.Equal(smoke with { A = 0.2f }, PlayerPrefsX.GetColor("VehicleSmokeColor0"));
        Assert.Equal(wheel, game.Menu.vehicleSetting[0].ringMat!.BaseColor);

        // The level's car is made with them.
        game.Host.LoadScene(HarbourTrack.Name);
        game.Host.Step(2);
        var paint = AIControl.CurrentVehicle!.GetComponent<DriftCarPaint>()!;
        Assert.Equal(wheel, paint.ringMat!.BaseColor);
        Assert.Equal(smoke with { A = 0.2f }, paint.smokeMat!.Tint);
        // Compares the instance, not the colour: the brake particles must use the very material
        // that was tinted, or a change of tint would not reach them.
        Assert.Same(paint.smokeMat, AIControl.CurrentVehicle.carParticles.brakeParticleMaterial);
        var wheelRenderer = AIControl.CurrentVehicle.carWheels.wheels.backLeft!.Find("Tyre")!.GetComponent<MeshRenderer>()!;
        Assert.Contains(paint.ringMat, wheelRenderer.SharedMaterials);
    }

    [Fact]
    public void Random_colours_are_stored_and_a_broken_stored_colour_reads_as_the_default()
    {
        // The unreadable text is given to car 1, so the default is checked there while RANDOM
        // below works on car 0, the car on show.
        using var game = new DriftMenuGame(() => PlayerPrefs.SetString("VehicleWheelsColor1", "not a colour"));
        Assert.Equal(MainMenu.DefaultWheelColor, game.Menu.vehicleSetting[1].ringMat!.BaseColor);
        game.Press("CARS");
        game.Press("RANDOM");
        var car = game.Menu.vehicleSetting[0];
        Assert.Equal(car.ringMat!.GetColor("_Color"), PlayerPrefsX.GetColor("VehicleWheelsColor0"));
        Assert.Equal(car.smokeMat!.GetColor("_TintColor"), PlayerPrefsX.GetColor("VehicleSmokeColor0"));
        Assert.Equal(0.2f, PlayerPrefsX.GetColor("VehicleSmokeColor0").A);
        Assert.True(car.wheelSmokes!.ActiveSelf);
    }

    [Theory]
    // Highest finished track build index -> which levels are open.
    [InlineData(0, new[] { true, false, false })]
    [InlineData(4, new[] { true, true, false })]
    [InlineData(5, new[] { true, true, true })]
    [InlineData(6, new[] { true, true, true })]
    public void The_first_level_is_always_open_and_each_next_one_opens_when_the_one_before_is_finished(int unlocked, bool[] open)
    {
        // The three levels have build indexes 4, 5 and 6. A level after the first is open when the
        // stored index is at least that of the level before it: a stored 4 opens the second level,
        // and 5 opens the third as well.
        using var game = new DriftMenuGame(() =>
        {
            PlayerPrefs.SetInt("CurrentLevelUnlocked", unlocked);
            PlayerPrefs.SetInt("CurrentLevelNumber", 2);
        });
        var levels = game.Menu.levelSetting;
        Assert.Equal(open, levels.Select(l => !l.locked).ToArray());
        game.Press("PLAY");
        Assert.True(game.Menu.menuPanels.SelectLevel!.ActiveSelf);
        for (int i = 0; i < levels.Length; i++)
        {
            // The chosen level is tested first, since its white outranks both tints. With 0
            // stored, the colours are OpenTint, LockedTint and White, although the third level is
            // locked.
            var expected = i == 2 ? Color.White : open[i] ? MainMenu.OpenTint : MainMenu.LockedTint;
            Assert.Equal(expected, levels[i].panel!.TargetGraphic!.Color);
        }
        // A locked level can still be chosen, as a level is only tinted.
        game.Click(levels[1].panel!.GameObject);
        Assert.Equal(1, game.Menu.currentLevelNumber);
        Assert.Equal(1, game.Prefs.GetInt("CurrentLevelNumber"));
        Assert.Equal(Color.White, levels[1].panel!.TargetGraphic!.Color);
    }

    [Fact]
    public void The_level_list_shows_each_levels_stars_and_best_time_from_its_build_index()
    {
        using var game = new DriftMenuGame(() =>
        {
            // Level 2 (build index 5) finished in 1:15.50 with two stars; level 3 with none but a time.
            PlayerPrefs.SetFloat("BestTime5", 75.5f);
            PlayerPrefs.SetInt("LevelStar5", 2);
            PlayerPrefs.SetFloat("BestTime6", 40f);
            PlayerPrefs.SetInt("LevelStar6", 0);
            // Stars with no best time are not shown.
            PlayerPrefs.SetInt("LevelStar4", 3);
        });
        var levels = game.Menu.levelSetting;
        // A star counts as lit when its image is plain white.
        bool[] Lit(int i) => [levels[i].stars.Star1!.Color == Color.White, levels[i].stars.Star2!.Color == Color.White, levels[i].stars.Star3!.Color == Color.White];
        Assert.Equal("BEST : 01:15.50", levels[1].bestTime!.Value);
        Assert.Equal(new[] { true, true, false }, Lit(1));
        Assert.Equal("BEST : 00:40.00", levels[2].bestTime!.Value);
        Assert.Equal(new[] { false, false, false }, Lit(2));
        // The empty caption is expected only when the first level's scene exists. The stars are
        // checked either way, and must stay dark despite the three stored for build index 4.
        if (MainMenu.LevelExists(MainMenu.FirstLevelBuildIndex)) Assert.Equal("", levels[0].bestTime!.Value);
        Assert.Equal(new[] { false, false, false }, Lit(0));
    }

    [Fact]
    public void Start_loads_the_chosen_level_by_its_build_index_behind_the_fade_and_the_bar_once()
    {
        using var game = new DriftMenuGame();
        game.Press("PLAY");
        game.Click(game.Menu.levelSetting[2].panel!.GameObject);
        game.Press("START");
        var fade = game.Menu.FadeBackGround!;
        Assert.True(fade.GetBool("FadeOut"));
        // A second start while the fade is running, as from a double click. The empty list of
        // background loads at the end shows that it left no load behind.
        game.Menu.StartGame();
        game.Host.StepSeconds(1.5f);
        Assert.True(game.Menu.menuGUI.loading!.ActiveSelf);
        Assert.True(game.Host.StepUntil(() => game.ActiveScene != DriftMenuScene.Name, 600));
        Assert.Equal(ArenaTrack.Name, game.ActiveScene);
        // The third level is at index 2 in the menu, and 4 + 2 gives build index 6.
        Assert.Equal(6, game.Host.Context.Scenes.Active.BuildIndex);
        Assert.Empty(game.Host.Context.Scenes.BackgroundLoads);
    }

    [Fact]
    public void Erase_progress_asks_first_then_clears_every_key_of_both_modes_and_starts_the_game_over()
    {
        string[] keys = ["GameScore", "BoughtVehicle2", "BestTime5", "LevelStar5", "CurrentLevelUnlocked", "Vehicle Number", "Quality Settings", "Audio", "Race 1 Unlocked"];
        using var game = new DriftMenuGame(() =>
        {
            // Each key gets the integer 7 whatever its mode normally stores there, because only
            // its presence matters to the erase.
            foreach (var key in keys) PlayerPrefs.SetInt(key, 7);
            PlayerPrefsX.SetColor("VehicleWheelsColor0", Color.FromHex("#E8342E"));
        });
        game.Press("SETTINGS");
        game.Press("ERASE PROGRESS");
        Assert.True(game.Menu.eraseConfirm!.ActiveSelf);
        game.Press("KEEP");
        Assert.All(keys, k => Assert.Equal(7, game.Prefs.GetInt(k)));

        game.Press("ERASE PROGRESS");
        // Taken before ERASE, as the scene that follows may have no drift menu to ask. The
        // materials must still be there after the erase.
        var rims = game.Menu.allRestMaterials;
        game.Press("ERASE");
        Assert.All(keys, k => Assert.False(game.Prefs.HasKey(k), k));
        Assert.False(game.Prefs.HasKey("VehicleWheelsColor0"));
        Assert.All(rims, m => Assert.NotNull(m));
        var first = game.Host.Context.Scenes.Registry.NameAt(0)!;
        // The game starts over in the scene at build index 0 if that one is registered, and
        // otherwise in the drift menu.
        string start = game.Host.Context.Scenes.Registry.Contains(first) ? first : DriftMenuScene.Name;
        Assert.Equal(start, game.ActiveScene);
    }

    [Fact]
    public void The_settings_store_the_control_mode_sensitivity_and_switches()
    {
        using var game = new DriftMenuGame();
        game.Press("SETTINGS");
        var gui = game.Menu.menuGUI;
        game.Click(gui.AccelMode!.GameObject);
        Assert.Equal("Accel", game.Prefs.GetString("ControlMode"));
        // The two control modes exclude each other, so choosing one must switch the other's toggle
        // off.
        Assert.False(gui.ButtonMode!.IsOn);
        game.Click(gui.ButtonMode.GameObject);
        Assert.Equal("Buttons", game.Prefs.GetString("ControlMode"));

        gui.sensitivity!.Value = 1.5f;
        Assert.Equal(1.5f, game.Prefs.GetFloat("Sensitivity"));

        (Toggle toggle, string key)[] switches = [(gui.audio!, "AudioActive"), (gui.music!, "MusicActive"), (gui.vibrateToggle!, "VibrationActive")];
        foreach (var (toggle, key) in switches)
        {
            bool was = toggle.IsOn;
            game.Click(toggle.GameObject);
            // The switches are stored inverted: 1 for off, 0 for on. A toggle that was on goes off
            // and stores 1; vibration, which reads off on a fresh install, goes on and stores 0.
            Assert.Equal(was ? 1 : 0, game.Prefs.GetInt(key));
        }
        // Sound and music were on at the start, so the single click on each has turned them off by
        // now.
        Assert.Equal(0f, AudioListener.Volume);
        Assert.True(game.Menu.menuMusic!.Mute);
        game.Press("CLOSE");
        Assert.False(game.Menu.menuPanels.Settings!.ActiveSelf);
        Assert.True(game.Menu.menuPanels.MainMenu!.ActiveSelf);
    }

    [Fact]
    public void A_level_started_from_the_menu_and_finished_banks_its_prize_stores_its_stars_and_opens_the_next_level()
    {
        using var game = new DriftMenuGame(autoplay: true);
        game.Press("PLAY");
        game.Click(game.Menu.levelSetting[1].panel!.GameObject);
        game.Press("START");
        Assert.True(game.Host.StepUntil(() => game.ActiveScene == HarbourTrack.Name, 600));

        // The autopilot drives the lap; the finish panel comes up with the results.
        Assert.True(game.Host.StepUntil(() => GameUI.manage is { gameFinished: true } hud && hud.panels.gameFinish.root!.ActiveSelf, 9000));
        var hud = GameUI.manage!;
        float lap = AIControl.CurrentVehicle!.AIVehicle!.playerBestTime;
        int prize = hud.totalPrize;
        int stars = game.Prefs.GetInt("LevelStar5");
        Assert.InRange(stars, 1, 3);
        Assert.True(prize > 0);
        // The store began without coins, so the whole score is this prize. The same check after
        // MAIN MENU shows that leaving doesn't pay it again.
        Assert.Equal(prize, game.Prefs.GetInt("GameScore"));
        Assert.Equal(lap, game.Prefs.GetFloat("BestTime5"));
        Assert.Equal(5, game.Prefs.GetInt("CurrentLevelUnlocked"));

        // MAIN MENU on the finish panel pays nothing more and goes to the choice of modes;
        // DRIFT MODE there opens the drift menu, which shows the run.
        game.Press("MAIN MENU", hud.panels.gameFinish.root);
        Assert.True(game.Host.StepUntil(() => game.ActiveScene == "MainMenu", 600));
        Assert.Equal(prize, game.Prefs.GetInt("GameScore"));
        game.Host.Step(2);
        // Found by the text it shows, since Press goes by object name, and Single demands exactly
        // one such button.
        var drift = GameObject.FindObjectsOfType<Button>().Single(b => b.GetComponentsInChildren<Text>().Any(t => t.Value == "DRIFT MODE"));
        game.Click(drift.GameObject);
        Assert.True(game.Host.StepUntil(() => game.ActiveScene == DriftMenuScene.Name, 300));
        game.Host.Step(2);
        var levels = game.Menu.levelSetting;
        Assert.Equal(Digits.Of(prize), game.Menu.menuGUI.GameScore!.Value);
        Assert.Equal("BEST : " + GameUI.FormatSeconds(lap), levels[1].bestTime!.Value);
        Image?[] lit = [levels[1].stars.Star1, levels[1].stars.Star2, levels[1].stars.Star3];
        Assert.Equal(stars, lit.Count(s => s!.Color == Color.White));
        // Finishing build index 5 is what opens the third level.
        Assert.False(levels[2].locked);
    }

    [Fact]
    public void The_keys_work_the_menu_down_to_the_next_car_and_escape_steps_back_out()
    {
        using var game = new DriftMenuGame();
        var menu = game.Menu;
        // PLAY has the focus; two steps down is CARS.
        game.Host.Tap(KeyCode.DownArrow);
        game.Host.Tap(KeyCode.DownArrow);
        // Return presses the focused button, so this also fails if the order of the main buttons
        // changes.
        game.Host.Tap(KeyCode.Return);
        Assert.Equal(MainMenu.Panels.SelectVehicle, menu.activePanel);
        // The next-car arrow has the focus in the shop.
        game.Host.Tap(KeyCode.Return);
        Assert.Equal(1, menu.currentVehicleNumber);
        game.Host.Tap(KeyCode.Escape);
        Assert.Equal(MainMenu.Panels.MainMenu, menu.activePanel);
        Assert.True(menu.menuPanels.MainMenu!.ActiveSelf);
        // Opened by a direct call, so this part depends only on how Escape closes the settings and
        // not on where the focus is.
        game.Menu.OpenSettings();
        game.Host.Step();
        game.Host.Tap(KeyCode.Escape);
        Assert.False(menu.menuPanels.Settings!.ActiveSelf);
    }

    [Fact]
    public void The_car_and_settings_panels_and_random_colours_ask_for_the_interstitial_and_the_level_list_does_not()
    {
        using var game = new DriftMenuGame();
        // Fetched once, ahead of the reloads in the loop, so the checks rely on this object
        // outliving a scene load.
        var loading = game.Menu.mediationHandler!.Loading!;
        (string[] path, bool asks)[] cases = [(["PLAY"], false), (["CARS"], true), (["CARS", "RANDOM"], true), (["SETTINGS"], true)];
        foreach (var (path, asks) in cases)
        {
            game.Open();
            foreach (var caption in path)
            {
                // Cleared before each press, so only the last caption of a path counts. In CARS
                // then RANDOM, the notice raised by CARS is put out and RANDOM has to raise it
                // again.
                loading.SetActive(false);
                game.Press(caption);
            }
            Assert.Equal(asks, loading.ActiveSelf);
        }
    }
}
