/*
 * Loads the game's real scenes in a headless host and checks what they ask of the ads manager.
 * Most tests pass through the splash scene first, take the manager from there and then load the
 * scene under test; one opens each scene cold instead. Results are read from the manager's
 * BannerLoading and Loading objects, from the SDK's banners and showing ad, or from the stored
 * coins. The tests join the ads collection because the manager's flags are static.
 */
using Velmora.Engine;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Drift;
using Velmora.Kandrel.Content.Scenes;

namespace Velmora.Kandrel.Tests.Ads;

/// <summary>The game's own scenes reach the ad hooks at their moments: menus put the small banner up, race settings and drift levels take it down, race ends, restarts and menu buttons start the interstitial sequence.</summary>
[Collection(AdsCollection.Name)]
public sealed class AdCallSiteTests
{
    /// <summary>
    /// Theory data must be constants, so a row names its action and this table supplies the code.
    /// Each delegate looks its object up when called, because the scene that holds it is not loaded
    /// yet when the table is built.
    /// </summary>
    private static readonly Dictionary<string, Action> Actions = new()
    {
        [""] = () => { },
        ["race finished"] = () => KD_SceneManager.instance!.FinishedRace(),
        ["RESTART"] = () => KD_SceneManager.instance!.RestartButton(),
        ["GARAGE"] = () => KD_SceneManager.instance!.LoadGarageButton(),
        ["drift restart"] = () => GameUI.manage!.RestartGame(),
        ["drift main menu"] = () => GameUI.manage!.MainMenu(),
        ["random colour"] = () => GameObject.FindObjectOfType<MainMenu>()!.RandomColor(),
        ["cars panel"] = () => GameObject.FindObjectOfType<MainMenu>()!.CurrentPanel(1),
        ["settings panel"] = () => GameObject.FindObjectOfType<MainMenu>()!.CurrentPanel(3),
        ["START"] = () => GameObject.FindObjectOfType<TrackSelection>()!.StartGame(),
    };

    // The scene, what the player does there, and what the ads are asked for: the small banner up
    // or down, or the interstitial sequence started.
    [Theory]
    [InlineData(MainMenuScene.Name, "", "banner up")]
    [InlineData(DriftMenuScene.Name, "", "banner up")]
    [InlineData(GarageScene.Name, "", "banner down")]
    [InlineData("DriftTrack1", "", "banner down")]
    [InlineData(TestTrackScene.Name, "race finished", "sequence")]
    [InlineData(TestTrackScene.Name, "RESTART", "sequence")]
    [InlineData(TestTrackScene.Name, "GARAGE", "sequence")]
    [InlineData("DriftTrack1", "drift restart", "sequence")]
    [InlineData("DriftTrack1", "drift main menu", "sequence")]
    [InlineData(DriftMenuScene.Name, "random colour", "sequence")]
    [InlineData(DriftMenuScene.Name, "cars panel", "sequence")]
    [InlineData(DriftMenuScene.Name, "settings panel", "sequence")]
    [InlineData(DriftMenuScene.TrackSelectionName, "START", "sequence")]
    public void A_scene_reaches_its_ad_hook(string scene, string action, string asked)
    {
        using var host = new HeadlessHost(KandrelContent.Install, new EngineOptions(), frameTime: 0.02f);
        host.LoadScene(SplashScene.Name);
        var manager = GameObject.FindObjectOfType<AdmobAdsManager>()!;
        // Coming from a menu that had put the banner up.
        if (asked == "banner down") manager.ShowSmallBanner();

        host.LoadScene(scene);
        // At 0.02 s a frame, the sequence rows give the scene 4 s to run before the player acts;
        // the banner rows need only 0.1 s.
        host.Step(asked == "sequence" ? 200 : 5);
        // Loading must be off before the action, so that finding it on afterwards can only come
        // from the action.
        Assert.False(manager.Loading!.ActiveSelf);
        Actions[action]();
        host.Step();

        switch (asked)
        {
            case "banner up": Assert.True(manager.BannerLoading!.ActiveSelf); break;
            case "banner down": Assert.False(manager.BannerLoading!.ActiveSelf); break;
            default: Assert.True(manager.Loading.ActiveSelf); break;
        }
    }

    // Opened first thing (--scene), before any other scene has made the ads manager.
    [Theory]
    [InlineData(TestTrackScene.Name)]
    [InlineData(MainMenuScene.Name)]
    [InlineData(GarageScene.Name)]
    [InlineData(DriftMenuScene.Name)]
    [InlineData(DriftMenuScene.TrackSelectionName)]
    [InlineData("DriftTrack1")]
    public void Every_ad_caller_of_the_first_scene_finds_the_ads_manager(string scene)
    {
        using var host = new HeadlessHost(KandrelContent.Install, new EngineOptions(), frameTime: 0.02f);
        host.LoadScene(scene);
        host.Step(2);

        // Callers are found by reflection, as behaviours with a public field named
        // mediationHandler, so a new caller in these scenes is covered without being listed here.
        // Renaming that field would drop its class from the check.
        var callers = GameObject.FindObjectsOfType<Behaviour>()
            .Select(b => (b, Field: b.GetType().GetField("mediationHandler")))
            .Where(c => c.Field is not null).ToList();
        // Assert.All passes on an empty list, so this line keeps the test from succeeding when no
        // caller was found.
        Assert.NotEmpty(callers);
        Assert.All(callers, c => Assert.True(c.Field!.GetValue(c.b) is MediationHandler, c.b.GetType().Name + " found no ads manager"));
    }

    [Fact]
    public void Through_the_splash_the_small_banner_is_on_the_main_menu_and_gone_in_the_garage()
    {
        using var host = new HeadlessHost(KandrelContent.Install, new EngineOptions(), frameTime: 0.02f);
        host.LoadScene(SplashScene.Name);
        var manager = GameObject.FindObjectOfType<AdmobAdsManager>()!;
        host.LoadScene(MainMenuScene.Name);
        // Any of the three tiers will do, since which one fills is not the point here. The limit
        // of 300 frames is 6 s of game time.
        Assert.True(host.StepUntil(() => manager.SmallBanner_High_ECPM is { IsVisible: true } || manager.SmallBanner_Medium_ECPM is { IsVisible: true }
            || manager.SmallBanner_Low_ECPM is { IsVisible: true }, 300), "no small banner came up over the main menu");

        host.LoadScene(GarageScene.Name);
        host.Step(3);
        // Looks at the SDK's own list of banners rather than the manager's three fields, so a
        // visible banner the manager no longer refers to would also fail.
        Assert.DoesNotContain(MobileAdsSdkOf(host).Banners, b => b.IsVisible);
    }

    [Fact]
    public void The_drift_menus_watch_video_button_pays_250_coins_once_watched_to_the_end()
    {
        using var host = new HeadlessHost(KandrelContent.Install, new EngineOptions(), frameTime: 0.02f);
        host.LoadScene(SplashScene.Name);
        host.LoadScene(DriftMenuScene.Name);
        host.StepSeconds(3f);
        var menu = GameObject.FindObjectOfType<MainMenu>()!;
        // The payment is checked as a difference, so the test does not depend on the score already
        // stored.
        int before = PlayerPrefs.GetInt("GameScore");

        // Short of coins, the notice offers the video.
        menu.menuPanels.EnoughMoney!.SetActive(true);
        host.Step();
        // Single fails both when the button is missing and when two share the name, so the click
        // cannot go to an arbitrary one.
        var button = menu.menuPanels.EnoughMoney.GetComponentsInChildren<Velmora.Engine.UI.Button>().Single(b => b.GameObject.Name == "WATCH VIDEO Button");
        host.Click(Velmora.Engine.UI.RectTransform.Of(button.GameObject).ScreenRect.Center);
        host.Step();
        Assert.False(menu.menuPanels.EnoughMoney.ActiveSelf);
        // Keeps the ad itself, because Showing turns null once the ad has closed and could not be
        // asked for IsClosed.
        var video = MobileAdsSdkOf(host).Showing;
        Assert.NotNull(video);
        // Headless, nobody closes it: it runs to its end and closes itself.
        Assert.True(host.StepUntil(() => video.IsClosed, 1000));
        host.Step(3);

        // The coins must arrive in both places: the stored score and the copy the open menu holds.
        Assert.Equal(before + 250, PlayerPrefs.GetInt("GameScore"));
        Assert.Equal(before + 250, menu.gameScore);
    }

    private static Velmora.Platform.Ads.MobileAdsSdk MobileAdsSdkOf(HeadlessHost host) => Velmora.Platform.Ads.MobileAdsSdk.For(host.Context);
}
