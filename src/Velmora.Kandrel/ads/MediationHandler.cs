using Velmora.Engine;
using Velmora.Platform.Ads;

/// <summary>
/// What scenes ask of the ads: the ad operations and the loading state of every ad kind, shared by
/// the whole game (one set per running game, see <see cref="AdFlags"/>).
/// <see cref="AdmobAdsManager"/> is the one implementation.
/// </summary>
public abstract class MediationHandler : Behaviour
{
    private static AdFlags Flags => AdFlags.Current;

    public static AdLoadingStatus iAdStatus { get => Flags.iAdStatus; set => Flags.iAdStatus = value; }
    public static AdLoadingStatus smallBannerStatus { get => Flags.SmallBanner.Status; set => Flags.SmallBanner.Status = value; }
    public static AdLoadingStatus smallAdaptiveBannerStatus { get => Flags.SmallAdaptiveBanner.Status; set => Flags.SmallAdaptiveBanner.Status = value; }
    public static AdLoadingStatus smallSmartBannerStatus { get => Flags.SmallSmartBanner.Status; set => Flags.SmallSmartBanner.Status = value; }
    public static AdLoadingStatus mediumBannerStatus { get => Flags.MediumBanner.Status; set => Flags.MediumBanner.Status = value; }

    /// <summary>The video kind is never requested; its state stays as it started.</summary>
    public static AdLoadingStatus vAdStatus { get => Flags.vAdStatus; set => Flags.vAdStatus = value; }

    public static AdLoadingStatus rAdStatus { get => Flags.rAdStatus; set => Flags.rAdStatus = value; }
    public static AdLoadingStatus riAdStatus { get => Flags.riAdStatus; set => Flags.riAdStatus = value; }

    /// <summary><see cref="AdType.NoAd"/> until the manager has looked at the device.</summary>
    public static AdType AdTypes { get => Flags.AdTypes; set => Flags.AdTypes = value; }

    /// <summary>Grants the reward of a watched rewarded ad.</summary>
    public delegate void RewardUserDelegate();

    /// <summary>Callbacks offered to callers of the ads code.</summary>
    public delegate void BasicCallBack();

    public delegate void BasicCallBackWithParams(int pValue);

    public abstract bool IsRewardedAdReady();
    public abstract bool IsRewardedInterstitialAdReady();
    public abstract bool IsMediumBannerReady();
    public abstract bool IsSmallBannerReady();
    public abstract bool IsSmallAdaptiveBannerReady();
    public abstract bool IsSmallSmartBannerReady();
    public abstract bool IsVideoAdReady();
    public abstract bool IsInterstitialAdReady();

    public abstract void LoadSmallBanner();
    public abstract void LoadMediumBanner();
    public abstract void LoadSmallAdaptiveBanner();
    public abstract void LoadInterstitial();
    public abstract void LoadRewardedVideo();
    public abstract void LoadRewardedInterstitial();

    public abstract void ShowInterstitial();
    public abstract void ShowVideo();
    public abstract void ShowSmallBanner(AdPosition pos);
    public abstract void ShowSmallAdaptiveBanner(AdPosition pos);
    public abstract void ShowSmallSmartBanner(AdPosition pos);
    public abstract void ShowMediumBanner(AdPosition pos);

    public abstract void HideSmallBannerEvent();
    public abstract void HideSmallAdaptiveBannerEvent();
    public abstract void HideSmallSmartBannerEvent();
    public abstract void HideMediumBannerEvent();

    public abstract void ShowRewardedVideo(RewardUserDelegate _delegate);
    public abstract void ShowRewardedInterstitialAd(RewardUserDelegate _delegate);

    public void ShowSbanner(AdPosition pos) => ShowSmallBanner(pos);
    public void ShowMbanner(AdPosition pos) => ShowMediumBanner(pos);
    public void hideSmallBanner() => HideSmallBannerEvent();
    public void HideSmallAdaptiveBanner() => HideSmallAdaptiveBannerEvent();
    public void hideMediumBanner() => HideMediumBannerEvent();
}
