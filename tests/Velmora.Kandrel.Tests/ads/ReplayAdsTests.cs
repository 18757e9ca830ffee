using Velmora.Engine;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Hud;
using Velmora.Kandrel.Content.Scenes;
using Velmora.Platform.Ads;

namespace Velmora.Kandrel.Tests.Ads;

/// <summary>No ad over a replay: the banner goes down and what is asked for waits until the viewer closes.</summary>
[Collection(AdsCollection.Name)]
public sealed class ReplayAdsTests
{
    [Fact]
    public void While_the_replay_plays_no_banner_or_interstitial_shows_and_both_come_after_it_closes()
    {
        var options = new EngineOptions { RethrowExceptions = true, LogToStandardError = false };
        options.Settings[RaceCommandLine.RacersSetting] = "3";
        options.Settings[RaceCommandLine.LapsSetting] = "1";
        options.Settings[RaceCommandLine.AutoplaySetting] = "true";
        using var host = new HeadlessHost(KandrelContent.Install, options);
        host.Context.MakeCurrent();
        host.LoadScene(TestTrackScene.Name);
        var sdk = MobileAdsSdk.For(host.Context);
        Assert.True(host.StepUntil(() => KD_SceneManager.instance!.racerInfo[0].finishedRace, 20_000), "the race never finished");
        host.StepSeconds(RaceHudView.KeyGraceSeconds + 0.1f);
        // The test circuit's N puts the small banner up.
        host.Tap(KeyCode.N);
        Assert.True(host.StepUntil(() => sdk.Banners.Any(b => b.IsVisible), 600), "no banner came up");
        var viewer = GameObject.FindObjectOfType<ReplayViewer>()!;

        host.Tap(KeyCode.Y);
        Assert.True(viewer.IsOpen);
        // The test circuit's I asks for the interstitial; the race's own ad sequence is under way too.
        host.Tap(KeyCode.I);
        for (int frame = 0; frame < 600; frame++)
        {
            host.Step();
            Assert.Null(sdk.Showing);
            Assert.DoesNotContain(sdk.Banners, b => b.IsVisible);
        }

        host.Tap(KeyCode.Escape);
        Assert.False(viewer.IsOpen);
        Assert.True(host.StepUntil(() => sdk.Showing is not null, 10), "the interstitial asked for during the replay never came");
        Assert.Contains(sdk.Banners, b => b.IsVisible);
    }
}
