using System.Collections.Concurrent;
using System.Text.Json;
using Velmora.Engine;
using Velmora.Kandrel.Content.Ads;
using Velmora.Platform;
using Velmora.Platform.Ads;

namespace Velmora.Kandrel.Tests.Ads;

/// <summary>
/// A game with the ads manager and nothing else: the ad units answer after 0.1 s, filled or not as
/// each test says; full-screen ads stay up until closed unless a test gives them a display time.
/// </summary>
public sealed class AdsFixture : IDisposable
{
    public const string High = "kandrel-interstitial-high", Medium = "kandrel-interstitial-medium", Low = "kandrel-interstitial-low";

    /// <summary>
    /// A new folder for each fixture keeps its settings and preferences apart from those of others;
    /// Dispose removes it.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("kandrel-ads-").FullName;

    public AdsFixture(double high = 1, double medium = 1, double low = 1, int memoryMb = 2048, bool secondNetwork = false,
        double displaySeconds = 1000, bool waitForEvents = true, IReadOnlyDictionary<string, double>? fills = null,
        double rewardedSeconds = 6, double latency = 0.1, IReadOnlyDictionary<string, double>? latencies = null)
    {
        var units = new Dictionary<string, object>
        {
            [High] = new { fill = high, latencySeconds = latency, failure = "No fill at high" },
            [Medium] = new { fill = medium, latencySeconds = latency, failure = "No fill at medium" },
            [Low] = new { fill = low, latencySeconds = latency, failure = "No fill at low" },
        };
        foreach (var (unit, fill) in fills ?? new Dictionary<string, double>())
            units[unit] = new { fill, latencySeconds = latencies?.GetValueOrDefault(unit, latency) ?? latency, failure = "No fill at " + unit };
        var settings = new
        {
            initialisationSeconds = 0.1,
            closeButtonSeconds = 1.0,
            displaySeconds,
            rewardedSeconds,
            adapters = secondNetwork
                ? new[] { new { name = MobileAds.AdapterClassName, ready = true }, new { name = VelmoraAdsMediation.AdapterClassName, ready = true } }
                : new[] { new { name = MobileAds.AdapterClassName, ready = true } },
            defaultUnit = new { fill = 1.0, latencySeconds = latency },
            units,
        };
        string adsFile = Path.Combine(folder, "ads-test.json");
        File.WriteAllText(adsFile, JsonSerializer.Serialize(settings));

        var options = new EngineOptions { PrefsPath = Path.Combine(folder, "prefs.json"), RethrowExceptions = true, LogToStandardError = false };
        options.Settings[DeviceServices.MemorySetting] = memoryMb.ToString(System.Globalization.CultureInfo.InvariantCulture);
        options.Settings[AdSettings.FileSetting] = adsFile;
        Host = new HeadlessHost(options: options);
        Host.Context.Log.Listener = (_, line) => Lines.Enqueue((line, Environment.CurrentManagedThreadId));
        MainThread = Environment.CurrentManagedThreadId;
        Host.Context.Scenes.Registry.Register("Circuit", _ => AdsManagerObject.Ensure());
        Host.Context.Scenes.Registry.Register("Garage", _ => new GameObject("Garage Objects"));
        Sdk.WaitForEvents = waitForEvents;
        Host.LoadScene("Circuit");
        Manager = GameObject.FindObjectOfType<AdmobAdsManager>()!;
    }

    public HeadlessHost Host { get; }
    public AdmobAdsManager Manager { get; }
    public int MainThread { get; }

    /// <summary>Every debug line with the thread that wrote it.</summary>
    public ConcurrentQueue<(string Line, int Thread)> Lines { get; } = new();

    public MobileAdsSdk Sdk => MobileAdsSdk.For(Host.Context);
    public IEnumerable<string> Events => AnalyticsSdk.For(Host.Context).Events.Select(e => e.Name);
    /// <summary>The requests of the interstitial's units (start-up also asks for banners and a rewarded video).</summary>
    public IEnumerable<string> InterstitialRequests => Sdk.Requests.Where(r => r.Contains("-interstitial-", StringComparison.Ordinal));

    /// <summary>Start-up and the interstitial's events.</summary>
    public IEnumerable<string> InterstitialEvents => Events.Where(e => e.StartsWith("Admob_Initiali", StringComparison.Ordinal) || e.StartsWith("Admob_iAd_", StringComparison.Ordinal));

    public IEnumerable<string> AdLines => Lines.Select(l => l.Line).Where(l => l.StartsWith("QZ >> ", StringComparison.Ordinal));

    public static (bool, bool, bool) Tiers =>
        (AdmobAdsManager.Interstitial_High, AdmobAdsManager.Interstitial_Medium, AdmobAdsManager.Interstitial_Low);

    /// <summary>The lines of one banner kind, by its word in the log ("smallBanner").</summary>
    public IEnumerable<string> LinesOf(string stem) => AdLines.Where(l => l.StartsWith("QZ >> Admob:" + stem + ":", StringComparison.Ordinal));

    /// <summary>
    /// Counts the raised flags, so a test can tell none or several from the expected one.
    /// </summary>
    public static int TiersSet => (AdmobAdsManager.Interstitial_High ? 1 : 0) + (AdmobAdsManager.Interstitial_Medium ? 1 : 0) + (AdmobAdsManager.Interstitial_Low ? 1 : 0);

    /// <summary>Steps until the SDK has no answers left to give and the main thread has done their work.</summary>
    public void Settle(float seconds = 1f) => Host.StepSeconds(seconds);

    public void Dispose()
    {
        // The host goes first, since its settings and preferences files lie in the folder being
        // deleted.
        Host.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
