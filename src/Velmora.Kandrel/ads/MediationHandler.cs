using Velmora.Engine;

/// <summary>
/// What scenes ask of the ads: the ad operations and the loading state of every ad kind, shared by
/// the whole game. <see cref="AdmobAdsManager"/> is the one implementation.
/// </summary>
public abstract class MediationHandler : Behaviour
{
    public static AdLoadingStatus iAdStatus;
    public static AdLoadingStatus smallBannerStatus;
    public static AdLoadingStatus smallAdaptiveBannerStatus;
    public static AdLoadingStatus smallSmartBannerStatus;
    public static AdLoadingStatus mediumBannerStatus;

    /// <summary>The video kind is never requested; its state stays as it started.</summary>
    public static AdLoadingStatus vAdStatus;

    public static AdLoadingStatus rAdStatus;
    public static AdLoadingStatus riAdStatus;

    /// <summary><see cref="AdType.NoAd"/> until the manager has looked at the device.</summary>
    public static AdType AdTypes;

    /// <summary>Grants the reward of a watched rewarded ad.</summary>
    public delegate void RewardUserDelegate();

    public abstract bool IsVideoAdReady();
    public abstract bool IsInterstitialAdReady();
    public abstract void LoadInterstitial();
    public abstract void ShowInterstitial();
    public abstract void ShowVideo();

    internal static void ResetStatuses()
    {
        iAdStatus = smallBannerStatus = smallAdaptiveBannerStatus = smallSmartBannerStatus = mediumBannerStatus = AdLoadingStatus.NotLoaded;
        vAdStatus = rAdStatus = riAdStatus = AdLoadingStatus.NotLoaded;
        AdTypes = AdType.NoAd;
    }
}
