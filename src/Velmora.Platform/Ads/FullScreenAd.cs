using Velmora.Engine;

namespace Velmora.Platform.Ads;

/// <summary>
/// What the interstitial, rewarded and rewarded interstitial ads share: one ad unit, a load that
/// is answered after the unit's latency, and a showing over the whole window. Calls come from the
/// main thread; events are raised on the SDK's thread.
/// </summary>
public abstract class FullScreenAd
{
    private protected readonly MobileAdsSdk sdk;
    private int generation;
    private bool loaded;

    private protected FullScreenAd(string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        sdk = MobileAdsSdk.For(EngineContext.Require());
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Whether the ad has loaded and not been shown yet.</summary>
    public bool IsLoaded() => loaded && !IsDestroyed;

    /// <summary>What the player sees on the ad.</summary>
    internal abstract string Kind { get; }

    private protected void RequestLoad(Action raiseLoaded, Action<AdFailedToLoadEventArgs> raiseFailed)
    {
        if (IsDestroyed) return;
        int request = generation;
        bool fills = sdk.Fills(AdUnitId, out var unit);
        if (fills)
        {
            sdk.After(unit.LatencySeconds, () => loaded |= request == generation && !IsDestroyed, () =>
            {
                if (request == generation && !IsDestroyed) raiseLoaded();
            });
        }
        else
        {
            var failure = new AdFailedToLoadEventArgs(new LoadAdError(3, unit.Failure, AdUnitId));
            sdk.After(unit.LatencySeconds, null, () =>
            {
                if (request == generation && !IsDestroyed) raiseFailed(failure);
            });
        }
    }

    /// <summary>Puts the loaded ad over the window; false when it has not loaded or another ad is up.</summary>
    private protected bool Present(Action raiseOpening, Action<FullScreenAdView> raiseClosed, Action<Reward>? raiseReward)
    {
        if (!IsLoaded())
        {
            Debug.LogWarning($"ads: the {Kind} of unit {AdUnitId} is shown before it has loaded; nothing is shown");
            return false;
        }
        if (sdk.Showing is not null)
        {
            Debug.LogWarning($"ads: the {Kind} of unit {AdUnitId} waits for no one: another ad is on screen");
            return false;
        }
        loaded = false;
        FullScreenAdView.Open(sdk, Kind, AdUnitId, view =>
        {
            if (raiseReward is not null && view.Watched)
            {
                var reward = new Reward("coins", 1);
                sdk.After(0, null, () => raiseReward(reward));
            }
            sdk.After(0, null, () => raiseClosed(view));
        });
        sdk.After(0, null, raiseOpening);
        return true;
    }

    /// <summary>Frees the ad: it raises no more events and can no longer be shown.</summary>
    public void Destroy()
    {
        IsDestroyed = true;
        loaded = false;
        generation++;
    }
}

/// <summary>A full-screen ad shown between two moments of play.</summary>
public sealed class InterstitialAd(string adUnitId) : FullScreenAd(adUnitId)
{
    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;

    internal override string Kind => "interstitial";

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        RequestLoad(() => OnAdLoaded?.Invoke(this, EventArgs.Empty), e => OnAdFailedToLoad?.Invoke(this, e));
    }

    public void Show() =>
        Present(() => OnAdOpening?.Invoke(this, EventArgs.Empty), _ => OnAdClosed?.Invoke(this, EventArgs.Empty), null);
}

/// <summary>A full-screen ad that rewards the player for watching it to the end.</summary>
public sealed class RewardedAd(string adUnitId) : FullScreenAd(adUnitId)
{
    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<Reward>? OnUserEarnedReward;
    public event EventHandler<EventArgs>? OnAdClosed;

    internal override string Kind => "rewarded video";

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        RequestLoad(() => OnAdLoaded?.Invoke(this, EventArgs.Empty), e => OnAdFailedToLoad?.Invoke(this, e));
    }

    public void Show()
    {
        if (Present(() => OnAdOpening?.Invoke(this, EventArgs.Empty), _ => OnAdClosed?.Invoke(this, EventArgs.Empty),
                r => OnUserEarnedReward?.Invoke(this, r)))
            return;
        var error = new AdErrorEventArgs("The ad is not ready or another ad is on screen.");
        sdk.After(0, null, () => OnAdFailedToShow?.Invoke(this, error));
    }
}

/// <summary>A rewarded ad in the interstitial's place; it exists only once a load has completed.</summary>
public sealed class RewardedInterstitialAd : FullScreenAd
{
    private RewardedInterstitialAd(string adUnitId) : base(adUnitId) { }

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToPresentFullScreenContent;
    public event EventHandler<EventArgs>? OnAdDidPresentFullScreenContent;
    public event EventHandler<EventArgs>? OnAdDidDismissFullScreenContent;
    public event EventHandler<AdValueEventArgs>? OnPaidEvent;

    internal override string Kind => "rewarded interstitial";

    /// <summary>Loads an ad of the unit; <paramref name="completed"/> gets the ad, or null and the failure, on the SDK's thread.</summary>
    public static void LoadAd(string adUnitId, AdRequest request, Action<RewardedInterstitialAd?, string?> completed)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(completed);
        var ad = new RewardedInterstitialAd(adUnitId);
        ad.RequestLoad(() => completed(ad, null), e => completed(null, e.ToString()));
    }

    public void Show(Action<Reward> userEarnedReward)
    {
        ArgumentNullException.ThrowIfNull(userEarnedReward);
        if (Present(() => OnAdDidPresentFullScreenContent?.Invoke(this, EventArgs.Empty), _ =>
            {
                OnPaidEvent?.Invoke(this, new AdValueEventArgs(1000, "USD"));
                OnAdDidDismissFullScreenContent?.Invoke(this, EventArgs.Empty);
            }, userEarnedReward))
            return;
        var error = new AdErrorEventArgs("The ad is not ready or another ad is on screen.");
        sdk.After(0, null, () => OnAdFailedToPresentFullScreenContent?.Invoke(this, error));
    }
}
