/*
 * Checks the ad manager by what must hold after any sequence of calls, not by one expected
 * sequence. A single Random built from the seed picks the fixture's fills and latencies first,
 * then the action and the pause of each cycle. Callback hands out reward callbacks that count
 * their own payments, and Frames steps the game while collecting the full-screen views it sees.
 * The game is then run to rest before anything is asserted, because payments only balance against
 * closed ads once no ad is up and no answer is pending.
 */
using Velmora.Engine;
using Velmora.Platform.Ads;

namespace Velmora.Kandrel.Tests.Ads;

/// <summary>
/// Ads under a random life: units that fill sometimes, answers that come late or at once, one or
/// two adapters, the network dropping, scenes changing under a playing ad, banners tapped, videos
/// left early or watched. Seeded, so a failure repeats.
/// </summary>
[Collection(AdsCollection.Name)]
public sealed class AdsSoakTests
{
    /// <summary>
    /// Each id becomes a key of the fills and latencies dictionaries, so the ids must be distinct:
    /// ToDictionary throws on a duplicate.
    /// </summary>
    private static readonly string[] Units =
    [
        AdsFixture.High, AdsFixture.Medium, AdsFixture.Low,
        BannerTests.BannerHigh, BannerTests.BannerMedium, BannerTests.BannerLow,
        BannerTests.RectHigh, BannerTests.RectMedium, BannerTests.RectLow,
        RewardedAdTests.VideoHigh, RewardedAdTests.VideoMedium, RewardedAdTests.VideoLow,
        RewardedAdTests.RewardedInterstitial,
    ];

    /// <summary>
    /// Indexed by random.Next(4), so the length and that bound have to change together.
    /// </summary>
    private static readonly double[] FillChoices = [0, 0.3, 0.7, 1];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void A_hundred_random_ad_cycles_end_with_no_fault_no_double_reward_and_one_tier_per_kind(int seed)
    {
        var random = new Random(seed);
        // Arguments are evaluated in the order written, so adding or moving a draw here changes
        // what each seed plays. About one unit in four gets latency 0, the rest something below
        // 0.6.
        using var game = new AdsFixture(
            high: FillChoices[random.Next(4)], medium: FillChoices[random.Next(4)], low: FillChoices[random.Next(4)],
            secondNetwork: random.Next(2) == 0, displaySeconds: 1.5, rewardedSeconds: 1.0,
            fills: Units.ToDictionary(u => u, _ => FillChoices[random.Next(4)]),
            latencies: Units.ToDictionary(u => u, _ => random.Next(4) == 0 ? 0 : random.NextDouble() * 0.6));
        var manager = game.Manager;
        var device = DeviceServices.Of(game.Host.Context);
        // Payments by callback id. The entry starts at 0 when the callback is made, so an unpaid
        // callback counts as 0 and a double payment shows as 2.
        var paid = new Dictionary<int, int>();
        // A set, because the same view is seen frame after frame but may earn only one reward.
        var views = new HashSet<FullScreenAdView>();
        int nextCallback = 0;

        MediationHandler.RewardUserDelegate Callback()
        {
            // A local copy, so each closure pays its own id; capturing nextCallback itself would
            // book every payment under the latest number.
            int id = nextCallback++;
            paid[id] = 0;
            return () => paid[id]++;
        }

        void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                game.Host.Step();
                if (game.Sdk.Showing is { } view) views.Add(view);
            }
        }

        for (int cycle = 0; cycle < 100; cycle++)
        {
            // Draws 0 to 15. Rewarded videos have two of the sixteen chances, and 15 falls to the
            // default.
            switch (random.Next(16))
            {
                case 0: manager.ShowInterstitial(); break;
                case 1: manager.LoadInterstitial(); break;
                case 2: manager.ShowInt(random.Next(4) > 0); break;
                case 3: manager.ShowSmallBanner(); break;
                case 4: manager.HideBanner(); break;
                case 5: manager.ShowMediumBanner(AdPosition.BottomLeft); break;
                case 6: manager.HideMediumBannerEvent(); break;
                case 7:
                    manager.ShowSmallAdaptiveBanner(AdPosition.Top);
                    manager.ShowSmallSmartBanner(AdPosition.Bottom);
                    break;
                case 8:
                    manager.HideSmallAdaptiveBannerEvent();
                    manager.HideSmallSmartBannerEvent();
                    manager.LoadSmallAdaptiveBanner();
                    manager.LoadSmallSmartBanner();
                    break;
                case 9:
                    foreach (var banner in game.Sdk.Banners.Where(b => b.IsVisible).Take(1)) banner.Tap();
                    break;
                case 10:
                case 11: manager.ShowRewardedVideo(Callback()); break;
                case 12:
                    manager.LoadRewardedInterstitial();
                    manager.ShowRewardedInterstitialAd(Callback());
                    break;
                case 13: game.Host.Context.Scenes.LoadNow(random.Next(2) == 0 ? "Garage" : "Circuit"); break;
                case 14:
                    // A toggle: the network stays down until this case is drawn again or the
                    // wind-down restores it.
                    device.InternetReachability = device.InternetReachability == NetworkReachability.NotReachable
                        ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
                    break;
                default:
                    // The player leaves the ad on screen early, or only once it could pay.
                    if (game.Sdk.Showing is { } up && (random.Next(2) == 0 || up.Watched)) up.Close();
                    break;
            }
            Frames(1 + random.Next(40));
        }

        // Wind down: the network back, every ad closed by itself, every answer given.
        device.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        int frames = 0;
        // The cap turns an ad that hangs into a failed assertion instead of an endless test.
        while ((game.Sdk.Showing is not null || game.Sdk.PendingEvents > 0 || manager.Loading!.ActiveSelf) && frames < 6000)
        {
            Frames(1);
            frames++;
        }
        Frames(5);

        Assert.True(frames < 6000, $"seed {seed}: the ads never came to rest");
        // The faults are recognised by the text of their log lines, so these strings have to
        // follow the messages' wording.
        Assert.DoesNotContain(game.Lines, l => l.Line.Contains("failed on the SDK's thread", StringComparison.Ordinal)
            || l.Line.Contains("handed to the main thread failed", StringComparison.Ordinal));
        Assert.All(paid, p => Assert.InRange(p.Value, 0, 1));
        int watched = views.Count(v => v.IsClosed && v.Kind == "rewarded video" && v.Watched);
        int dismissed = views.Count(v => v.IsClosed && v.Kind == "rewarded interstitial");
        // Videos count when closed and watched, rewarded interstitials on closing alone. Three
        // watched videos, two left early and one dismissed interstitial must give four payments.
        Assert.Equal(watched + dismissed, paid.Values.Sum());

        var flags = AdFlags.Current;
        Assert.All(new[] { flags.Interstitial, flags.RewardedVideo, flags.SmallBanner.Tiers, flags.SmallAdaptiveBanner.Tiers, flags.SmallSmartBanner.Tiers, flags.MediumBanner.Tiers },
            tiers => Assert.Equal(1, tiers.Count));
    }
}
