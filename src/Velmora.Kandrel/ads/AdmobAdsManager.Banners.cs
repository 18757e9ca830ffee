/*
 * Runs four banner kinds through one shared set of steps, with the differences between kinds held
 * as data and delegates in a BannerKind. A load requests the current tier's unit and first
 * subscribes itself to the next tier's event. A failure moves the tier flags and raises that
 * event, which re-enters the load one tier lower, while a successful load drops the subscription
 * and marks the kind ready. Tiers, status, readiness and events live in the running game's flags,
 * but the banner objects belong to this manager. Ad callbacks are queued to the update loop before
 * they touch that state.
 */
using Velmora.Platform.Ads;
using static BannerKind;

// Banners: the small banner at the top, the medium rectangle at the bottom left, and the adaptive
// and smart banners that no scene uses yet. Each kind walks its high, medium and low units like the
// interstitial; a banner is requested hidden and a show call makes the current tier's one visible.
public partial class AdmobAdsManager
{
    /// <summary>
    /// The next-tier delegates carry no arguments, so a handler learns which tier to request from
    /// the tier flags. Those flags must therefore be moved before the event is raised.
    /// </summary>
    public delegate void SmallBannerMediumEcpm();
    public delegate void SmallBannerLowECPM();
    public delegate void SmallAdaptiveBannerMediumECPM();
    public delegate void SmallAdaptiveBannerLowECPM();
    public delegate void SmallSmartBannerMediumECPM();
    public delegate void SmallSmartBannerLowECPM();
    public delegate void MediumBannerMediumECPM();
    public delegate void MediumBannerLowECPM();

    /// <summary>
    /// The accessors store handlers in the running game's flags, so a subscription made in one game
    /// is not raised in another. An event with its own accessors can't be invoked by name, which is
    /// why the Raise delegates below read the field in Flags instead.
    /// </summary>
    public static event SmallBannerMediumEcpm? SmallBannerMediumECPM { add => AdFlags.Add(ref Flags.SmallBannerMediumECPM, value); remove => AdFlags.Remove(ref Flags.SmallBannerMediumECPM, value); }
    public static event SmallBannerLowECPM? SmallBannerLowEcpm { add => AdFlags.Add(ref Flags.SmallBannerLowEcpm, value); remove => AdFlags.Remove(ref Flags.SmallBannerLowEcpm, value); }
    public static event SmallAdaptiveBannerMediumECPM? SmallAdaptivebannerMediumEcpm { add => AdFlags.Add(ref Flags.SmallAdaptivebannerMediumEcpm, value); remove => AdFlags.Remove(ref Flags.SmallAdaptivebannerMediumEcpm, value); }
    public static event SmallAdaptiveBannerLowECPM? SmallAdaptivebannerLowEcpm { add => AdFlags.Add(ref Flags.SmallAdaptivebannerLowEcpm, value); remove => AdFlags.Remove(ref Flags.SmallAdaptivebannerLowEcpm, value); }
    public static event SmallSmartBannerMediumECPM? SmallsmartBannermediumEcpm { add => AdFlags.Add(ref Flags.SmallsmartBannermediumEcpm, value); remove => AdFlags.Remove(ref Flags.SmallsmartBannermediumEcpm, value); }
    public static event SmallSmartBannerLowECPM? SmallsmartBannerLowEcpm { add => AdFlags.Add(ref Flags.SmallsmartBannerLowEcpm, value); remove => AdFlags.Remove(ref Flags.SmallsmartBannerLowEcpm, value); }
    public static event MediumBannerMediumECPM? MediumbannerMediumEcpm { add => AdFlags.Add(ref Flags.MediumbannerMediumEcpm, value); remove => AdFlags.Remove(ref Flags.MediumbannerMediumEcpm, value); }
    public static event MediumBannerLowECPM? MediumbannerLowEcpm { add => AdFlags.Add(ref Flags.MediumbannerLowEcpm, value); remove => AdFlags.Remove(ref Flags.MediumbannerLowEcpm, value); }

    /// <summary>
    /// Built on first use and kept for this manager's life, because each one holds the banner
    /// objects of its kind and delegates bound to this instance. Replacing one would lose track of
    /// banners already on screen.
    /// </summary>
    private BannerKind? small, adaptive, smart, medium;

    /// <summary>
    /// The load method is both subscribed and unsubscribed as a method group. Each use may make a
    /// new delegate, but removal compares target and method, so it still finds the handler that
    /// this same manager added.
    /// </summary>
    private BannerKind SmallKind => small ??= new BannerKind
    {
        EventIndex = 0,
        Stem = "smallBanner",
        ErrorPrefix = "Small Banner Error: ",
        Flags = static f => f.SmallBanner,
        Ids = BannerIds,
        Size = static () => AdSize.Banner,
        CreatedAt = AdPosition.Top,
        SubscribeMedium = () => SmallBannerMediumECPM += LoadSmallBanner,
        UnsubscribeMedium = () => SmallBannerMediumECPM -= LoadSmallBanner,
        SubscribeLow = () => SmallBannerLowEcpm += LoadSmallBanner,
        UnsubscribeLow = () => SmallBannerLowEcpm -= LoadSmallBanner,
        RaiseMedium = static () => Flags.SmallBannerMediumECPM?.Invoke(),
        RaiseLow = static () => Flags.SmallBannerLowEcpm?.Invoke(),
        ChecksInitialised = true,
        StopsAfterLowFailure = true,
        // Kept on the tier that filled, so the banner that loaded is the one a show puts up.
        KeepsTierThatLoaded = true,
        HighAfterClosing = true,
        RequestText = ByTier("LoadRequest"),
        LoadedText = ByTier("Loaded"),
        OpeningText = ByTier("Displayed"),
        ClosedText = ByTier("Closed"),
        WillDisplayText = ["WillDisplay", "WillDisplay_M_Ecpm", "WillDisplay_L_Ecpm"],
    };

    /// <summary>
    /// Unlike the small kind, this one does not wait for initialisation before loading. It also
    /// does not give up after a low failure: the low tier stays current and the next load call asks
    /// for it again. The null opening text means that a medium banner opening writes no log line,
    /// though its analytics event is still sent. The size is a delegate, so width and orientation
    /// are taken at each load.
    /// </summary>
    private BannerKind AdaptiveKind => adaptive ??= new BannerKind
    {
        EventIndex = 1,
        Stem = "smallAdaptiveBanner",
        ErrorPrefix = "Small Adaptive Banner Error: ",
        Flags = static f => f.SmallAdaptiveBanner,
        Ids = BannerIds,
        Size = static () => AdSize.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth),
        CreatedAt = AdPosition.Top,
        SubscribeMedium = () => SmallAdaptivebannerMediumEcpm += LoadSmallAdaptiveBanner,
        UnsubscribeMedium = () => SmallAdaptivebannerMediumEcpm -= LoadSmallAdaptiveBanner,
        SubscribeLow = () => SmallAdaptivebannerLowEcpm += LoadSmallAdaptiveBanner,
        UnsubscribeLow = () => SmallAdaptivebannerLowEcpm -= LoadSmallAdaptiveBanner,
        RaiseMedium = static () => Flags.SmallAdaptivebannerMediumEcpm?.Invoke(),
        RaiseLow = static () => Flags.SmallAdaptivebannerLowEcpm?.Invoke(),
        DestroysBeforeCreating = true,
        HandlesPaid = true,
        RequestText = ByTier("LoadRequest"),
        LoadedText = ByTier("Loaded"),
        OpeningText = ["Displayed_H_Ecpm", null, "Displayed_L_Ecpm"],
        ClosedText = Same("Closed"),
        WillDisplayText = ByTier("WillDisplay"),
        NotLoadedText = "AdNotLoaded_L_Ecpm",
    };

    /// <summary>
    /// Follows the adaptive kind in its loading rules, but hiding touches only the current tier's
    /// banner, and callbacks for the high tier write an extra trace line as they arrive.
    /// </summary>
    private BannerKind SmartKind => smart ??= new BannerKind
    {
        EventIndex = 2,
        Stem = "smallSmartBanner",
        ErrorPrefix = "Small Smart Banner Error: ",
        Flags = static f => f.SmallSmartBanner,
        Ids = BannerIds,
        Size = static () => AdSize.SmartBanner,
        CreatedAt = AdPosition.Top,
        SubscribeMedium = () => SmallsmartBannermediumEcpm += LoadSmallSmartBanner,
        UnsubscribeMedium = () => SmallsmartBannermediumEcpm -= LoadSmallSmartBanner,
        SubscribeLow = () => SmallsmartBannerLowEcpm += LoadSmallSmartBanner,
        UnsubscribeLow = () => SmallsmartBannerLowEcpm -= LoadSmallSmartBanner,
        RaiseMedium = static () => Flags.SmallsmartBannermediumEcpm?.Invoke(),
        RaiseLow = static () => Flags.SmallsmartBannerLowEcpm?.Invoke(),
        DestroysBeforeCreating = true,
        HandlesPaid = true,
        HidesCurrentOnly = true,
        TracesHighArrivals = true,
        RequestText = ["LoadRequest", "LoadRequest_M_Ecpm", "LoadRequest_L_Ecpm"],
        LoadedText = ["Loaded", "Loaded_M_Ecpm)", "Loaded_L_Ecpm)"],
        OpeningText = ["Displayed", "Displayed_M_Ecpm", "Displayed_L_Ecpm"],
        ClosedText = Same("Closed"),
        WillDisplayText = ByTier("WillDisplay"),
        NotLoadedText = "AdNotLoaded",
    };

    /// <summary>
    /// A failure puts the status back to NotLoaded. HighAfterOpening is indexed by tier: opening a
    /// high or low banner makes the high tier current again, while opening a medium one leaves the
    /// tier as it is until the banner closes.
    /// </summary>
    private BannerKind MediumKind => medium ??= new BannerKind
    {
        EventIndex = 3,
        Stem = "mediumBanner",
        ErrorPrefix = "Medium Banner Error: ",
        Flags = static f => f.MediumBanner,
        Ids = [static id => id.ADMOB_MEDIUMBANNER_AD_ID_HIGH__ECPM, static id => id.ADMOB_MEDIUMBANNER_AD_ID_MEDIUM__ECPM, static id => id.ADMOB_MEDIUMBANNER_AD_ID_LOW__ECPM],
        Size = static () => AdSize.MediumRectangle,
        CreatedAt = AdPosition.BottomLeft,
        SubscribeMedium = () => MediumbannerMediumEcpm += LoadMediumBanner,
        UnsubscribeMedium = () => MediumbannerMediumEcpm -= LoadMediumBanner,
        SubscribeLow = () => MediumbannerLowEcpm += LoadMediumBanner,
        UnsubscribeLow = () => MediumbannerLowEcpm -= LoadMediumBanner,
        RaiseMedium = static () => Flags.MediumbannerMediumEcpm?.Invoke(),
        RaiseLow = static () => Flags.MediumbannerLowEcpm?.Invoke(),
        ChecksInitialised = true,
        StopsAfterLowFailure = true,
        StateAfterFailure = AdLoadingStatus.NotLoaded,
        KeepsTierThatLoaded = true,
        HighAfterOpening = [true, false, true],
        HighAfterClosing = true,
        RequestText = ByTier("LoadRequest"),
        LoadedText = ByTier("Loaded"),
        OpeningText = ByTier("Displayed"),
        ClosedText = Same("Closed"),
        WillDisplayText = ByTier("WillDisplay"),
        NotLoadedText = "AdNotLoaded",
    };

    /// <summary>
    /// Shared by the small, adaptive and smart kinds, which therefore request the same three units.
    /// The tier number indexes the array, so the order must stay high, medium, low. Each id is read
    /// when a banner is created, not when the kind is built.
    /// </summary>
    private static readonly Func<AdmobId, string>[] BannerIds =
        [static id => id.ADMOB_BANNER_AD_ID_HIGH__ECPM, static id => id.ADMOB_BANNER_AD_ID_MEDIUM__ECPM, static id => id.ADMOB_BANNER_AD_ID_LOW__ECPM];

    // The kinds' objects, flags and operations under the game's names.

    public BannerView? SmallBanner_High_ECPM { get => SmallKind.Objects[High]; set => SmallKind.Objects[High] = value; }
    /// <summary>
    /// These properties are views of the kind's object slots, and reading one builds the kind if
    /// needed. Assigning only replaces the reference: the previous banner is neither hidden nor
    /// destroyed.
    /// </summary>
    public BannerView? SmallBanner_Medium_ECPM { get => SmallKind.Objects[Medium]; set => SmallKind.Objects[Medium] = value; }
    public BannerView? SmallBanner_Low_ECPM { get => SmallKind.Objects[Low]; set => SmallKind.Objects[Low] = value; }
    public BannerView? SmallAdaptiveBannerhighEcpm { get => AdaptiveKind.Objects[High]; set => AdaptiveKind.Objects[High] = value; }
    public BannerView? SmallAdaptiveBannerMediumEcpm { get => AdaptiveKind.Objects[Medium]; set => AdaptiveKind.Objects[Medium] = value; }
    public BannerView? SmallAdaptiveBannerLowEcpm { get => AdaptiveKind.Objects[Low]; set => AdaptiveKind.Objects[Low] = value; }
    public BannerView? SmallSmartBannerHighEcpm { get => SmartKind.Objects[High]; set => SmartKind.Objects[High] = value; }
    public BannerView? SmallSmartBannermediumEcpm { get => SmartKind.Objects[Medium]; set => SmartKind.Objects[Medium] = value; }
    public BannerView? SmallSmartBannerLowEcpm { get => SmartKind.Objects[Low]; set => SmartKind.Objects[Low] = value; }
    public BannerView? MediumBannerHighEcpm { get => MediumKind.Objects[High]; set => MediumKind.Objects[High] = value; }
    public BannerView? MediumBannerMediumEcpm { get => MediumKind.Objects[Medium]; set => MediumKind.Objects[Medium] = value; }
    public BannerView? MediumBannerLowEcpm { get => MediumKind.Objects[Low]; set => MediumKind.Objects[Low] = value; }

    /// <summary>
    /// Each setter changes one flag and leaves the other two alone, so a caller that moves to
    /// another tier must also clear the old one to keep a single tier current.
    /// </summary>
    public static bool SmallBanner_High_Ecpm { get => Flags.SmallBanner.Tiers.High; set => Flags.SmallBanner.Tiers.High = value; }
    public static bool SmallBanner_Medium_Ecpm { get => Flags.SmallBanner.Tiers.Medium; set => Flags.SmallBanner.Tiers.Medium = value; }
    public static bool SmallBanner_LowEcpm { get => Flags.SmallBanner.Tiers.Low; set => Flags.SmallBanner.Tiers.Low = value; }
    public static bool smallAdaptiveBanner_High_Ecpm { get => Flags.SmallAdaptiveBanner.Tiers.High; set => Flags.SmallAdaptiveBanner.Tiers.High = value; }
    public static bool SmallAdaptiveBanner_Medium_Ecpm { get => Flags.SmallAdaptiveBanner.Tiers.Medium; set => Flags.SmallAdaptiveBanner.Tiers.Medium = value; }
    public static bool SmallAdaptiveBanner_Low_Ecpm { get => Flags.SmallAdaptiveBanner.Tiers.Low; set => Flags.SmallAdaptiveBanner.Tiers.Low = value; }
    public static bool SmallSmartBanner_High_Ecpm { get => Flags.SmallSmartBanner.Tiers.High; set => Flags.SmallSmartBanner.Tiers.High = value; }
    public static bool SmallSmartBanner_Medium_Ecpm { get => Flags.SmallSmartBanner.Tiers.Medium; set => Flags.SmallSmartBanner.Tiers.Medium = value; }
    public static bool SmallSmartBanner_Low_Ecpm { get => Flags.SmallSmartBanner.Tiers.Low; set => Flags.SmallSmartBanner.Tiers.Low = value; }
    public static bool MediumBanner_High_Ecpm { get => Flags.MediumBanner.Tiers.High; set => Flags.MediumBanner.Tiers.High = value; }
    public static bool MediumBanner_Medium_Ecpm { get => Flags.MediumBanner.Tiers.Medium; set => Flags.MediumBanner.Tiers.Medium = value; }
    public static bool MediumBanner_Low_Ecpm { get => Flags.MediumBanner.Tiers.Low; set => Flags.MediumBanner.Tiers.Low = value; }

    /// <summary>
    /// Static or not, these all reach the running game's flags. A load returns at once while its
    /// kind is ready, and among the steps below only a failure clears that, so setting this to
    /// false is how other code allows a fresh request.
    /// </summary>
    public static bool isSmallBannerLoaded { get => Flags.SmallBanner.Ready; set => Flags.SmallBanner.Ready = value; }
    public bool isSmallAdaptiveBannerLoaded { get => Flags.SmallAdaptiveBanner.Ready; set => Flags.SmallAdaptiveBanner.Ready = value; }
    public bool isSmallSmartBannerLoaded { get => Flags.SmallSmartBanner.Ready; set => Flags.SmallSmartBanner.Ready = value; }
    public static bool isMediumBannerLoaded { get => Flags.MediumBanner.Ready; set => Flags.MediumBanner.Ready = value; }
    /// <summary>
    /// Set once the low tier has failed, and not cleared by any step below. Until it is set to
    /// false, further loads of this kind return without a request.
    /// </summary>
    public bool isSmallBannerFailed { get => Flags.SmallBanner.Failed; set => Flags.SmallBanner.Failed = value; }
    public bool isMediumBannerFailed { get => Flags.MediumBanner.Failed; set => Flags.MediumBanner.Failed = value; }

    /// <summary>
    /// These load methods are also the handlers of the next-tier events, so they run both when the
    /// game asks for a banner and from inside a failure.
    /// </summary>
    public override void LoadSmallBanner() => LoadBannerKind(SmallKind);
    public override void LoadSmallAdaptiveBanner() => LoadBannerKind(AdaptiveKind);
    public void LoadSmallSmartBanner() => LoadBannerKind(SmartKind);
    public override void LoadMediumBanner() => LoadBannerKind(MediumKind);

    public override void ShowSmallBanner(AdPosition pos) => ShowBannerKind(SmallKind, pos);
    public override void ShowSmallAdaptiveBanner(AdPosition pos) => ShowBannerKind(AdaptiveKind, pos);
    public override void ShowSmallSmartBanner(AdPosition pos) => ShowBannerKind(SmartKind, pos);
    public override void ShowMediumBanner(AdPosition pos) => ShowBannerKind(MediumKind, pos);

    public override void HideSmallBannerEvent() => HideBannerKind(SmallKind);
    public override void HideSmallAdaptiveBannerEvent() => HideBannerKind(AdaptiveKind);
    public override void HideSmallSmartBannerEvent() => HideBannerKind(SmartKind);
    public override void HideMediumBannerEvent() => HideBannerKind(MediumKind);

    /// <summary>
    /// Readiness is the flag set by a load callback, not a test of the banner object, which exists
    /// from the moment it is requested.
    /// </summary>
    public override bool IsSmallBannerReady() => isSmallBannerLoaded;
    public override bool IsSmallAdaptiveBannerReady() => isSmallAdaptiveBannerLoaded;
    public override bool IsSmallSmartBannerReady() => isSmallSmartBannerLoaded;
    public override bool IsMediumBannerReady() => isMediumBannerLoaded;

    // The steps every kind shares.

    private void LoadBannerKind(BannerKind kind)
    {
        // The kind's delegate picks its own entry out of the running game's flags, so the same
        // step serves every kind.
        var flags = kind.Flags(Flags);
        // No banner load marks its kind as loading, so that test never stops one.
        if ((kind.ChecksInitialised && !isAdmobInitialized) || flags.Ready || flags.Status == AdLoadingStatus.Loading
            || AdTypes == AdType.NoAd || (kind.StopsAfterLowFailure && flags.Failed) || !Online)
            return;
        // A negative result means that no tier is current, and there is then no unit to request.
        int tier = CurrentTier(flags.Tiers);
        if (tier < 0) return;

        Logging.Log(kind.Line(kind.RequestText[tier]));
        AdmobGA_Helper.GA_Log(kind.Event(AdmobGAEvents.LoadSmallBanner_H_Ecpm, tier));
        // Subscribed before the request goes out, so a failure finds a handler waiting. A high
        // request listens for the medium event and a medium one for the low event; a low request
        // has no tier below it and subscribes to nothing.
        if (tier == High) kind.SubscribeMedium();
        else if (tier == Medium) kind.SubscribeLow();
        // A banner already in the field is dropped; the adaptive and smart kinds free it first.
        if (kind.DestroysBeforeCreating) kind.Objects[tier]?.Destroy();
        // The unit id and size are worked out now, for this tier. The position is only the
        // starting one, since a show call sets its own.
        var banner = new BannerView(kind.Ids[tier](ADMOB_ID), kind.Size(), kind.CreatedAt);
        kind.Objects[tier] = banner;
        // Handlers go on before LoadAd, so that an early result can't be missed.
        BindBanner(kind, banner, tier);
        banner.LoadAd(new AdRequest.Builder().Build());
        // Keeps the banner out of sight when it loads, until a show call asks for it.
        banner.Hide();
    }

    /// <summary>
    /// Each handler captures the kind and the tier that was requested, not the tier current when
    /// the callback arrives. The queued step compares the two, so a late callback from a tier
    /// already left behind changes nothing.
    /// </summary>
    private void BindBanner(BannerKind kind, BannerView banner, int tier)
    {
        banner.OnAdLoaded += (_, _) => MobileAdsEventExecutor.ExecuteInUpdate(() => BannerLoaded(kind, tier));
        banner.OnAdFailedToLoad += (_, args) =>
        {
            // Turned into text inside the callback, so the queued step does not depend on the
            // event arguments later.
            string failure = args.LoadAdError.ToString();
            MobileAdsEventExecutor.ExecuteInUpdate(() => BannerFailed(kind, tier, failure));
        };
        banner.OnAdOpening += (_, _) => MobileAdsEventExecutor.ExecuteInUpdate(() => BannerOpening(kind, tier));
        banner.OnAdClosed += (_, _) =>
        {
            // Written as the callback arrives, ahead of the queue and the current-tier test, so it
            // appears even when the queued step then ignores the event.
            if (kind.TracesHighArrivals && tier == High) Logging.Log("HandleAdClosed event received");
            MobileAdsEventExecutor.ExecuteInUpdate(() => BannerClosed(kind, tier));
        };
        if (!kind.HandlesPaid) return;
        banner.OnPaidEvent += (_, _) =>
        {
            if (kind.TracesHighArrivals && tier == High) Logging.Log("HandleAdLeftApplication event received");
            MobileAdsEventExecutor.ExecuteInUpdate(() => BannerPaid(kind, tier));
        };
    }

    /// <summary>
    /// Mirrors the subscription made by the load: high drops the medium handler, medium drops the
    /// low one, low has none. Removing a handler that is not there does nothing, so opening,
    /// closing and paid callbacks can repeat it after a load already has.
    /// </summary>
    private static void UnsubscribeNextTier(BannerKind kind, int tier)
    {
        if (tier == High) kind.UnsubscribeMedium();
        else if (tier == Medium) kind.UnsubscribeLow();
    }

    private static void BannerLoaded(BannerKind kind, int tier)
    {
        var flags = kind.Flags(Flags);
        // A result for a tier that is no longer current must not mark the kind ready, because a
        // show would look in a different slot.
        if (!IsCurrent(flags.Tiers, tier)) return;
        flags.Status = AdLoadingStatus.Loaded;
        Logging.Log(kind.Line(kind.LoadedText[tier]));
        // The loaded tier is made the only current one. For a medium load the flags become (False,
        // True, False), and the next show reads the medium slot.
        if (kind.KeepsTierThatLoaded) flags.Tiers.Set(tier == High, tier == Medium, tier == Low);
        AdmobGA_Helper.GA_Log(kind.Event(AdmobGAEvents.SmallBannerLoaded_H_Ecpm, tier));
        UnsubscribeNextTier(kind, tier);
        flags.Ready = true;
    }

    /// <summary>
    /// Steps down one tier at a time. For the small banner, three failures in a row take the flags
    /// from (True, False, False) to (False, True, False), then (False, False, True), then back to
    /// (True, False, False) with Failed set.
    /// </summary>
    private static void BannerFailed(BannerKind kind, int tier, string failure)
    {
        var flags = kind.Flags(Flags);
        if (!IsCurrent(flags.Tiers, tier)) return;
        // Status and readiness are settled before any event is raised, because the raise runs the
        // next load straight away and that load returns if the kind is ready or loading.
        flags.Status = kind.StateAfterFailure;
        Logging.Log(kind.Line("NoInventory_" + TierLetters[tier] + "_Ecpm :: " + failure));
        AdmobGA_Helper.GA_Log(kind.Event(AdmobGAEvents.SmallBannerNoInventory_H_Ecpm, tier));
        flags.Ready = false;
        if (tier == High)
        {
            // The flags move first, since the handler reads them to choose its unit; raised
            // earlier, the event would request the high unit again. With no subscriber the tier
            // still moves, and the next load call starts at medium.
            flags.Tiers.High = false;
            flags.Tiers.Medium = true;
            kind.RaiseMedium();
        }
        else if (tier == Medium)
        {
            flags.Tiers.Set(false, false, true);
            kind.RaiseLow();
        }
        else if (kind.StopsAfterLowFailure)
        {
            // With no tier left, the kind returns to high but stops loading. Kinds without this
            // rule keep the low tier current and may ask for it again.
            flags.Tiers.Set(true, false, false);
            flags.Failed = true;
        }
    }

    private static void BannerOpening(BannerKind kind, int tier)
    {
        var flags = kind.Flags(Flags);
        if (!IsCurrent(flags.Tiers, tier)) return;
        if (kind.OpeningText[tier] is { } text) Logging.Log(kind.Line(text));
        AdmobGA_Helper.GA_Log(kind.Event(AdmobGAEvents.SmallBannerDisplayed_H_Ecpm, tier));
        UnsubscribeNextTier(kind, tier);
        // After this, the next load or show uses the high slot, whichever tier's banner has just
        // opened.
        if (kind.HighAfterOpening[tier]) flags.Tiers.Set(true, false, false);
    }

    private static void BannerClosed(BannerKind kind, int tier)
    {
        var flags = kind.Flags(Flags);
        if (!IsCurrent(flags.Tiers, tier)) return;
        Logging.Log(kind.Line(kind.ClosedText[tier]));
        UnsubscribeNextTier(kind, tier);
        // Only the tier is reset. Readiness stays as it was, so closing does not by itself let a
        // new load through.
        if (kind.HighAfterClosing) flags.Tiers.Set(true, false, false);
    }

    /// <summary>
    /// Bound only for kinds that handle paid events. It changes no tier, status or readiness.
    /// </summary>
    private static void BannerPaid(BannerKind kind, int tier)
    {
        if (!IsCurrent(kind.Flags(Flags).Tiers, tier)) return;
        Logging.Log(kind.Line("Clicked"));
        UnsubscribeNextTier(kind, tier);
    }

    /// <summary>
    /// Works on the current tier's slot and does not look at the Ready flag. Any exception is
    /// logged under the kind's prefix and goes no further, so a failed show does not interrupt the
    /// caller.
    /// </summary>
    private void ShowBannerKind(BannerKind kind, AdPosition pos)
    {
        try
        {
            // BannerWaits comes last, so it is asked only once ads are initialised and enabled for
            // this device.
            if (!isAdmobInitialized || AdTypes == AdType.NoAd || BannerWaits(kind, pos)) return;
            int tier = CurrentTier(kind.Flags(Flags).Tiers);
            if (tier < 0) return;
            Logging.Log(kind.Line("ShowCall_" + TierLetters[tier] + "_Ecpm"));
            AdmobGA_Helper.GA_Log(kind.Event(AdmobGAEvents.ShowSmallBanner_H_Ecpm, tier));
            // Only that the object exists: a banner still loading shows once it has loaded.
            if (kind.Objects[tier] is { } banner)
            {
                Logging.Log(kind.Line(kind.WillDisplayText[tier]));
                banner.Hide();
                banner.Show();
                // Replaces the position the banner was created with, so one banner can be shown in
                // different places by later calls.
                banner.SetPosition(pos);
            }
            else if (tier == Low)
            {
                if (kind.NotLoadedText is { } text) Logging.Log(kind.Line(text));
                // Only an empty low slot starts a load from here; an empty high or medium slot
                // does nothing. The load still applies its own checks, so it makes no request
                // when, for example, the device is offline.
                LoadBannerKind(kind);
            }
        }
        catch (Exception e)
        {
            Logging.Log(kind.ErrorPrefix + e.Message);
        }
    }

    private void HideBannerKind(BannerKind kind)
    {
        // Done before the banners are looked at, so a show still being held is dropped even when
        // there is no banner to hide.
        ForgetHeld(kind);
        if (kind.HidesCurrentOnly)
        {
            // The current tier is read at the time of hiding, so banners in the other slots are
            // left as they are.
            int tier = CurrentTier(kind.Flags(Flags).Tiers);
            if (tier >= 0 && kind.Objects[tier] is { } current)
            {
                Logging.Log(kind.Line("Hide"));
                current.Hide();
            }
            return;
        }
        // All slots are covered because the tier may have moved since the banner was shown. Hidden
        // banners keep their slots and flags, so a later show can reuse them without a new
        // request.
        foreach (var banner in kind.Objects)
        {
            if (banner is null) continue;
            Logging.Log(kind.Line("Hide"));
            banner.Hide();
        }
    }
}
