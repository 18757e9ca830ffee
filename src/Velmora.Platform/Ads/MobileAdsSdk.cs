using System.Collections.Concurrent;
using Velmora.Engine;

namespace Velmora.Platform.Ads;

/// <summary>
/// The desktop's mobile ads service for one running game. Requests are answered from
/// <see cref="AdSettings"/> after their latency in unscaled game time; like the phone's SDK it
/// raises every ad event on its own thread, so the game must hand its work to
/// <see cref="MobileAdsEventExecutor"/>. Ad objects change their own state on the main thread,
/// just before their event is raised, so an ad reports loaded once its loaded event is under way.
/// </summary>
public sealed class MobileAdsSdk : IEngineSystem
{
    private readonly EngineContext context;
    private readonly Random fills;
    private readonly object gate = new();
    private readonly List<(double Due, long Order, Action OnMain, Action OnWorker)> pending = new();
    // Reused every frame: most frames wait on events that are not due yet.
    private readonly List<(double Due, long Order, Action OnMain, Action OnWorker)> dueBuffer = new();
    private static readonly Comparison<(double Due, long Order, Action OnMain, Action OnWorker)> InDueOrder =
        static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order);
    private readonly ConcurrentQueue<Action> mainThreadActions = new();
    private readonly BlockingCollection<Batch> toWorker = new();
    private readonly Thread worker;
    private long order;

    private sealed class Batch(List<Action> events)
    {
        public readonly List<Action> Events = events;
        public readonly ManualResetEventSlim Done = new();
    }

    public MobileAdsSdk(EngineContext context, AdSettings settings)
    {
        this.context = context;
        Settings = settings;
        fills = new Random(settings.Seed);
        MainThreadId = Environment.CurrentManagedThreadId;
        // Started from the game's thread, so the log and analytics find the game from this thread.
        worker = new Thread(Deliver) { IsBackground = true, Name = "ads sdk" };
        worker.Start();
    }

    /// <summary>The running game's ads service (made on first use, on the main thread).</summary>
    public static MobileAdsSdk For(EngineContext context) =>
        context.GetService(static c => new MobileAdsSdk(c, AdSettings.Load(AdSettings.FilePathFor(c.Options), c.Log)));

    public AdSettings Settings { get; }

    public EngineContext Context => context;

    public int MainThreadId { get; }

    /// <summary>The thread on which the SDK raises ad events.</summary>
    public int EventThreadId => worker.ManagedThreadId;

    /// <summary>
    /// True (the default): a frame waits until the events that fell due in it have been raised, so
    /// a run repeats frame for frame. False lets the event thread run beside the game's frames.
    /// </summary>
    public bool WaitForEvents { get; set; } = true;

    public bool IsInitialised { get; private set; }

    /// <summary>The consent passed on to the second network, once the game has passed it.</summary>
    public bool? SecondNetworkConsent { get; internal set; }

    /// <summary>The full-screen ad on screen, if any.</summary>
    public FullScreenAdView? Showing { get; internal set; }

    /// <summary>Every banner made and not yet destroyed, oldest first (main thread).</summary>
    public IReadOnlyList<BannerView> Banners => banners;

    private readonly List<BannerView> banners = new();
    private BannerOverlay? overlay;

    /// <summary>Where the banners are drawn; made with the first banner.</summary>
    public BannerOverlay? Overlay => overlay;

    internal void Add(BannerView banner)
    {
        banners.Add(banner);
        if (overlay is null || overlay.IsDestroyed) overlay = BannerOverlay.Open(this);
    }

    internal void ForgetDestroyedBanners() => banners.RemoveAll(static b => b.IsDestroyed);

    /// <summary>Ad requests seen so far, by ad unit, in order (for the game's checks).</summary>
    public List<string> Requests { get; } = new();

    /// <summary>Nobody is there to close an ad: it closes itself after its display time.</summary>
    public bool ClosesAdsItself => context.Options.Headless
        || (context.Options.Settings.TryGetValue("autoplay", out var autoplay) && autoplay == "true");

    internal double Now => context.Time.UnscaledTime;

    internal void Initialise(Action<InitializationStatus> completed)
    {
        var status = new InitializationStatus(Settings.Adapters.Select(a =>
            new KeyValuePair<string, AdapterStatus>(a.Name, new AdapterStatus(a.Ready ? AdapterState.Ready : AdapterState.NotReady, a.Description, 0))));
        After(Settings.InitialisationSeconds, () => IsInitialised = true, () => completed(status));
    }

    /// <summary>Draws whether a request of the unit fills.</summary>
    internal bool Fills(string adUnitId, out AdUnitSettings unit)
    {
        unit = Settings.UnitFor(adUnitId);
        Requests.Add(adUnitId);
        return fills.NextDouble() < unit.Fill;
    }

    /// <summary>
    /// After <paramref name="seconds"/>: <paramref name="onMain"/> on the main thread, then
    /// <paramref name="raise"/> on the SDK's thread.
    /// </summary>
    internal void After(double seconds, Action? onMain, Action raise)
    {
        lock (gate) pending.Add((Now + seconds, order++, onMain ?? (static () => { }), raise));
    }

    internal void Post(Action action) => mainThreadActions.Enqueue(action);

    /// <summary>Events of the SDK still waiting for their time.</summary>
    public int PendingEvents
    {
        get
        {
            lock (gate) return pending.Count;
        }
    }

    // The executor's actions run at the start of the frame after their event.
    void IEngineSystem.AfterInput()
    {
        int count = mainThreadActions.Count;
        for (int i = 0; i < count && mainThreadActions.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                context.Log.Write(LogLevel.Error, $"ads: an action handed to the main thread failed: {e}");
                if (context.Options.RethrowExceptions) throw;
            }
        }
    }

    void IEngineSystem.EndOfFrame()
    {
        var due = dueBuffer;
        double now = Now + 1e-9;
        lock (gate)
        {
            if (pending.Count == 0) return;
            due.Clear();
            int kept = 0;
            for (int i = 0; i < pending.Count; i++)
            {
                var p = pending[i];
                if (p.Due <= now) due.Add(p);
                else pending[kept++] = p;
            }
            if (due.Count == 0) return;
            pending.RemoveRange(kept, pending.Count - kept);
        }
        due.Sort(InDueOrder);
        var events = new List<Action>(due.Count);
        foreach (var d in due)
        {
            d.OnMain();
            events.Add(d.OnWorker);
        }
        due.Clear();
        var batch = new Batch(events);
        toWorker.Add(batch);
        if (WaitForEvents && !batch.Done.Wait(TimeSpan.FromSeconds(5)))
            context.Log.Write(LogLevel.Warning, "ads: the SDK's event thread took over 5 s; the game goes on without waiting");
    }

    void IEngineSystem.Shutdown()
    {
        toWorker.CompleteAdding();
        worker.Join(TimeSpan.FromSeconds(2));
    }

    private void Deliver()
    {
        foreach (var batch in toWorker.GetConsumingEnumerable())
        {
            foreach (var raise in batch.Events)
            {
                try
                {
                    raise();
                }
                catch (Exception e)
                {
                    // A handler's fault must not stop the service's other events.
                    context.Log.Write(LogLevel.Error, $"ads: an ad event handler failed on the SDK's thread: {e}");
                }
            }
            batch.Done.Set();
        }
    }
}
