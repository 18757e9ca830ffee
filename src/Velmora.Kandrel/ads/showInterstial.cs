using Velmora.Engine;
using Velmora.Platform.Ads;

/// <summary>
/// The interstitial sequence on the manager's Loading object: 1 s after it is switched on, then
/// 2 s later the interstitial (when <see cref="NoIAD"/> is set), 3 s later the medium rectangle at
/// the bottom left and a request for the next interstitial, 3 s later everything off again. Runs on
/// scaled time, so it waits while a full-screen ad holds the game.
/// </summary>
public sealed class showInterstial : Behaviour
{
    public AdmobAdsManager? AdmobAdsManager;

    /// <summary>Show the interstitial in the sequence; written by <see cref="global::AdmobAdsManager.ShowInt"/> just before the object is switched on.</summary>
    public bool NoIAD;

    public override void OnEnable() => Invoke(nameof(Ads), 1f);

    public void Ads() => Invoke(NoIAD ? nameof(showad) : nameof(showadMediumBanner), 2f);

    public void showad()
    {
        AdmobAdsManager?.ShowInterstitial();
        Invoke(nameof(showadMediumBanner), 3f);
    }

    public void showadMediumBanner()
    {
        AdmobAdsManager?.ShowMediumBanner(AdPosition.BottomLeft);
        AdmobAdsManager?.LoadInterstitial();
        Invoke(nameof(disableGameObject), 3f);
    }

    public void disableGameObject()
    {
        AdmobAdsManager?.hideMediumBanner();
        GameObject.SetActive(false);
    }

    public override void OnDisable() => AdmobAdsManager?.hideMediumBanner();
}
