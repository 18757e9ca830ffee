/*
 * Brings the ads up and runs the interstitials. Awake decides whether ads are shown and which
 * identifiers to use, Start initialises the SDK, and its answer takes each ready adapter to
 * MediationAdapterConsent, which makes the ad objects and sends the first requests.
 * LoadInterstitial requests the tier whose flag is on; when high or medium fails, its handler
 * moves the flag down and raises mediumECPM or lowEcpm, which runs LoadInterstitial again.
 * ShowInterstitial shows the current tier, and closing the ad returns to high. Flags and events
 * sit in AdFlags, the load state in iAdStatus.
 */
using Velmora.Engine;
using Velmora.Platform.Ads;

/// <summary>
/// Owns every ad of the game for the whole run: decides from the device's memory whether ads are
/// shown at all, starts the ads SDK, passes consent, makes the ad objects and walks each ad kind
/// down its high, medium and low price-floor units until one fills. Every step is logged and
/// reported to analytics. SDK events arrive on the SDK's thread; their work is handed to the
/// main thread, so the ad state only ever changes there.
/// </summary>
public partial class AdmobAdsManager : MediationHandler
{
    /// <summary>
    /// Read in Awake, so it has to be set before that to choose the test identifiers.
    /// </summary>
    public bool enableTestAds;
    /// <summary>
    /// True from adLoadCallback until the ad is presented. The ad object outlives its showing, so
    /// this flag and not the reference tells whether one is ready.
    /// </summary>
    public bool rewardedInterstitialLoaded;
    public static RewardUserDelegate? NotifyReward { get => Flags.NotifyReward; set => Flags.NotifyReward = value; }

    /// <summary>Carries the timed interstitial sequence that scenes start.</summary>
    public GameObject? Loading;

    /// <summary>Carries what shows the small banner while it is active.</summary>
    public GameObject? BannerLoading;

    public AdmobId AndroidAdmob_ID = new();
    public AdmobId IosAndroid_ID = new();
    public AdmobId TestAdmob_ID = new();
    /// <summary>
    /// The set in use. Awake replaces it, and ad objects are given their unit identifiers from it
    /// when they are made, so a later change reaches only objects made after it.
    /// </summary>
    public AdmobId ADMOB_ID = new();

    public InterstitialAd? interstitial, interstitial2, interstitial3;

    public delegate void MediumECPM();
    public delegate void LowECPM();
    public delegate void VideoMediumECPM();
    public delegate void VideoLowECPM();

    /// <summary>
    /// Looked up on each use; flags, events and the reward slot are therefore shared by the class
    /// and not held per manager object.
    /// </summary>
    private static AdFlags Flags => AdFlags.Current;

    /// <summary>
    /// Raised by HandleInterstitialFailedHigh through Flags, since an event with its own accessors
    /// cannot be invoked by name. LoadInterstitial subscribes itself, so raising it means
    /// requesting the next tier.
    /// </summary>
    public static event MediumECPM? mediumECPM { add => AdFlags.Add(ref Flags.mediumECPM, value); remove => AdFlags.Remove(ref Flags.mediumECPM, value); }
    public static event LowECPM? lowEcpm { add => AdFlags.Add(ref Flags.lowEcpm, value); remove => AdFlags.Remove(ref Flags.lowEcpm, value); }

    /// <summary>
    /// Tested in the order high, medium, low, so the first one on wins if several are set. Each
    /// setter changes one flag; SetInterstitialTier writes the three together.
    /// </summary>
    public static bool Interstitial_High { get => Flags.Interstitial.High; set => Flags.Interstitial.High = value; }
    public static bool Interstitial_Medium { get => Flags.Interstitial.Medium; set => Flags.Interstitial.Medium = value; }
    public static bool Interstitial_Low { get => Flags.Interstitial.Low; set => Flags.Interstitial.Low = value; }

    public InterstitialAd? videoAd, videoAd2, videoAd3;

    // The video kind keeps the shape of every ad kind, but nothing requests it, so nobody raises these.
    public static event VideoMediumECPM? videomediumEcpm { add => AdFlags.Add(ref Flags.videomediumEcpm, value); remove => AdFlags.Remove(ref Flags.videomediumEcpm, value); }
    public static event VideoLowECPM? videoLowEcpm { add => AdFlags.Add(ref Flags.videoLowEcpm, value); remove => AdFlags.Remove(ref Flags.videoLowEcpm, value); }

    public static bool Video_High_Ecpm { get => Flags.Video.High; set => Flags.Video.High = value; }
    public static bool Video_Medium_Ecpm { get => Flags.Video.Medium; set => Flags.Video.Medium = value; }
    public static bool Video_Low_Ecpm { get => Flags.Video.Low; set => Flags.Video.Low = value; }

    /// <summary>
    /// Stays false until MediationAdapterConsent accepts an adapter; until then loads and shows of
    /// interstitials and rewarded videos return at once.
    /// </summary>
    public bool isAdmobInitialized;
    /// <summary>
    /// Set when the low tier finds nothing either. LoadInterstitial returns while it is true, which
    /// keeps the waterfall from circling.
    /// </summary>
    public bool isInterstitialADFailed;

    public override void Awake()
    {
        DontDestroyOnLoad(GameObject);

        // At 1024 or less there are no ads and quality level 0 is set; 1025 to 4096 gives ads with
        // level 1, and 4097 upwards gives ads with level 2.
        int memory = SystemInfo.SystemMemorySize;
        if (memory <= 1024)
        {
            Logging.Log("QZ >> System Memory is less than or equal to 1024, Not Showing Ads");
            AdTypes = AdType.NoAd;
            QualitySettings.SetQualityLevel(0);
        }
        else
        {
            Logging.Log("QZ >> System Memory is greater than 1024, Showing Ads");
            AdTypes = AdType.Ad;
            QualitySettings.SetQualityLevel(memory <= 4096 ? 1 : 2);
        }
        ADMOB_ID = enableTestAds ? TestAdmob_ID : AndroidAdmob_ID;
    }

    public override void Start()
    {
        AdmobGA_Helper.GA_Log(AdmobGAEvents.Initializing);
        MobileAds.Initialize(OnInitializationComplete);
    }

    /// <summary>
    /// Runs on the SDK's thread. The start-up line and event are written there; the adapters'
    /// consent, the ad objects and the first requests are handed to the main thread, because the
    /// game reads that state every frame.
    /// </summary>
    private void OnInitializationComplete(InitializationStatus status)
    {
        Logging.Log("QZ >> Admob:Initialized");
        AdmobGA_Helper.GA_Log(AdmobGAEvents.Initialized);
        var adapters = status.getAdapterStatusMap();
        MobileAdsEventExecutor.ExecuteInUpdate(() =>
        {
            foreach (var (name, adapter) in adapters)
            {
                // An adapter that is not ready is only logged and reported; the loop goes on, so
                // it does not hold back the others.
                if (adapter.InitializationState == AdapterState.NotReady)
                {
                    Logging.Log("QZ >> Adapter: " + adapter.Description + " not ready.Name=" + name);
                    AdmobGA_Helper.GA_Log(AdmobGAEvents.AdaptersNotInitialized);
                }
                else
                {
                    Logging.Log("QZ >> Adapter: " + name + " is initialized.");
                    MediationAdapterConsent(name);
                }
            }
        });
    }

    /// <summary>
    /// Runs for each ready adapter and matches a case-sensitive part of its name. The second
    /// network gets its consent and goes on, a name with MobileAds goes on without that step, and
    /// any other name stops at the return. When two adapters match, the lower half runs twice and
    /// the ad objects are made anew.
    /// </summary>
    public void MediationAdapterConsent(string AdapterClassname)
    {
        bool secondNetwork = AdapterClassname.Contains(VelmoraAdsMediation.NetworkName, StringComparison.Ordinal);
        if (secondNetwork)
        {
            VelmoraAdsMediation.SetConsent(true);
            Logging.Log("QZ >> VelmoraAds consent is passed");
            AdmobGA_Helper.LogGAEvent("Admob_VelmoraAds_Consent");
        }
        if (!secondNetwork && !AdapterClassname.Contains("MobileAds", StringComparison.Ordinal)) return;

        Logging.Log("QZ >> Admob consent is send");
        // Set first because LoadInterstitial and LoadRewardedVideo return while it is false; the
        // objects come next because those loads send their requests through them.
        isAdmobInitialized = true;
        CreateAdsObjects();
        LoadMediumBanner();
        LoadInterstitial();
        LoadSmallBanner();
        LoadRewardedVideo();
    }

    /// <summary>New interstitial and rewarded objects for the identifier set in use; the old ones are dropped, not destroyed.</summary>
    public void CreateAdsObjects()
    {
        interstitial = new InterstitialAd(ADMOB_ID.ADMOB_INTERTITIAL_AD_ID_HIGH_ECPM);
        interstitial2 = new InterstitialAd(ADMOB_ID.ADMOB_INTERTITIAL_AD_ID_MEDIUM_ECPM);
        interstitial3 = new InterstitialAd(ADMOB_ID.ADMOB_INTERTITIAL_AD_ID_LOW_ECPM);
        rewardBasedVideoHighEcpm = new RewardedAd(ADMOB_ID.ADMOB_REWARDED_AD_ID_High_ECPM);
        rewardBasedVideoMediumEcpm = new RewardedAd(ADMOB_ID.ADMOB_REWARDED_AD_ID_Medium_ECPM);
        rewardBasedVideoLowEcpm = new RewardedAd(ADMOB_ID.ADMOB_REWARDED_AD_ID_Low_ECPM);
    }

    /// <summary>
    /// Tells only that some network is reachable, not that a request will be answered.
    /// </summary>
    private static bool Online => Application.InternetReachability != NetworkReachability.NotReachable;

    // Interstitials.

    public override bool IsInterstitialAdReady()
    {
        // Falls through to the low tier's ad when neither of the other flags is on, even if the
        // low flag is off too.
        var ad = Interstitial_High ? interstitial : Interstitial_Medium ? interstitial2 : interstitial3;
        return ad is not null && ad.IsLoaded();
    }

    public override void LoadInterstitial()
    {
        // The readiness test looks at the current tier only, so after a step down the next unit
        // can be requested. The failure handler must have moved iAdStatus off Loading by then.
        if (!isAdmobInitialized || IsInterstitialAdReady() || iAdStatus == AdLoadingStatus.Loading
            || Constantss.adsRemoteConfigStatus == "0" || AdTypes == AdType.NoAd || isInterstitialADFailed || !Online)
            return;

        InterstitialAd? target;
        if (Interstitial_High)
        {
            Logging.Log("QZ >> Admob:iad:LoadRequest_H_Ecpm");
            // Subscribed before the request: if the high unit is empty,
            // HandleInterstitialFailedHigh raises the event and this method runs again on the
            // medium branch.
            mediumECPM += LoadInterstitial;
            AdmobGA_Helper.GA_Log(AdmobGAEvents.LoadInterstitialHighAd);
            target = interstitial;
            if (target is not null)
            {
                // Handlers go on before LoadAd is called below, so the request's answer finds
                // them. Each tier has its own set because an event is checked against the flag of
                // the tier it came from.
                target.OnAdLoaded += HandleInterstitialLoadedHigh;
                target.OnAdFailedToLoad += HandleInterstitialFailedHigh;
                target.OnAdOpening += HandleInterstitialOpeningHigh;
                target.OnAdClosed += HandleInterstitialClosedHigh;
            }
        }
        else if (Interstitial_Medium)
        {
            Logging.Log("QZ >> Admob:iad:LoadRequest_M_Ecpm");
            lowEcpm += LoadInterstitial;
            AdmobGA_Helper.GA_Log(AdmobGAEvents.LoadInterstitialMediumAd);
            target = interstitial2;
            if (target is not null)
            {
                target.OnAdLoaded += HandleInterstitialLoadedMedium;
                target.OnAdFailedToLoad += HandleInterstitialFailedMedium;
                target.OnAdOpening += HandleInterstitialOpeningMedium;
                target.OnAdClosed += HandleInterstitialClosedMedium;
            }
        }
        else if (Interstitial_Low)
        {
            Logging.Log("QZ >> Admob:iad:LoadRequest_L_Ecpm");
            AdmobGA_Helper.GA_Log(AdmobGAEvents.LoadInterstitialLowAd);
            target = interstitial3;
            if (target is not null)
            {
                target.OnAdLoaded += HandleInterstitialLoadedLow;
                target.OnAdFailedToLoad += HandleInterstitialFailedLow;
                target.OnAdOpening += HandleInterstitialOpeningLow;
                target.OnAdClosed += HandleInterstitialClosedLow;
            }
        }
        else
        {
            return;
        }

        var request = new AdRequest.Builder().Build();
        target?.LoadAd(request);
        iAdStatus = AdLoadingStatus.Loading;
    }

    public override void ShowInterstitial()
    {
        // InterstitialWaits must stay last: while ads are held it remembers the request, and
        // LetAdsShow calls back here later. Placed earlier, it would also note requests that are
        // refused anyway for want of an SDK or because ads are off.
        if (!isAdmobInitialized || AdTypes == AdType.NoAd || InterstitialWaits()) return;
        if (Interstitial_High)
            ShowInterstitialTier(interstitial, "QZ >> Admob:iad:ShowCall_H_Ecpm", AdmobGAEvents.ShowInterstitialAdHigh,
                "QZ >> Admob:iad:WillDisplay", AdmobGAEvents.InterstitialAdWillDisplayHigh);
        else if (Interstitial_Medium)
            ShowInterstitialTier(interstitial2, "QZ >> Admob:iad:ShowCall_M_Ecmp", AdmobGAEvents.ShowInterstitialAdMedium,
                "QZ >> Admob:iad:WillDisplay_M_Ecpm", AdmobGAEvents.InterstitialAdWillDisplayMedium);
        else if (Interstitial_Low)
            ShowInterstitialTier(interstitial3, "QZ >> Admob:iad:ShowCall_L_Ecmp", AdmobGAEvents.ShowInterstitialAdLow,
                "QZ >> Admob:iad:WillDisplay", AdmobGAEvents.InterstitialAdWillDisplayLow);
    }

    /// <summary>
    /// The show call is reported first, loaded or not, and the will-display event only once a
    /// loaded ad is found, so the gap between the two counts the calls that had nothing to show.
    /// </summary>
    private static void ShowInterstitialTier(InterstitialAd? ad, string showCallLine, AdmobGAEvents showCall, string willDisplayLine, AdmobGAEvents willDisplay)
    {
        if (Online)
        {
            Logging.Log(showCallLine);
            AdmobGA_Helper.GA_Log(showCall);
        }
        else
        {
            // Offline the ad already loaded is still shown.
            Logging.Log("QZ >> Admob:iad:ShowCall:Offline");
            AdmobGA_Helper.GA_Log(AdmobGAEvents.InterstialOffline);
        }
        if (ad is null || !ad.IsLoaded()) return;
        Logging.Log(willDisplayLine);
        AdmobGA_Helper.GA_Log(willDisplay);
        ad.Show();
    }

    // Interstitial events: on the SDK's thread each handler only hands its work to the main thread.

    private void HandleInterstitialLoadedHigh(object? sender, EventArgs args) => MobileAdsEventExecutor.ExecuteInUpdate(() =>
    {
        // By the time this runs the waterfall may have moved on; a late event of this tier must
        // not mark another tier's request as loaded.
        if (!Interstitial_High) return;
        iAdStatus = AdLoadingStatus.Loaded;
        Logging.Log("QZ >> Admob:iad:Loaded_H_Ecpm");
        AdmobGA_Helper.GA_Log(AdmobGAEvents.InterstitialAdLoadedHigh);
        mediumECPM -= LoadInterstitial;
        SetInterstitialTier(true, false, false);
    });

    private void HandleInterstitialFailedHigh(object? sender, AdFailedToLoadEventArgs args)
    {
        // The text is taken on the SDK's thread, so the work handed on needs only a string and not
        // the event's arguments.
        string failure = args.LoadAdError.ToString();
        MobileAdsEventExecutor.ExecuteInUpdate(() =>
        {
            if (!Interstitial_High) return;
            iAdStatus = AdLoadingStatus.NoInventory;
            Logging.Log("QZ >> Admob:iad:NoInventory_H_Ecpm :: " + failure);
            AdmobGA_Helper.GA_Log(AdmobGAEvents.InterstitialAdNoInventoryHigh);
            // Status and flags change before the event is raised, because LoadInterstitial runs
            // inside that call and reads them. With high off and medium on, the guard sees
            // NoInventory, not Loading, and interstitial2 is requested.
            Interstitial_High = false;
            Interstitial_Medium = true;
            Flags.mediumECPM?.Invoke();
        });
    }

    private void HandleInterstitialOpeningHigh(object? sender, EventArgs args) => MobileAdsEventExecutor.ExecuteInUpdate(() =>
    {
        iAdStatus = AdLoadingStatus.NotLoaded;
        // Set ahead of the tier check, and cleared the same way on closing, so the playing flag
        // follows the ad on screen even if the tier has changed meanwhile.
        Constantss.isAdPlaying = true;
        if (!Interstitial_High) return;
        AdmobGA_Helper.GA_Log(AdmobGAEvents.InterstitialAdDisplayedHigh);
        Logging.Log("QZ >> Admob:iad:Displayed_H_Ecpm");
        mediumECPM -= LoadInterstitial;
    });

    private void HandleInterstitialClosedHigh(object? sender, EventArgs args) => MobileAdsEventExecutor.ExecuteInUpdate(() =>
    {
        AdmobGA_Helper.GA_Log(AdmobGAEvents.InterstitialAdClosed_High_ECPM);
        Constantss.isAdPlaying = false;
        iAdStatus = AdLoadingStatus.NotLoaded;
        if (!Interstitial_High) return;
        // The closed ad is destroyed and a new object for the same unit takes its place, without
        // handlers until LoadInterstitial adds them. No request is made here; the next
        // LoadInterstitial call does that.
        interstitial?.Destroy();
        interstitial = new InterstitialAd(ADMOB_ID.ADMOB_INTERTITIAL_AD_ID_HIGH_ECPM);
        mediumECPM -= LoadInterstitial;
        SetInterstitialTier(true, false, false);
        Logging.Log("QZ >> Admob:iad:Closed_H_Ecpm");
    });

    private void HandleInterstitialLoadedMedium(object? sender, EventArgs args) => MobileAdsEventExecutor.ExecuteInUpdate(() =>
    {
        if (!Interstitial_Medium) return;
        iAdStatus = AdLoadingStatus.Loaded;
        Logging.Log("QZ >> Admob:iad:Loaded_M_Ecpm");
        AdmobGA_Helper.GA_Log(AdmobGAEvents.InterstitialAdLoadedMedium);
        lowEcpm -= LoadInterstitial;
        // Keeps medium as the current tier, so ShowInterstitial picks interstitial2 and not the
        // empty high unit.
        SetInterstitialTier(false, true, false);
    });

    private void HandleInterstitialFailedMedium(object? sender, AdFailedToLoadEventArgs args)
    {
        string failure = args.LoadAdError.ToString();
        MobileAdsEventExecutor.ExecuteInUpdate(() =>
        {
            if (!Interstitial_Medium) return;
            iAdStatus = AdLoadingStatus.NoInventory;
            Logging.Log("QZ >> Admob:iad:NoInventory_M_Ecpm :: " + failure);
            AdmobGA_Helper.GA_Log(AdmobGAEvents.InterstitialAdNoInventoryMedium);
            // The flags are written before the event is raised; LoadInterstitial then finds only
            // low on and requests interstitial3.
            SetInterstitialTier(false, false, true);
            Flags.lowEcpm?.Invoke();
        });
    }

    private void HandleInterstitialOpeningMedium(object? sender, EventArgs args) => MobileAdsEventExecutor.ExecuteInUpdate(() =>
    {
        iAdStatus = AdLoadingStatus.NotLoaded;
        Constantss.isAdPlaying = true;
        if (!Interstitial_Medium) return;
        AdmobGA_Helper.GA_Log(AdmobGAEvents.InterstitialAdDisplayedMedium);
        Logging.Log("QZ >> Admob:iad:Displayed_M_Ecpm");
        lowEcpm -= LoadInterstitial;
    });

    private void HandleInterstitialClosedMedium(object? sender, EventArgs args) => MobileAdsEventExecutor.ExecuteInUpdate(() =>
    {
        AdmobGA_Helper.GA_Log(AdmobGAEvents.InterstitialAdClosed_Medium_ECPM);
        Constantss.isAdPlaying = false;
        iAdStatus = AdLoadingStatus.NotLoaded;
        if (!Interstitial_Medium) return;
        lowEcpm -= LoadInterstitial;
        interstitial2?.Destroy();
        interstitial2 = new InterstitialAd(ADMOB_ID.ADMOB_INTERTITIAL_AD_ID_MEDIUM_ECPM);
        // Back to high although medium filled this time, so the next walk starts at the highest
        // price floor again.
        SetInterstitialTier(true, false, false);
        Logging.Log("QZ >> Admob:iad:Closed_M_Ecpm");
    });

    private void HandleInterstitialLoadedLow(object? sender, EventArgs args) => MobileAdsEventExecutor.ExecuteInUpdate(() =>
    {
        if (!Interstitial_Low) return;
        iAdStatus = AdLoadingStatus.Loaded;
        Logging.Log("QZ >> Admob:iad:Loaded_L_Ecpm");
        AdmobGA_Helper.GA_Log(AdmobGAEvents.InterstitialAdLoadedLow);
        SetInterstitialTier(false, false, true);
    });

    private void HandleInterstitialFailedLow(object? sender, AdFailedToLoadEventArgs args)
    {
        string failure = args.LoadAdError.ToString();
        MobileAdsEventExecutor.ExecuteInUpdate(() =>
        {
            if (!Interstitial_Low) return;
            iAdStatus = AdLoadingStatus.NoInventory;
            Logging.Log("QZ >> Admob:iad:NoInventory_L_Ecpm :: " + failure);
            AdmobGA_Helper.GA_Log(AdmobGAEvents.InterstitialAdNoInventorylow);
            // All three tiers were empty. The tier goes back to high, and the failed flag makes
            // LoadInterstitial return for as long as it stays set.
            SetInterstitialTier(true, false, false);
            isInterstitialADFailed = true;
        });
    }

    private void HandleInterstitialOpeningLow(object? sender, EventArgs args) => MobileAdsEventExecutor.ExecuteInUpdate(() =>
    {
        iAdStatus = AdLoadingStatus.NotLoaded;
        Constantss.isAdPlaying = true;
        // Reported without a tier check, unlike high and medium, so a low ad's display is counted
        // even if the tier has moved.
        AdmobGA_Helper.GA_Log(AdmobGAEvents.InterstitialAdDisplayedLow);
        Logging.Log("QZ >> Admob:iad:Displayed_L_Ecpm");
    });

    private void HandleInterstitialClosedLow(object? sender, EventArgs args) => MobileAdsEventExecutor.ExecuteInUpdate(() =>
    {
        AdmobGA_Helper.GA_Log(AdmobGAEvents.InterstitialAdClosed_Low_ECPM);
        Constantss.isAdPlaying = false;
        iAdStatus = AdLoadingStatus.NotLoaded;
        // The playing flag and the status are reset before this test; only replacing the object
        // and returning to high depend on the tier.
        if (!Interstitial_Low) return;
        interstitial3?.Destroy();
        interstitial3 = new InterstitialAd(ADMOB_ID.ADMOB_INTERTITIAL_AD_ID_LOW_ECPM);
        SetInterstitialTier(true, false, false);
        Logging.Log("QZ >> Admob:iad:Closed_L_Ecpm");
    });

    private static void SetInterstitialTier(bool high, bool medium, bool low) => Flags.Interstitial.Set(high, medium, low);

    // The video kind: nothing makes or requests its objects.

    public override bool IsVideoAdReady()
    {
        var ad = Video_High_Ecpm ? videoAd : Video_Medium_Ecpm ? videoAd2 : videoAd3;
        return ad is not null && ad.IsLoaded();
    }

    /// <summary>
    /// Logs and reports the show call before looking at the object, so with the three video fields
    /// null it still leaves its line and event but shows nothing.
    /// </summary>
    public override void ShowVideo()
    {
        if (AdTypes == AdType.NoAd) return;
        InterstitialAd? ad;
        if (Video_High_Ecpm)
        {
            Logging.Log("QZ >> Admob:vad:ShowCall_H_Ecpm");
            AdmobGA_Helper.GA_Log(AdmobGAEvents.ShowVideoAd_H_ECPM);
            ad = videoAd;
        }
        else if (Video_Medium_Ecpm)
        {
            Logging.Log("QZ >> Admob:vad:ShowCall_M_Ecpm");
            AdmobGA_Helper.GA_Log(AdmobGAEvents.ShowVideoAd_M_ECPM);
            ad = videoAd2;
        }
        else if (Video_Low_Ecpm)
        {
            Logging.Log("QZ >> Admob:vad:ShowCall_L_Ecpm");
            AdmobGA_Helper.GA_Log(AdmobGAEvents.ShowVideoAd_L_ECPM);
            ad = videoAd3;
        }
        else
        {
            return;
        }
        if (ad is not null && ad.IsLoaded()) ad.Show();
    }

    /// <summary>How many loads wait on the interstitial's next-tier events (for the game's checks).</summary>
    internal static (int Medium, int Low) NextTierSubscribers =>
        (AdFlags.Subscribers(Flags.mediumECPM), AdFlags.Subscribers(Flags.lowEcpm));
}
