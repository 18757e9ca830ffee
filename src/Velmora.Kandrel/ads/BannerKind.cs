using Velmora.Platform.Ads;

/// <summary>
/// One banner kind of the ads manager: its three tier objects and everything in which it differs
/// from the other kinds (texts, guards, sizes, what a failure of the low tier leads to, which tier
/// a banner returns to). The steps all kinds share live in the manager; only this says how a kind
/// differs. Tiers are numbered 0 (high), 1 (medium), 2 (low).
/// </summary>
internal sealed class BannerKind
{
    public const int High = 0, Medium = 1, Low = 2;
    public static readonly string[] TierLetters = ["H", "M", "L"];

    /// <summary>The tier objects, created on the first request of their tier.</summary>
    public readonly BannerView?[] Objects = new BannerView?[3];

    /// <summary>Place among the banner members of <see cref="AdmobGAEvents"/>: small 0, adaptive 1, smart 2, medium 3.</summary>
    public required int EventIndex { get; init; }

    /// <summary>The kind's word in its log lines ("smallBanner").</summary>
    public required string Stem { get; init; }

    public required string ErrorPrefix { get; init; }
    public required Func<AdFlags, BannerFlags> Flags { get; init; }
    public required Func<AdmobId, string>[] Ids { get; init; }
    public required Func<AdSize> Size { get; init; }
    public required AdPosition CreatedAt { get; init; }

    // Which loads wait on the kind's next-tier events: the kind's load operation under its own event names.
    public required Action SubscribeMedium { get; init; }
    public required Action UnsubscribeMedium { get; init; }
    public required Action SubscribeLow { get; init; }
    public required Action UnsubscribeLow { get; init; }
    public required Action RaiseMedium { get; init; }
    public required Action RaiseLow { get; init; }

    /// <summary>Loads only once the SDK has started and consent has gone (small and medium banners).</summary>
    public bool ChecksInitialised { get; init; }

    /// <summary>A failed low tier sends the kind back to high and ends its loading for the run; otherwise it stays on low and asks again whenever it is asked.</summary>
    public bool StopsAfterLowFailure { get; init; }

    /// <summary>A new request frees the object it replaces (adaptive and smart banners).</summary>
    public bool DestroysBeforeCreating { get; init; }

    /// <summary>The kind's state after a tier had no ad.</summary>
    public AdLoadingStatus StateAfterFailure { get; init; } = AdLoadingStatus.NoInventory;

    /// <summary>A load makes the tier that loaded current; otherwise the flags stay as they are.</summary>
    public bool KeepsTierThatLoaded { get; init; }

    /// <summary>Per tier: an opened banner puts the kind back on high.</summary>
    public bool[] HighAfterOpening { get; init; } = [false, false, false];

    /// <summary>A closed banner puts the kind back on high.</summary>
    public bool HighAfterClosing { get; init; }

    /// <summary>Handles the SDK's paid event (a tap that left for the advertiser) with the clicked line.</summary>
    public bool HandlesPaid { get; init; }

    /// <summary>Hide touches only the current tier's object, not all three.</summary>
    public bool HidesCurrentOnly { get; init; }

    /// <summary>Writes the closed and paid arrivals of the high tier on the SDK's thread, as they come.</summary>
    public bool TracesHighArrivals { get; init; }

    // Step texts by tier; a null opening text writes no line.
    public required string[] RequestText { get; init; }
    public required string[] LoadedText { get; init; }
    public required string?[] OpeningText { get; init; }
    public required string[] ClosedText { get; init; }
    public required string[] WillDisplayText { get; init; }

    /// <summary>The line of a low-tier show that finds no object; null writes none.</summary>
    public string? NotLoadedText { get; init; }

    public string Line(string step) => "QZ >> Admob:" + Stem + ":" + step;

    public AdmobGAEvents Event(AdmobGAEvents smallBannerHigh, int tier) => smallBannerHigh + EventIndex * 3 + tier;

    public static int CurrentTier(AdTiers tiers) => tiers.High ? High : tiers.Medium ? Medium : tiers.Low ? Low : -1;

    public static bool IsCurrent(AdTiers tiers, int tier) => tier switch
    {
        High => tiers.High,
        Medium => tiers.Medium,
        _ => tiers.Low,
    };

    /// <summary>Texts that differ only by their tier letter ("LoadRequest_H_Ecpm", ...).</summary>
    public static string[] ByTier(string prefix, string suffix = "_Ecpm") => [prefix + "_H" + suffix, prefix + "_M" + suffix, prefix + "_L" + suffix];

    public static string[] Same(string text) => [text, text, text];
}
