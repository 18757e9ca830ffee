using Velmora.Engine;

namespace Velmora.Platform.Ads;

public enum AdapterState { NotReady = 0, Ready = 1 }

/// <summary>One mediation adapter after start-up.</summary>
public sealed record AdapterStatus(AdapterState InitializationState, string Description, int Latency);

/// <summary>What the SDK reports when it has started: every adapter by class name, in the SDK's order.</summary>
public sealed class InitializationStatus(IEnumerable<KeyValuePair<string, AdapterStatus>> adapters)
{
    private readonly List<KeyValuePair<string, AdapterStatus>> map = adapters.ToList();

    public IReadOnlyList<KeyValuePair<string, AdapterStatus>> getAdapterStatusMap() => map;
}

/// <summary>The SDK's entry: start-up of the running game's ads service.</summary>
public static class MobileAds
{
    /// <summary>The class name under which the SDK reports its own adapter.</summary>
    public const string AdapterClassName = "Velmora.Platform.Ads.MobileAds";

    /// <summary>Starts the service; <paramref name="completed"/> is called on the SDK's thread once the adapters have started.</summary>
    public static void Initialize(Action<InitializationStatus> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        MobileAdsSdk.For(EngineContext.Require()).Initialise(completed);
    }
}

/// <summary>The second ad network, reached through its mediation adapter.</summary>
public static class VelmoraAdsMediation
{
    /// <summary>The word by which the network's adapter is known.</summary>
    public const string NetworkName = "VelmoraAds";

    public const string AdapterClassName = "VelmoraAds.Mediation.VelmoraAdsMediationAdapter";

    /// <summary>Passes the player's consent to the network.</summary>
    public static void SetConsent(bool consent) => MobileAdsSdk.For(EngineContext.Require()).SecondNetworkConsent = consent;
}

/// <summary>Runs work on the game's main thread: ad events arrive on the SDK's thread and hand their work here.</summary>
public static class MobileAdsEventExecutor
{
    /// <summary>Queues <paramref name="action"/> to run during the next frame, on the main thread. Safe from any thread.</summary>
    public static void ExecuteInUpdate(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var game = EngineContext.Owner;
        var sdk = game?.FindService<MobileAdsSdk>();
        if (sdk is null)
        {
            Debug.LogWarning("ads: no ads service runs for this game; an action for the main thread is dropped");
            return;
        }
        sdk.Post(action);
    }
}

/// <summary>A request for an ad: the game sends none of the keywords or extras the SDK could take.</summary>
public sealed class AdRequest
{
    private AdRequest() { }

    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}

/// <summary>Why a unit had no ad.</summary>
public sealed class LoadAdError(int code, string message, string adUnitId)
{
    public int GetCode() => code;
    public string GetMessage() => message;
    public string AdUnitId => adUnitId;
    public override string ToString() => $"Code: {code}, Message: {message}, Ad unit: {adUnitId}";
}

public sealed class AdFailedToLoadEventArgs(LoadAdError error) : EventArgs
{
    public LoadAdError LoadAdError { get; } = error;
    public override string ToString() => LoadAdError.ToString();
}

public sealed class AdErrorEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
    public override string ToString() => Message;
}

/// <summary>What the player earns for a watched rewarded ad.</summary>
public sealed class Reward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

/// <summary>What an ad earned; only its arrival matters to the game.</summary>
public sealed class AdValueEventArgs(long valueMicros, string currencyCode) : EventArgs
{
    public long ValueMicros { get; } = valueMicros;
    public string CurrencyCode { get; } = currencyCode;
}
