using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Platform.Ads;

namespace Velmora.Kandrel.Content.Ads;

/// <summary>
/// The game's one ads manager with its ad-unit identifiers. The first scene that needs it builds
/// it; it then stays for the whole run, and later scenes find the one that is there.
/// </summary>
public static class AdsManagerObject
{
    public const string Name = "Admob Ads Manager";

    /// <summary>The running manager, built into the scene under construction when there is none yet.</summary>
    public static AdmobAdsManager Ensure()
    {
        var running = GameObject.FindObjectOfType<AdmobAdsManager>(includeInactive: true);
        if (running is not null) return running;

        var obj = new GameObject(Name);
        var manager = obj.AddComponent<AdmobAdsManager>();
        // Both travel with the manager, so scenes loaded later can still start them.
        manager.Loading = Child(obj, "Loading");
        manager.Loading.AddComponent<showInterstial>().AdmobAdsManager = manager;
        manager.BannerLoading = Child(obj, "Banner Loading");
        manager.BannerLoading.AddComponent<loadAds>().admob = manager;
        manager.AndroidAdmob_ID = Ids("kandrel");
        manager.IosAndroid_ID = Ids("kandrel-ios");
        manager.TestAdmob_ID = Ids("test");
        manager.AndroidAdmob_ID.ADMOB_APP_ID = "kandrel-racing";
        manager.IosAndroid_ID.ADMOB_APP_ID = "kandrel-racing-ios";
        manager.TestAdmob_ID.ADMOB_APP_ID = "kandrel-racing-test";
        return manager;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(parent.Transform, false);
        child.SetActive(false);
        return child;
    }

    /// <summary>One identifier set; the names match the units of ads.json.</summary>
    private static AdmobId Ids(string prefix) => new()
    {
        ADMOB_INTERTITIAL_AD_ID_HIGH_ECPM = prefix + "-interstitial-high",
        ADMOB_INTERTITIAL_AD_ID_MEDIUM_ECPM = prefix + "-interstitial-medium",
        ADMOB_INTERTITIAL_AD_ID_LOW_ECPM = prefix + "-interstitial-low",
        ADMOB_VIDEO_AD_ID_HIGH_ECPM = prefix + "-video-high",
        ADMOB_VIDEO_AD_ID_MEDIUM_ECPM = prefix + "-video-medium",
        ADMOB_VIDEO_AD_ID_LOW_ECPM = prefix + "-video-low",
        ADMOB_BANNER_AD_ID_HIGH__ECPM = prefix + "-banner-high",
        ADMOB_BANNER_AD_ID_MEDIUM__ECPM = prefix + "-banner-medium",
        ADMOB_BANNER_AD_ID_LOW__ECPM = prefix + "-banner-low",
        ADMOB_MEDIUMBANNER_AD_ID_HIGH__ECPM = prefix + "-medium-banner-high",
        ADMOB_MEDIUMBANNER_AD_ID_MEDIUM__ECPM = prefix + "-medium-banner-medium",
        ADMOB_MEDIUMBANNER_AD_ID_LOW__ECPM = prefix + "-medium-banner-low",
        ADMOB_REWARDED_AD_ID_High_ECPM = prefix + "-rewarded-high",
        ADMOB_REWARDED_AD_ID_Medium_ECPM = prefix + "-rewarded-medium",
        ADMOB_REWARDED_AD_ID_Low_ECPM = prefix + "-rewarded-low",
        ADMOB_REWARDED_INTERSTITIAL_AD_ID = prefix + "-rewarded-interstitial",
    };
}

/// <summary>
/// The test circuit's ad keys: I shows the interstitial that has loaded (the circuit keeps asking
/// for one while none is ready, as the race's ad sequence does after every showing), N puts the
/// small banner up or takes it down, M runs the timed interstitial and rectangle sequence, V plays
/// a rewarded video that earns preview coins, shown under the timer.
/// </summary>
public sealed class InterstitialPreviewKey : Behaviour
{
    public const int CoinsPerVideo = 250;

    /// <summary>Shows the coins the videos have earned; set with the scene.</summary>
    public Text? rewardText;

    public int Coins { get; private set; }

    // The manager outlives scenes; looked up again only when it has gone or been switched off.
    [NotCloned] private AdmobAdsManager? manager;

    public override void Update()
    {
        if (manager is null || !manager.IsActiveAndEnabled) manager = GameObject.FindObjectOfType<AdmobAdsManager>();
        if (manager is null) return;
        if (Input.GetKeyDown(KeyCode.I)) manager.ShowInterstitial();
        if (Input.GetKeyDown(KeyCode.N))
        {
            if (manager.BannerLoading is { ActiveSelf: true }) manager.HideBanner();
            else manager.ShowSmallBanner();
        }
        if (Input.GetKeyDown(KeyCode.M)) manager.ShowInt(false);
        if (Input.GetKeyDown(KeyCode.V)) manager.ShowRewardedVideo(Earn);
        // Not while an ad is up: the shown ad would be asked to load again under the player's eyes.
        if (!Constantss.isAdPlaying && MobileAdsSdk.For(EngineContext.Require()).Showing is null) manager.LoadInterstitial();
    }

    private void Earn()
    {
        Coins += CoinsPerVideo;
        if (rewardText is not null) rewardText.Value = $"Video coins: {Coins}";
    }
}
