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
            before?.Invoke();
            Host.LoadScene(TrackSelectionScene.Name);
        }

        public HeadlessHost Host { get; }
        public TrackSelection List => GameObject.FindObjectOfType<TrackSelection>()!;
        public string Active => Host.Context.Scenes.Active.Name;

        public void Click(GameObject widget)
        {
            Host.Click(RectTransform.Of(widget).ScreenRect.Center);
            Host.Step();
        }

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
        var list = game.List;
        // A fourth entry names a track the game does not have.
        var extra = new TrackSelection.LevelSettingX { bestTime = new GameObject("Extra").AddComponent<Text>() };
        list.levelSetting = [.. list.levelSetting, extra];
        game.Host.Step();

        var rows = list.levelSetting;
        Assert.Equal("BEST : 01:32.25", rows[1].bestTime!.Value);
        Assert.All(new[] { rows[1].stars.Star1, rows[1].stars.Star2, rows[1].stars.Star3 }, s => Assert.Equal(Color.White, s!.Color));
        Assert.Equal("BEST : 01:10.00", rows[2].bestTime!.Value);
        Assert.NotEqual(Color.White, rows[2].stars.Star1!.Color);
        Assert.Equal(MainMenu.ComingSoon, extra.bestTime!.Value);
        // Nothing is chosen until the player picks.
        Assert.Equal(0, list.currentLevelNumber);
        Assert.All(rows.Take(3), r => Assert.Equal(MainMenu.OpenTint, r.panel!.TargetGraphic!.Color));
    }

    [Fact]
    public void A_locked_track_is_tinted_yet_can_be_started_and_start_pressed_twice_loads_it_once_by_name()
    {
        using var game = new Game();
        game.Host.Step();
        var rows = game.List.levelSetting;
        Assert.True(rows[2].locked);
        game.Click(rows[2].panel!.GameObject);
        Assert.Equal(2, game.List.currentLevelNumber);
        Assert.Equal(2, game.Host.Context.Preferences.GetInt("CurrentLevelNumber"));
        Assert.Equal(MainMenu.LockedTint, rows[1].panel!.TargetGraphic!.Color);

        game.Press("START");
        game.Press("START");
        Assert.True(game.List.FadeBackGround!.GetBool("FadeOut"));
        game.Host.StepSeconds(2.1f);
        Assert.True(game.List.loading!.ActiveSelf);
        Assert.True(game.Host.StepUntil(() => game.Active != TrackSelectionScene.Name, 600));
        Assert.Equal("DriftTrack3", game.Active);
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
