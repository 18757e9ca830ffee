using Velmora.Platform.Ads;

namespace Velmora.Kandrel.Tests.Ads;

[Collection(AdsCollection.Name)]
public sealed class AdEventTableTests
{
    [Fact]
    public void A_scripted_run_reports_the_events_the_waterfalls_call_for()
    {
        using var game = new AdsFixture(high: 0, medium: 1, fills: new Dictionary<string, double>
        {
            [BannerTests.BannerHigh] = 1,
            [BannerTests.RectHigh] = 0, [BannerTests.RectMedium] = 0, [BannerTests.RectLow] = 1,
            [RewardedAdTests.VideoHigh] = 1,
        });
        game.Settle();
        game.Manager.ShowSmallBanner();
        game.Manager.ShowInterstitial();
        game.Host.Step(2);
        game.Sdk.Showing!.Close();
        game.Settle(0.2f);
        game.Manager.ShowMediumBanner(AdPosition.BottomLeft);
        game.Host.Step();
        game.Manager.MediumBannerLowEcpm!.Tap();
        game.Settle(0.2f);
        game.Manager.ShowRewardedVideo(() => { });
        game.Host.StepSeconds(6.2f);
        game.Sdk.Showing!.Close();
        game.Settle();
        game.Manager.HideBanner();
        game.Settle(0.2f);

        Assert.Equal(
        [
            // Start-up: the consent asks for the rectangle, the interstitial, the small banner and the video.
            "Admob_Initializing", "Admob_Initialized",
            "Admob_MB_Request_H_Ecpm", "Admob_iAd_Request_H_Ecpm", "Admob_SB_Request_H_Ecpm", "Admob_rAd_Request_H_Ecpm",
            // The answers, in the order asked; a unit without an ad hands over to the next at once.
            "Admob_MB_NoInventory_H_Ecpm", "Admob_MB_Request_M_Ecpm",
            "Admob_iAd_NoInventory_H_Ecpm", "Admob_iAd_Request_M_Ecpm",
            "Admob_SB_Loaded_H_Ecpm", "Admob_rAd_Loaded_H_Ecpm",
            "Admob_MB_NoInventory_M_Ecpm", "Admob_MB_Request_L_Ecpm",
            "Admob_iAd_Loaded_M_Ecpm",
            "Admob_MB_Loaded_L_Ecpm",
            // The small banner goes up; the medium interstitial is shown and closed.
            "Admob_SB_ShowCall_H_Ecpm",
            "Admob_iAd_ShowCall_M_Ecpm", "Admob_iAd_WillDisplay_M_Ecpm", "Admob_iAd_Displayed_M_Ecpm", "Admob_iAd_Closed_M_Ecpm",
            // The low rectangle is shown and tapped.
            "Admob_MB_ShowCall_L_Ecpm", "Admob_MB_Displayed_L_Ecpm",
            // A video watched to the end pays, closes, and the high unit is asked again.
            "Admob_rAd_ShowCall_H_Ecpm", "Admob_rAd_WillDisplay_H_Ecpm", "Admob_rAd_Displayed_H_Ecpm",
            "Admob_rAd_Reward_H_Ecpm", "Admob_rAd_Closed_H_Ecpm", "Admob_rAd_Request_H_Ecpm", "Admob_rAd_Loaded_H_Ecpm",
        ], game.Events);
        // Every event is traced before it is sent.
        Assert.Equal(game.Events.Select(e => "event Is:: " + e), game.Lines.Select(l => l.Line).Where(l => l.StartsWith("event Is:: ", StringComparison.Ordinal)));
    }
}
