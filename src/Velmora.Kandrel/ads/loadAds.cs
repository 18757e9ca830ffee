using Velmora.Engine;
using Velmora.Platform.Ads;

/// <summary>On the manager's BannerLoading object: the small banner is up at the top while this is on.</summary>
public sealed class loadAds : Behaviour
{
    public AdmobAdsManager? admob;

    // Switched on before a small banner has loaded (a menu opened while the ads start, or a unit
    // that had none and handed over to the next), the show is made again once one has loaded, so
    // the banner that filled goes up instead of none.
    private bool showWhenReady;

    public override void OnEnable()
    {
        if (admob is null) return;
        showWhenReady = !admob.IsSmallBannerReady();
        admob.ShowSmallBanner(AdPosition.Top);
    }

    public override void Update()
    {
        if (!showWhenReady || admob is null || !admob.IsSmallBannerReady()) return;
        showWhenReady = false;
        admob.ShowSmallBanner(AdPosition.Top);
    }

    public override void OnDisable()
    {
        showWhenReady = false;
        admob?.hideSmallBanner();
    }
}
