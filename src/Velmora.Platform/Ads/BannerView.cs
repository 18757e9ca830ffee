using Velmora.Engine;

namespace Velmora.Platform.Ads;

public enum AdPosition { Top = 0, Bottom = 1, TopLeft = 2, TopRight = 3, BottomLeft = 4, BottomRight = 5, Center = 6 }

/// <summary>A banner's size in density-independent pixels; a width of <see cref="FullWidth"/> spans the screen.</summary>
public sealed record AdSize(int Width, int Height, string Name)
{
    public const int FullWidth = -1;

    public static readonly AdSize Banner = new(320, 50, "standard");
    public static readonly AdSize MediumRectangle = new(300, 250, "medium rectangle");
    public static readonly AdSize SmartBanner = new(FullWidth, 50, "smart");

    /// <summary>The anchored adaptive size for the screen's current orientation at a width (or <see cref="FullWidth"/>).</summary>
    public static AdSize GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(int width)
    {
        var screen = EngineContext.Current?.Input.ScreenSize ?? new Vector2(1280, 720);
        bool landscape = screen.X >= screen.Y;
        // Adaptive banners grow with the width, within what the phone SDK allows per orientation.
        float basis = width == FullWidth ? screen.X : width;
        int height = (int)Math.Clamp(basis * 0.15f, 50f, landscape ? 90f : 120f);
        return new AdSize(width, height, "anchored adaptive");
    }
}

/// <summary>
/// A banner ad at a place on the screen. It loads like every ad and is on screen while it is
/// loaded, shown and not destroyed.
/// </summary>
public sealed class BannerView
{
    private readonly MobileAdsSdk sdk;
    private int generation;

    public BannerView(string adUnitId, AdSize size, AdPosition position)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        ArgumentNullException.ThrowIfNull(size);
        sdk = MobileAdsSdk.For(EngineContext.Require());
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
        sdk.Add(this);
    }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<AdValueEventArgs>? OnPaidEvent;

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; private set; }
    public bool IsLoaded { get; private set; }
    public bool IsHidden { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>What a player would see: a loaded banner that is shown.</summary>
    public bool IsVisible => IsLoaded && !IsHidden && !IsDestroyed;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed) return;
        int asked = generation;
        if (sdk.Fills(AdUnitId, out var unit))
        {
            sdk.After(unit.LatencySeconds, () => IsLoaded |= asked == generation && !IsDestroyed, () =>
            {
                if (asked != generation || IsDestroyed) return;
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
                OnPaidEvent?.Invoke(this, new AdValueEventArgs(200, "USD"));
            });
        }
        else
        {
            var failure = new AdFailedToLoadEventArgs(new LoadAdError(3, unit.Failure, AdUnitId));
            sdk.After(unit.LatencySeconds, null, () =>
            {
                if (asked == generation && !IsDestroyed) OnAdFailedToLoad?.Invoke(this, failure);
            });
        }
    }

    public void Show() => IsHidden = false;

    public void Hide() => IsHidden = true;

    public void SetPosition(AdPosition position) => Position = position;

    public void Destroy()
    {
        IsDestroyed = true;
        IsLoaded = false;
        generation++;
    }

    /// <summary>The player taps the banner: it opens the advertiser's page and reports opening, then closing on return.</summary>
    public void Tap()
    {
        if (!IsVisible) return;
        int at = generation;
        sdk.After(0, null, () =>
        {
            if (at != generation) return;
            OnAdOpening?.Invoke(this, EventArgs.Empty);
            OnAdClosed?.Invoke(this, EventArgs.Empty);
        });
    }
}
