using Velmora.Engine;

/// <summary>Which of a kind's three price tiers is current; the high tier at start.</summary>
public sealed class AdTiers
{
    public bool High = true, Medium, Low;

    public void Set(bool high, bool medium, bool low) => (High, Medium, Low) = (high, medium, low);

    /// <summary>How many tiers are current (one, always, when the waterfall is sound).</summary>
    public int Count => (High ? 1 : 0) + (Medium ? 1 : 0) + (Low ? 1 : 0);

    public override string ToString() => $"({High}, {Medium}, {Low})";
}

/// <summary>What one banner kind keeps between calls: tier, loading state, readiness and whether it gave up.</summary>
public sealed class BannerFlags
{
    public readonly AdTiers Tiers = new();
    public AdLoadingStatus Status;
    public bool Ready;
    public bool Failed;
}

/// <summary>
/// The ads code's shared flags (statuses, tiers, next-tier events, the reward callback and
/// <see cref="Constantss"/>) for one running game. The game's code reads them under their usual
/// static names; those names lead here, so two games running at once in one process (the race
/// simulator's threads, tests) each keep their own. Main thread, except the next-tier events,
/// whose subscriptions swap with a compare-and-swap and are safe from any thread.
/// </summary>
public sealed class AdFlags
{
    // Reused on the game's thread: a frame reads the flags many times.
    [ThreadStatic] private static EngineContext? cachedGame;
    [ThreadStatic] private static AdFlags? cached;

    // Code that runs outside any game (a tool, a unit test of the event table) still has flags.
    private static readonly AdFlags NoGame = new();

    /// <summary>The flags of the game this code runs for.</summary>
    public static AdFlags Current
    {
        get
        {
            var game = EngineContext.Owner;
            if (game is null) return NoGame;
            if (ReferenceEquals(game, cachedGame) && cached is not null) return cached;
            cached = For(game);
            cachedGame = game;
            return cached;
        }
    }

    public static AdFlags For(EngineContext game) => game.GetService(static _ => new AdFlags());

    public AdLoadingStatus iAdStatus, vAdStatus, rAdStatus, riAdStatus;
    public AdType AdTypes = AdType.NoAd;

    public readonly AdTiers Interstitial = new(), Video = new(), RewardedVideo = new();
    public readonly BannerFlags SmallBanner = new(), SmallAdaptiveBanner = new(), SmallSmartBanner = new(), MediumBanner = new();

    public MediationHandler.RewardUserDelegate? NotifyReward;

    public string adsRemoteConfigStatus = "1";
    public bool isGamePaused, isAdPlaying, showInterstitial = true;

    // Next-tier events, each kind's medium and low one.
    internal AdmobAdsManager.MediumECPM? mediumECPM;
    internal AdmobAdsManager.LowECPM? lowEcpm;
    internal AdmobAdsManager.VideoMediumECPM? videomediumEcpm;
    internal AdmobAdsManager.VideoLowECPM? videoLowEcpm;
    internal AdmobAdsManager.SmallBannerMediumEcpm? SmallBannerMediumECPM;
    internal AdmobAdsManager.SmallBannerLowECPM? SmallBannerLowEcpm;
    internal AdmobAdsManager.SmallAdaptiveBannerMediumECPM? SmallAdaptivebannerMediumEcpm;
    internal AdmobAdsManager.SmallAdaptiveBannerLowECPM? SmallAdaptivebannerLowEcpm;
    internal AdmobAdsManager.SmallSmartBannerMediumECPM? SmallsmartBannermediumEcpm;
    internal AdmobAdsManager.SmallSmartBannerLowECPM? SmallsmartBannerLowEcpm;
    internal AdmobAdsManager.MediumBannerMediumECPM? MediumbannerMediumEcpm;
    internal AdmobAdsManager.MediumBannerLowECPM? MediumbannerLowEcpm;
    internal AdmobAdsManager.RewardVideoMediumEcpm? RewardVideoMediumECPM;
    internal AdmobAdsManager.RewardVideoLowEcpm? RewardVideoLowECPM;

    /// <summary>Adds a subscriber to an event field with a compare-and-swap.</summary>
    internal static void Add<T>(ref T? field, T? handler) where T : Delegate
    {
        T? seen = field, was;
        do
        {
            was = seen;
            seen = Interlocked.CompareExchange(ref field, (T?)Delegate.Combine(was, handler), was);
        } while (!ReferenceEquals(seen, was));
    }

    /// <summary>Removes the last subscription of <paramref name="handler"/> with a compare-and-swap.</summary>
    internal static void Remove<T>(ref T? field, T? handler) where T : Delegate
    {
        T? seen = field, was;
        do
        {
            was = seen;
            seen = Interlocked.CompareExchange(ref field, (T?)Delegate.Remove(was, handler), was);
        } while (!ReferenceEquals(seen, was));
    }

    internal static int Subscribers(Delegate? field) => field?.GetInvocationList().Length ?? 0;
}
