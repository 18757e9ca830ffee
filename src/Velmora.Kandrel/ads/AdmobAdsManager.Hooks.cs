using Velmora.Engine;

// What scenes call at their fixed moments: the timed interstitial sequence and the small banner,
// both carried by objects under the manager, so they go on across scene loads.
public partial class AdmobAdsManager
{
    /// <summary>Starts the timed interstitial sequence of <see cref="Loading"/>; a sequence already running goes on with the new choice.</summary>
    public void ShowInt(bool NoIAD)
    {
        if (Loading is null) return;
        if (Loading.GetComponent<showInterstial>() is { } sequence) sequence.NoIAD = NoIAD;
        Loading.SetActive(true);
    }

    /// <summary>Puts the small banner up at the top (through <see cref="BannerLoading"/>'s <see cref="loadAds"/>) until <see cref="HideBanner"/>.</summary>
    public void ShowSmallBanner() => BannerLoading?.SetActive(true);

    public void HideBanner() => BannerLoading?.SetActive(false);
}
