/*
 * Requests, shows and pays for rewarded video at three price tiers, and for a single rewarded
 * interstitial. LoadRewardedVideo requests the current tier's object; when high or medium fails,
 * RewardedFailedToLoad moves the flags one tier down and raises an event that leads back into
 * LoadRewardedVideo. A show call stores the caller's callback, PayReward spends it, and closing
 * puts in a fresh object and starts again from high. Tier flags, events and callback live in
 * AdFlags, while rAdStatus and riAdStatus keep a second request from overlapping a running one.
 */
using System.Runtime.CompilerServices;
using Velmora.Engine;
using Velmora.Platform.Ads;

// Rewarded ads: the rewarded video down its high, medium and low units, and the one rewarded
// interstitial. The caller's reward callback is kept and called on the main thread when the SDK
// reports the reward.
public partial class AdmobAdsManager
{
    public const string Showing2XRewardedKey = "Showing2XRewarded";

    public delegate void RewardVideoMediumEcpm();
    public delegate void RewardVideoLowEcpm();

    /// <summary>
    /// LoadRewardedVideo is the subscriber here: raising one of these through Flags requests the
    /// next tier's video.
    /// </summary>
    public static event RewardVideoMediumEcpm? RewardVideoMediumECPM { add => AdFlags.Add(ref Flags.RewardVideoMediumECPM, value); remove => AdFlags.Remove(ref Flags.RewardVideoMediumECPM, value); }
    public static event RewardVideoLowEcpm? RewardVideoLowECPM { add => AdFlags.Add(ref Flags.RewardVideoLowECPM, value); remove => AdFlags.Remove(ref Flags.RewardVideoLowECPM, value); }

    public static bool RewardVideo_High_ECPM { get => Flags.RewardedVideo.High; set => Flags.RewardedVideo.High = value; }
    public static bool RewardVideo_Medium_Ecpm { get => Flags.RewardedVideo.Medium; set => Flags.RewardedVideo.Medium = value; }
    public static bool RewardVideo_Low_Ecpm { get => Flags.RewardedVideo.Low; set => Flags.RewardedVideo.Low = value; }

    public RewardedAd? rewardBasedVideoHighEcpm, rewardBasedVideoMediumEcpm, rewardBasedVideoLowEcpm;
    /// <summary>
    /// Set when the low tier fails too. While it is true LoadRewardedVideo returns at once, so the
    /// next request does not start the walk over.
    /// </summary>
    public bool isRewardedAdFailed;

    public RewardedInterstitialAd? rewardedInterstitialAd;

    // Each rewarded object gets its handlers once, however often it is asked to load: bound again
    // on every request, one watched video paid its reward once per request.
    private readonly ConditionalWeakTable<RewardedAd, object> boundRewarded = new();

    /// <summary>
    /// These numbers index Letters and are added to the high tier's analytics event, so the enum's
    /// high, medium and low members must follow one another in this order.
    /// </summary>
    private const int High = BannerKind.High, Medium = BannerKind.Medium, Low = BannerKind.Low;
    private static readonly string[] Letters = BannerKind.TierLetters;

    /// <summary>
    /// Worked out from the flags at each read, and negative when no tier is on. Methods that need
    /// it several times copy it to a local, so their log line, event and object agree.
    /// </summary>
    private static int RewardedTier => BannerKind.CurrentTier(Flags.RewardedVideo);

    private RewardedAd? RewardedObject(int tier) => tier switch
    {
        High => rewardBasedVideoHighEcpm,
        Medium => rewardBasedVideoMediumEcpm,
        Low => rewardBasedVideoLowEcpm,
        _ => null,
    };

    /// <summary>
    /// The new object has no entry in boundRewarded, so the next request for this tier binds its
    /// handlers.
    /// </summary>
    private void ReplaceRewardedObject(int tier)
    {
        switch (tier)
        {
            case High: rewardBasedVideoHighEcpm = new RewardedAd(ADMOB_ID.ADMOB_REWARDED_AD_ID_High_ECPM); break;
            case Medium: rewardBasedVideoMediumEcpm = new RewardedAd(ADMOB_ID.ADMOB_REWARDED_AD_ID_Medium_ECPM); break;
            default: rewardBasedVideoLowEcpm = new RewardedAd(ADMOB_ID.ADMOB_REWARDED_AD_ID_Low_ECPM); break;
        }
    }

    public override bool IsRewardedAdReady() => RewardedObject(RewardedTier) is { } ad && ad.IsLoaded();

    public override void LoadRewardedVideo()
    {
        // An ad that is ready or on its way makes a second request needless, and
        // isRewardedAdFailed stops a walk that already found three empty tiers. Handlers that lead
        // back here must first move rAdStatus off Loading.
        if (!isAdmobInitialized || IsRewardedAdReady() || rAdStatus == AdLoadingStatus.Loading
            || Constantss.adsRemoteConfigStatus == "0" || AdTypes == AdType.NoAd || isRewardedAdFailed || !Online)
            return;

        int tier = RewardedTier;
        if (tier == High)
        {
            // Prepares the step down: if high fails, RewardedFailedToLoad raises this event and
            // the method runs again with medium current. There the subscription moves on to the
            // low event; low has nothing further to wait for.
            RewardVideoMediumECPM += LoadRewardedVideo;
            RewardVideoLowECPM -= LoadRewardedVideo;
        }
        else if (tier == Medium)
        {
            RewardVideoMediumECPM -= LoadRewardedVideo;
            RewardVideoLowECPM += LoadRewardedVideo;
        }
        else if (tier < 0)
        {
            return;
        }
        Logging.Log("QZ >> Admob:rad:LoadRequest_" + Letters[tier] + "_Ecpm");
        AdmobGA_Helper.GA_Log(AdmobGAEvents.LoadRewardedAd_H_Ecpm + tier);
        if (tier == Medium) Logging.Log("QZ >>BindRewarded2");
        var target = RewardedObject(tier);
        // Leaving before rAdStatus is set matters: Loading with no request behind it would get no
        // event to end it, and would block later loads.
        if (target is null) return;
        BindRewarded(target, tier);
        target.LoadAd(new AdRequest.Builder().Build());
        rAdStatus = AdLoadingStatus.Loading;
    }

    /// <summary>
    /// The handlers capture the tier they were bound for, and most of the work they hand on
    /// compares it with the tier current by then. Binding comes before LoadAd, or the answer could
    /// arrive with no one listening.
    /// </summary>
    private void BindRewarded(RewardedAd ad, int tier)
    {
        // ConditionalWeakTable.Add throws on a key it already holds, so this check has to come
        // first. Keys are held weakly, so replaced ads can still be collected; the presence of the
        // entry counts, not the tier stored in it.
        if (boundRewarded.TryGetValue(ad, out _)) return;
        boundRewarded.Add(ad, tier);
        ad.OnAdLoaded += (_, _) => MobileAdsEventExecutor.ExecuteInUpdate(() => RewardedLoaded(tier, ad));
        ad.OnAdFailedToLoad += (_, args) =>
        {
            string failure = args.LoadAdError.ToString();
            MobileAdsEventExecutor.ExecuteInUpdate(() => RewardedFailedToLoad(tier, failure));
        };
        ad.OnAdOpening += (_, _) => MobileAdsEventExecutor.ExecuteInUpdate(() => RewardedOpening(tier));
        ad.OnAdFailedToShow += (_, _) => MobileAdsEventExecutor.ExecuteInUpdate(() => RewardedFailedToShow(tier));
        ad.OnUserEarnedReward += (_, _) => MobileAdsEventExecutor.ExecuteInUpdate(() => RewardedEarned(tier));
        ad.OnAdClosed += (_, _) => MobileAdsEventExecutor.ExecuteInUpdate(() => RewardedClosed(tier));
    }

    /// <summary>
    /// Filters late events: between the SDK raising one and its work running, the waterfall may
    /// have moved on, and an old tier must not overwrite the shared rAdStatus.
    /// </summary>
    private static bool IsRewardedTier(int tier) => BannerKind.IsCurrent(Flags.RewardedVideo, tier);

    private static void SetRewardedTier(int tier) => Flags.RewardedVideo.Set(tier == High, tier == Medium, tier == Low);

    private void RewardedLoaded(int tier, RewardedAd ad)
    {
        if (!IsRewardedTier(tier)) return;
        UnsubscribeNext(tier);
        rAdStatus = AdLoadingStatus.Loaded;
        Logging.Log("QZ >> Admob:rad:Loaded_" + Letters[tier] + "_Ecpm");
        // Only the high tier's load is reported: the other two members send nothing.
        AdmobGA_Helper.GA_Log(AdmobGAEvents.RewardedAdLoaded_H_Ecpm + tier);
        SetRewardedTier(tier);
        // A second adapter's consent made fresh objects while this one loaded: ask for the one a
        // show will use (if nothing has yet), or the first press of the watch-video button would find nothing.
        if (RewardedObject(tier) is { } current && current != ad && !boundRewarded.TryGetValue(current, out _)) LoadRewardedVideo();
    }

    private void RewardedFailedToLoad(int tier, string failure)
    {
        if (!IsRewardedTier(tier)) return;
        rAdStatus = AdLoadingStatus.NoInventory;
        Logging.Log("QZ >> Admob:rad:NoInventory_" + Letters[tier] + "_Ecpm :: " + failure);
        AdmobGA_Helper.GA_Log(AdmobGAEvents.RewardedAdNoInventory_H_ECPM + tier);
        if (tier == High)
        {
            // The flags change before the event is raised, because LoadRewardedVideo reads the
            // tier afresh inside that call. From high, rAdStatus is now NoInventory and medium is
            // on, so the Loading test passes and the medium unit is requested.
            RewardVideo_High_ECPM = false;
            RewardVideo_Medium_Ecpm = true;
            Flags.RewardVideoMediumECPM?.Invoke();
        }
        else if (tier == Medium)
        {
            RewardVideo_Medium_Ecpm = false;
            RewardVideo_Low_Ecpm = true;
            Flags.RewardVideoLowECPM?.Invoke();
        }
        else
        {
            // End of the walk: the low unit gets a fresh object, the tier returns to high, and the
            // failed flag keeps LoadRewardedVideo from starting again.
            ReplaceRewardedObject(Low);
            SetRewardedTier(High);
            isRewardedAdFailed = true;
        }
    }

    private void RewardedOpening(int tier)
    {
        if (!IsRewardedTier(tier)) return;
        UnsubscribeNext(tier);
        rAdStatus = AdLoadingStatus.NotLoaded;
        Logging.Log("QZ >> Admob:rad:Displayed_" + Letters[tier] + (tier == Low ? "_ecpm" : "_Ecpm"));
        if (tier != Low) AdmobGA_Helper.GA_Log(AdmobGAEvents.RewardedAdDisplayed_H_Ecpm + tier);
    }

    private void RewardedFailedToShow(int tier)
    {
        if (!IsRewardedTier(tier)) return;
        // From low the tier returns to high, while high and medium stay where they are. No request
        // is made here; NotLoaded only clears the status for a later one.
        if (tier == Low) SetRewardedTier(High);
        rAdStatus = AdLoadingStatus.NotLoaded;
        Logging.Log("QZ >> Admob:rad:FailedToShow");
    }

    private void RewardedEarned(int tier)
    {
        // The player watched it to the end: paid whatever tier the waterfall has moved to meanwhile
        // (a show call that could not be put up, or a failed request, moves it under the playing ad).
        if (tier == Medium && IsRewardedTier(tier)) UnsubscribeNext(tier);
        Logging.Log("QZ >> give reward to user after watching rAd_" + Letters[tier] + "_Ecpm");
        PayReward();
        AdmobGA_Helper.GA_Log(AdmobGAEvents.RewardedAdReward_H_ECPM + tier);
    }

    // A callback is granted once: the two rewarded kinds share it, and a rewarded interstitial's
    // dismissal followed by a video watched to the end would otherwise pay one show call twice.
    private static void PayReward()
    {
        // The slot is emptied before the call, so a callback that itself asks for another rewarded
        // ad can store a new one without it being wiped afterwards. A second PayReward finds null
        // and does nothing.
        var reward = NotifyReward;
        NotifyReward = null;
        reward?.Invoke();
    }

    private void RewardedClosed(int tier)
    {
        if (!IsRewardedTier(tier)) return;
        if (tier == Medium) UnsubscribeNext(tier);
        rAdStatus = AdLoadingStatus.NotLoaded;
        Logging.Log(tier == Medium ? "QZ >> Admob:rad:Closed" : "QZ >> Admob:rad:Closed_" + Letters[tier] + "_Ecpm");
        AdmobGA_Helper.GA_Log(AdmobGAEvents.RewardedAdClosed_H_ECPM + tier);
        // The new object, the tier at high and a status off Loading must all be in place before
        // the reload, whose guards test them. After a medium video closes, medium has a new object
        // and high is the unit asked for.
        ReplaceRewardedObject(tier);
        SetRewardedTier(High);
        LoadRewardedVideo();
    }

    private void UnsubscribeNext(int tier)
    {
        if (tier == High) RewardVideoMediumECPM -= LoadRewardedVideo;
        else if (tier == Medium) RewardVideoLowECPM -= LoadRewardedVideo;
    }

    public override void ShowRewardedVideo(RewardUserDelegate _delegate)
    {
        if (!isAdmobInitialized || AdTypes == AdType.NoAd) return;
        int tier = RewardedTier;
        if (tier < 0) return;
        string letter = Letters[tier];
        Logging.Log("QZ >> Admob:rad:ShowCall_" + letter + "_Ecpm");
        // Stored before the ad is checked, so the newest call's callback takes the place of one
        // not yet paid. The early returns above leave the stored one alone.
        NotifyReward = _delegate;
        AdmobGA_Helper.GA_Log(AdmobGAEvents.ShowRewardedAd_H_Ecpm + tier);
        var ad = RewardedObject(tier);
        if (ad is null || !ad.IsLoaded())
        {
            // Nothing to show: ask for one, or the button would never work again this run (the
            // second adapter's consent leaves fresh objects that no event would ever request).
            LoadRewardedVideo();
            return;
        }
        Logging.Log("QZ >> Admob:rad:WillDisplay_" + letter + "_Ecpm");
        AdmobGA_Helper.GA_Log(AdmobGAEvents.RewardedAdWillDisplay_H_Ecpm + tier);
        ad.Show();
        // Reached only after Show, so a press that found no loaded ad leaves the stored value as
        // it was.
        ClearShowing2XRewarded();
    }

    private static void ClearShowing2XRewarded()
    {
        if (PlayerPrefs.GetInt(Showing2XRewardedKey) == 1) PlayerPrefs.SetInt(Showing2XRewardedKey, 0);
    }

    /// <summary>For a button of the scene: a rewarded video whose reward is only written to the log.</summary>
    public void ShowRewardedVideoBtnEvent() => ShowRewardedVideo(EventGiveReward);

    public void EventGiveReward() => Logging.Log("Reward Successfully Given!");

    // The rewarded interstitial.

    public override bool IsRewardedInterstitialAdReady() => rewardedInterstitialAd is not null && rewardedInterstitialLoaded;

    public override void LoadRewardedInterstitial()
    {
        if (!isAdmobInitialized || IsRewardedInterstitialAdReady() || riAdStatus == AdLoadingStatus.Loading
            || Constantss.adsRemoteConfigStatus == "0" || AdTypes == AdType.NoAd)
        {
            Logging.Log("QZ >> Returning from Loading Rewarded Interstitial");
            Logging.Log("QZ >> The Value of IsRewardedInterstitialAdReady is: " + (IsRewardedInterstitialAdReady() ? "True" : "False"));
            return;
        }
        if (!Online) return;
        Logging.Log("QZ >> Admob:riad:LoadRequest");
        var request = new AdRequest.Builder().Build();
        riAdStatus = AdLoadingStatus.Loading;
        // The SDK answers on its own thread; the completion runs on the main thread like every ad event.
        RewardedInterstitialAd.LoadAd(ADMOB_ID.ADMOB_REWARDED_INTERSTITIAL_AD_ID, request,
            (ad, error) => MobileAdsEventExecutor.ExecuteInUpdate(() => adLoadCallback(ad, error)));
    }

    public void adLoadCallback(RewardedInterstitialAd? ad, string? error)
    {
        if (error is not null || ad is null) return;
        rewardedInterstitialAd = ad;
        // A load delivers its own ad object, so the handlers are attached here without a table
        // like boundRewarded.
        ad.OnAdFailedToPresentFullScreenContent += HandleRewardedInterstitialFailedToPresent;
        ad.OnAdDidPresentFullScreenContent += HandleRewardedInterstitialPresented;
        ad.OnAdDidDismissFullScreenContent += HandleRewardedInterstitialDismissed;
        ad.OnPaidEvent += HandleRewardedInterstitialPaid;
        Logging.Log("QZ >> Admob:riad:Loaded");
        rewardedInterstitialLoaded = true;
    }

    public override void ShowRewardedInterstitialAd(RewardUserDelegate _delegate)
    {
        Logging.Log("QZ >> Admob:riad:ShowCall");
        // Shares the one NotifyReward slot with the video kind, so this replaces a video's
        // callback that has not been paid yet.
        NotifyReward = _delegate;
        if (rewardedInterstitialAd is null) return;
        Logging.Log("QZ >> Admob:riad:WillDisplay");
        rewardedInterstitialAd.Show(userEarnedRewardCallback);
        ClearShowing2XRewarded();
    }

    /// <summary>The SDK's own reward callback: the reward is granted on dismissal instead.</summary>
    public void userEarnedRewardCallback(Reward reward) { }

    private void HandleRewardedInterstitialFailedToPresent(object? sender, AdErrorEventArgs args)
    {
        Logging.Log("Rewarded interstitial ad has failed to present.");
        MobileAdsEventExecutor.ExecuteInUpdate(() =>
        {
            riAdStatus = AdLoadingStatus.NotLoaded;
            Logging.Log("QZ >> Admob:riad:FailedToShow");
        });
    }

    private void HandleRewardedInterstitialPresented(object? sender, EventArgs args)
    {
        Logging.Log("Rewarded interstitial ad has presented.");
        MobileAdsEventExecutor.ExecuteInUpdate(() =>
        {
            riAdStatus = AdLoadingStatus.NotLoaded;
            // IsRewardedInterstitialAdReady turns false here although the object is kept, and that
            // lets the load made on dismissal pass its guard.
            rewardedInterstitialLoaded = false;
            Logging.Log("QZ >> Admob:riad:Displayed");
        });
    }

    private void HandleRewardedInterstitialDismissed(object? sender, EventArgs args)
    {
        Logging.Log("Rewarded interstitial ad has dismissed presentation.");
        MobileAdsEventExecutor.ExecuteInUpdate(() =>
        {
            riAdStatus = AdLoadingStatus.NotLoaded;
            Logging.Log("QZ >> Admob:riad:Closed");
            // Handed on a second time, so the callback runs in a later turn of the queue, after
            // the reload below has been asked for, and not in the middle of this block.
            MobileAdsEventExecutor.ExecuteInUpdate(() =>
            {
                Logging.Log("QZ >> give reward to user after watching riAd");
                PayReward();
            });
            LoadRewardedInterstitial();
        });
    }

    private void HandleRewardedInterstitialPaid(object? sender, AdValueEventArgs args) =>
        Logging.Log("Rewarded interstitial ad has received a paid event.");
}
