/*
 * Drives the track selection screen with mouse clicks under a headless host. The nested Game opens
 * the scene, finds its buttons and reports the active scene, and each test disposes its own.
 * Stored results have to be written through the constructor's callback, which runs before the
 * scene loads. The tests then read the rows of the list, or press START or BACK and follow the
 * scene change.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Drift;

namespace Velmora.Kandrel.Tests.Drift;

[Collection(DriftCollection.Name)]
public sealed class TrackSelectionTests
{
    private sealed class Game : IDisposable
    {
        public Game(Action? before = null)
        {
            Host = new HeadlessHost(KandrelContent.Install, frameTime: 0.02f);
            Host.Context.MakeCurrent();
            // The context is already current here, so PlayerPrefs writes reach this host, and the
            // scene has not loaded yet, so it starts with them in place.
            before?.Invoke();
            Host.LoadScene(TrackSelectionScene.Name);
        }

        public HeadlessHost Host { get; }
        public TrackSelection List => GameObject.FindObjectOfType<TrackSelection>()!;
        public string Active => Host.Context.Scenes.Active.Name;

        public void Click(GameObject widget)
        {
            Host.Click(RectTransform.Of(widget).ScreenRect.Center);
            // One more frame lets the screen react to the click before a test looks at it.
            Host.Step();
        }

        /// <summary>
        /// Single makes a missing button or two of the same name fail the test here instead of
        /// clicking the wrong one.
        /// </summary>
        public void Press(string caption) =>
            Click(GameObject.FindObjectsOfType<Button>().Single(b => b.GameObject.Name == caption + " Button").GameObject);

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Each_track_shows_its_stars_and_best_time_and_a_track_not_built_yet_says_so()
    {
        using var game = new Game(() =>
        {
            PlayerPrefs.SetFloat("BestTime5", 92.25f);
            PlayerPrefs.SetInt("LevelStar5", 3);
            // Finished with no stars: the time shows, the stars stay dark.
            PlayerPrefs.SetFloat("BestTime6", 70f);
        });
        // The extra row is added after the scene has loaded, so it takes the step below for the
        // list to fill in its text. It has no panel, which is why the tint check at the end takes
        // only the first three rows.
        var list = game.List;
        // A fourth entry names a track the game does not have.
        var extra = new TrackSelection.LevelSettingX { bestTime = new GameObject("Extra").AddComponent<Text>() };
        list.levelSetting = [.. list.levelSetting, extra];
        game.Host.Step();

        var rows = list.levelSetting;
        // Keys ending in 5 belong to row 1 and those ending in 6 to row 2. 92.25 s is one minute
        // and 32.25 s, hence 01:32.25.
        Assert.Equal("BEST : 01:32.25", rows[1].bestTime!.Value);
        Assert.All(new[] { rows[1].stars.Star1, rows[1].stars.Star2, rows[1].stars.Star3 }, s => Assert.Equal(Color.White, s!.Color));
        Assert.Equal("BEST : 01:10.00", rows[2].bestTime!.Value);
        Assert.NotEqual(Color.White, rows[2].stars.Star1!.Color);
        Assert.Equal(MainMenu.ComingSoon, extra.bestTime!.Value);
        // Nothing is chosen until the player picks.
        Assert.Equal(0, list.currentLevelNumber);
        Assert.All(rows.Take(3), r => Assert.Equal(MainMenu.OpenTint, r.panel!.TargetGraphic!.Color));
    }

    [Theory]
    // The row picked (-1: none) and the track that loads.
    [InlineData(-1, "DriftTrack1")]
    [InlineData(2, "DriftTrack3")]
    public void Start_pressed_twice_loads_the_chosen_track_once_by_name_and_a_locked_one_too(int pick, string scene)
    {
        using var game = new Game();
        game.Host.Step();
        var rows = game.List.levelSetting;
        // On a fresh game only the first track is open; the others are tinted, yet can be started.
        Assert.Equal(new[] { false, true, true }, rows.Select(r => r.locked).ToArray());
        if (pick >= 0)
        {
            game.Click(rows[pick].panel!.GameObject);
            Assert.Equal(pick, game.List.currentLevelNumber);
            Assert.Equal(pick, game.Host.Context.Preferences.GetInt("CurrentLevelNumber"));
            Assert.Equal(Color.White, rows[pick].panel!.TargetGraphic!.Color);
            // Row 1 was not picked and keeps its locked tint, while the picked row 2 turns white
            // although it is locked as well.
            Assert.Equal(MainMenu.LockedTint, rows[1].panel!.TargetGraphic!.Color);
        }

        game.Press("START");
        game.Press("START");
        Assert.True(game.List.FadeBackGround!.GetBool("FadeOut"));
        // 2.1 s is 105 frames of 0.02 s, by which time the fade has given way to the loading
        // display.
        game.Host.StepSeconds(2.1f);
        Assert.True(game.List.loading!.ActiveSelf);
        Assert.True(game.Host.StepUntil(() => game.Active != TrackSelectionScene.Name, 900));
        Assert.Equal(scene, game.Active);
        // An entry left here would mean that the second START had queued a load of its own.
        Assert.Empty(game.Host.Context.Scenes.BackgroundLoads);
    }

    [Fact]
    public void Back_returns_to_the_drift_menu()
    {
        using var game = new Game();
        game.Host.Step();
        game.Press("BACK");
        Assert.Equal(DriftMenuScene.Name, game.Active);
    }
}
