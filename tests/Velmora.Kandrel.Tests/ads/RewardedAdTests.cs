/*
 * Plays rewarded videos and rewarded interstitials through the ad manager and checks when a reward
 * is paid, to which callback, and which unit is asked for next. A video pays its callback once it
 * has been watched to the end and closed; a rewarded interstitial pays on dismissal, however short
 * the viewing. Videos walk the high, medium and low units, and the present tier is held in flags
 * on AdmobAdsManager. The fixture's request list and log lines show the order in which closing,
 * reloading and paying happen.
 */
using Velmora.Engine;
using Velmora.Platform.Ads;

namespace Velmora.Kandrel.Tests.Ads;

[Collection(AdsCollection.Name)]
public sealed class RewardedAdTests
{
    public const string VideoHigh = "kandrel-rewarded-high", VideoMedium = "kandrel-rewarded-medium", VideoLow = "kandrel-rewarded-low";
    public const string RewardedInterstitial = "kandrel-rewarded-interstitial";

    /// <summary>
    /// By default all three video units fill and the device has memory enough for ads; 1024 MB
    /// makes it a device without them.
    /// </summary>
    private static AdsFixture Game(double high = 1, double medium = 1, double low = 1, int memoryMb = 2048) => new(memoryMb: memoryMb,
        fills: new Dictionary<string, double> { [VideoHigh] = high, [VideoMedium] = medium, [VideoLow] = low });

    /// <summary>
    /// The rewarded interstitial's id starts with the same prefix, so it is taken out by name. The
    /// query is lazy and reads the request list anew each time it is enumerated.
    /// </summary>
    private static IEnumerable<string> VideoRequests(AdsFixture game) => game.Sdk.Requests.Where(r => r.StartsWith("kandrel-rewarded-", StringComparison.Ordinal) && r != RewardedInterstitial);

    // Seconds the player keeps the 6 s video up before closing it, and whether that pays.
    [Theory]
    [InlineData(2.0, 0)]
    [InlineData(5.8, 0)]
    [InlineData(6.2, 1)]
    public void A_rewarded_video_pays_once_when_watched_to_the_end_and_nothing_when_left_early(double watched, int paid)
    {
        using var game = Game();
        game.Settle();
        // Holds the thread of each payment, so one list proves both how often the callback ran and
        // that it ran on the main thread.
        var paidOn = new List<int>();
        game.Manager.ShowRewardedVideo(() => paidOn.Add(Environment.CurrentManagedThreadId));
        var view = game.Sdk.Showing!;
        Assert.True(view.Rewarded);
        Assert.True(view.CloseButton.GameObject.ActiveSelf);

        game.Host.StepSeconds((float)watched);
        // Progress is the share of 6 s, capped at 1: 2 s gives 0.33 and 6.2 s gives 1. The
        // tolerance of 0.02 is 0.12 s of video.
        Assert.InRange(view.Progress, (float)Math.Min(1, watched / 6) - 0.02f, (float)Math.Min(1, watched / 6) + 0.02f);
        // The player asks again while it plays: the playing ad is requested once more, and still pays only once.
        game.Manager.ShowRewardedVideo(() => paidOn.Add(Environment.CurrentManagedThreadId));
        view.Close();
        game.Settle();

        Assert.Equal(paid, paidOn.Count);
        Assert.All(paidOn, thread => Assert.Equal(game.MainThread, thread));
        Assert.Equal(paid, game.Events.Count(e => e == "Admob_rAd_Reward_H_Ecpm"));
        // Closed, the used video is replaced and the high unit asked again.
        Assert.Equal(AdLoadingStatus.Loaded, MediationHandler.rAdStatus);
        Assert.True(game.Manager.IsRewardedAdReady());
        // The requests are the one at start-up, the one from the second show during play, and the
        // replacement after the close. Leaving early changes nothing here.
        Assert.Equal(3, VideoRequests(game).Count());
    }

    [Fact]
    public void With_both_adapters_ready_the_first_video_asked_for_after_start_up_is_shown()
    {
        // The second consent makes fresh rewarded objects while the first ones load.
        using var game = new AdsFixture(secondNetwork: true);
        game.Settle();
        game.Manager.ShowRewardedVideo(() => { });
        Assert.Equal(VideoHigh, game.Sdk.Showing?.AdUnitId);
    }

    [Fact]
    public void Only_the_latest_show_calls_callback_is_paid()
    {
        using var game = Game();
        game.Settle();
        int first = 0, second = 0;
        // Nothing loaded on the medium tier: the show stores its callback and shows nothing.
        AdmobAdsManager.RewardVideo_High_ECPM = false;
        AdmobAdsManager.RewardVideo_Medium_Ecpm = true;
        game.Manager.ShowRewardedVideo(() => first++);
        Assert.Null(game.Sdk.Showing);
        // Gives the medium tier time to load, so the second show has a video to put up.
        game.Settle();
        game.Manager.ShowRewardedVideo(() => second++);

        game.Host.StepSeconds(6.2f);
        game.Sdk.Showing!.Close();
        game.Settle();
        // A later show replaces the stored callback and does not queue behind it, so the first is
        // not paid even though a video was watched.
        Assert.Equal((0, 1), (first, second));
    }

    [Fact]
    public void A_video_of_the_medium_tier_keeps_that_tier_through_its_reward_and_its_close_asks_the_high_unit_again()
    {
        using var game = Game(high: 0);
        game.Settle();
        Assert.Equal((false, true, false), (AdmobAdsManager.RewardVideo_High_ECPM, AdmobAdsManager.RewardVideo_Medium_Ecpm, AdmobAdsManager.RewardVideo_Low_Ecpm));
        // Kept so the test can tell a fresh object from the used one after the close.
        var used = game.Manager.rewardBasedVideoMediumEcpm;
        int paid = 0;

        game.Manager.ShowRewardedVideo(() => paid++);
        Assert.Equal(VideoMedium, game.Sdk.Showing!.AdUnitId);
        game.Host.StepSeconds(6.2f);
        game.Sdk.Showing.Close();
        // Only a few frames, since the high unit fills nothing here: a full settle would let its
        // new request fail and the tier move on to medium again.
        game.Host.Step(3);

        Assert.Equal(1, paid);
        Assert.Contains("QZ >> Admob:rad:Closed", game.AdLines);
        Assert.NotSame(used, game.Manager.rewardBasedVideoMediumEcpm);
        Assert.True(AdmobAdsManager.RewardVideo_High_ECPM);
        // The first two are the start-up walk, high failing and medium filling; the third is the
        // request made by the close.
        Assert.Equal([VideoHigh, VideoMedium, VideoHigh], VideoRequests(game));
    }

    [Fact]
    public void A_video_that_cannot_be_put_up_keeps_its_tier_and_asks_for_nothing()
    {
        using var game = Game(high: 0);
        game.Settle();
        // An interstitial is on screen, so the rewarded video fails to show.
        game.Manager.ShowInterstitial();
        // Counted at once, as a baseline for the check that the failed show sends nothing.
        int requests = VideoRequests(game).Count(), paid = 0;

        game.Manager.ShowRewardedVideo(() => paid++);
        game.Host.Step(3);

        Assert.Contains("QZ >> Admob:rad:FailedToShow", game.AdLines);
        Assert.True(AdmobAdsManager.RewardVideo_Medium_Ecpm);
        // The status drops to not loaded while the tier stays on medium and no replacement is
        // requested.
        Assert.Equal(AdLoadingStatus.NotLoaded, MediationHandler.rAdStatus);
        Assert.Equal(requests, VideoRequests(game).Count());
        Assert.Equal(0, paid);
    }

    [Fact]
    public void On_a_device_without_ads_a_rewarded_show_keeps_no_callback_and_shows_nothing()
    {
        using var game = Game(memoryMb: 1024);
        game.Settle();
        game.Manager.ShowRewardedVideo(() => { });
        // A callback kept here could be paid by some later ad, so the refused show must leave none
        // behind.
        Assert.Null(AdmobAdsManager.NotifyReward);
        Assert.Null(game.Sdk.Showing);
    }

    [Fact]
    public void The_rewarded_interstitial_loads_through_the_sdk_and_pays_on_dismissal_after_its_reload_request()
    {
        using var game = Game();
        game.Lines.Clear();
        game.Manager.LoadRewardedInterstitial();
        // Asked before start-up, the load returns early with just these two lines and sends no
        // request.
        Assert.Equal(["QZ >> Returning from Loading Rewarded Interstitial", "QZ >> The Value of IsRewardedInterstitialAdReady is: False"],
            game.AdLines);
        game.Settle();

        game.Manager.LoadRewardedInterstitial();
        // Read before the settle, while the request is still unanswered.
        Assert.Equal(AdLoadingStatus.Loading, MediationHandler.riAdStatus);
        game.Settle();
        Assert.True(game.Manager.IsRewardedInterstitialAdReady());
        // A single request, which also shows that the early call sent none.
        Assert.Equal([RewardedInterstitial], game.Sdk.Requests.Where(r => r == RewardedInterstitial));
        Assert.Contains("QZ >> Admob:riad:Loaded", game.AdLines);

        int paid = 0;
        game.Manager.ShowRewardedInterstitialAd(() => paid++);
        game.Host.Step(3);
        Assert.False(game.Manager.IsRewardedInterstitialAdReady());
        // Left after a second it still pays: the reward comes with the dismissal.
        game.Host.StepSeconds(1f);
        game.Sdk.Showing!.Close();
        game.Settle();

        Assert.Equal(1, paid);
        // Both spellings are needed: the reward line writes riAd, the others riad.
        var riad = game.AdLines.Where(l => l.Contains("riad", StringComparison.Ordinal) || l.Contains("riAd", StringComparison.Ordinal)).ToList();
        // The order matters: the reload is requested before the reward is given, and its answer
        // arrives after both.
        Assert.Equal(["QZ >> Admob:riad:Closed", "QZ >> Admob:riad:LoadRequest", "QZ >> give reward to user after watching riAd", "QZ >> Admob:riad:Loaded"], riad.TakeLast(4));
        Assert.DoesNotContain(game.Events, e => e.Contains("riAd", StringComparison.Ordinal));
        Assert.True(game.Manager.IsRewardedInterstitialAdReady());
    }
}
