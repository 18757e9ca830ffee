using Velmora.Platform.Ads;

// While the player watches a replay no ad shows: the banners up go down, and an interstitial or
// banner asked for meanwhile waits. Letting go shows what waited and puts the banners back.
public partial class AdmobAdsManager
{
    private readonly List<BannerView> bannersHeld = new();
    private readonly List<(BannerKind kind, AdPosition position)> bannersAsked = new();
    private bool interstitialAsked;

    /// <summary>Set while a replay plays: ads wait for <see cref="LetAdsShow"/>.</summary>
    public bool AdsHeld { get; private set; }

    public void HoldAds()
    {
        if (AdsHeld) return;
        AdsHeld = true;
        foreach (var kind in new[] { SmallKind, AdaptiveKind, SmartKind, MediumKind })
            foreach (var banner in kind.Objects)
            {
                // A banner shown but still loading would come up by itself once it loads.
                if (banner is not { IsHidden: false, IsDestroyed: false }) continue;
                banner.Hide();
                bannersHeld.Add(banner);
            }
        Logging.Log("QZ >> Admob: ads held while a replay plays");
    }

    public void LetAdsShow()
    {
        if (!AdsHeld) return;
        AdsHeld = false;
        Logging.Log("QZ >> Admob: ads shown again after the replay");
        foreach (var banner in bannersHeld)
            if (!banner.IsDestroyed) banner.Show();
        bannersHeld.Clear();
        var asked = bannersAsked.ToArray();
        bannersAsked.Clear();
        foreach (var (kind, position) in asked) ShowBannerKind(kind, position);
        if (interstitialAsked)
        {
            interstitialAsked = false;
            ShowInterstitial();
        }
    }

    /// <summary>An interstitial asked for while held waits; true when it must wait.</summary>
    private bool InterstitialWaits()
    {
        if (!AdsHeld) return false;
        interstitialAsked = true;
        return true;
    }

    /// <summary>A banner asked for while held waits (the last place asked for wins); true when it must wait.</summary>
    private bool BannerWaits(BannerKind kind, AdPosition position)
    {
        if (!AdsHeld) return false;
        bannersAsked.RemoveAll(b => b.kind == kind);
        bannersAsked.Add((kind, position));
        return true;
    }

    /// <summary>A banner taken down while held stays down when the hold ends.</summary>
    private void ForgetHeld(BannerKind kind)
    {
        bannersAsked.RemoveAll(b => b.kind == kind);
        bannersHeld.RemoveAll(b => Array.IndexOf(kind.Objects, b) >= 0);
    }
}
