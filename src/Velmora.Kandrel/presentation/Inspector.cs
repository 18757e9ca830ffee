/*
 * Shows a live debugging overlay that one key opens and closes. Inspector is the engine system
 * that watches the key; its Toggle creates or destroys a game object carrying InspectorOverlay and
 * switches frame profiling on the context along with it. While open, the overlay rebuilds two text
 * pages in every Update, and OnGUI draws them side by side. The pages only read state held
 * elsewhere: the profile, physics, render lists, ad statuses and analytics events.
 */
using System.Text;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Platform;

namespace Velmora.Kandrel;

/// <summary>
/// F3 in any scene: an overlay for the people making the game, with where every ad kind is in its
/// waterfall, the analytics events as they are sent, what each part of the frame costs and how
/// much the physics and the renderer hold. Closed, it watches one key and measures nothing.
/// </summary>
public sealed class Inspector : IEngineSystem
{
    public const KeyCode Key = KeyCode.F3;
    public const string OverlayName = "Inspector";

    private readonly EngineContext context;
    private GameObject? overlay;

    /// <summary>
    /// Private, so an instance comes through Of, which gives the context's service lookup a factory
    /// to build it with.
    /// </summary>
    private Inspector(EngineContext context) => this.context = context;

    public static Inspector Of(EngineContext context) => context.GetService(static c => new Inspector(c));

    /// <summary>
    /// An overlay destroyed by other means counts as closed, so the next key press opens a new one
    /// instead of trying to close the old.
    /// </summary>
    public bool IsOpen => overlay is { IsDestroyed: false };

    public void AfterInput()
    {
        if (context.Input.GetKeyDown(Key)) Toggle();
    }

    public void Toggle()
    {
        if (IsOpen)
        {
            EngineObject.Destroy(overlay);
            overlay = null;
            // A null profile makes Compose leave out the FRAME section, so the profile is set and
            // cleared together with the overlay.
            context.Profile = null;
            return;
        }
        context.Profile = new FrameProfile();
        overlay = new GameObject(OverlayName);
        overlay.AddComponent<InspectorOverlay>();
        // Keeps the overlay through scene loads, which is why SceneUnloading has nothing to tidy
        // up.
        EngineObject.DontDestroyOnLoad(overlay);
    }

    public void SceneUnloading(Scene scene)
    {
    }
}

/// <summary>Draws the inspector's pages in the interface pass while it is open.</summary>
public sealed class InspectorOverlay : Behaviour, IGuiPass
{
    /// <summary>
    /// Paired by index with KindNames: the code is matched inside event names and the name is
    /// shown, so both arrays must keep the same length and order.
    /// </summary>
    private static readonly string[] KindCodes = ["iAd", "vAd", "rAd", "SB", "AB", "SMB", "MB"];
    private static readonly string[] KindNames = ["interstitial", "video", "rewarded", "small banner", "adaptive banner", "smart banner", "medium banner"];

    /// <summary>
    /// Cleared and refilled by Compose, never replaced, so between updates OnGUI and the text
    /// properties read the last composed pages.
    /// </summary>
    [NotCloned] private readonly StringBuilder left = new(4096), right = new(4096);
    [NotCloned] private float fps;

    /// <summary>The text of the left page (frame, physics, drawing) as last drawn.</summary>
    public string FrameText => left.ToString();

    /// <summary>The text of the right page (ads and analytics) as last drawn.</summary>
    public string AdsText => right.ToString();

    public override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        // Moves 5% of the way to the current rate each frame to steady the figure. It starts from
        // 0, so at a constant 60 it reads 3, then 5.85, and takes a while to settle. Unscaled time
        // keeps it working when the game's time scale is 0, and a zero dt is skipped because it
        // would divide by zero.
        if (dt > 0f) fps += (1f / dt - fps) * 0.05f;
        Compose();
    }

    private void Compose()
    {
        var context = EngineContext.Require();
        left.Clear();
        var scene = SceneManager.GetActiveScene();
        var quality = QualitySettings.Of(context);
        left.Append("INSPECTOR (F3 closes)\n");
        left.Append("scene ").Append(scene.Name).Append("   quality ").Append(quality.Level).Append(' ').Append(quality.Current.Name).Append('\n');
        left.Append("frame rate ").Append(fps.ToString("0")).Append("   time scale ").Append(Time.TimeScale.ToString("0.##")).Append('\n');
        if (context.Profile is { } profile)
        {
            left.Append("\nFRAME (ms, eased)\n");
            double total = 0;
            foreach (var phase in Enum.GetValues<FramePhase>())
            {
                double ms = profile.Smoothed(phase);
                // The "all" row is the sum of the eased phases, not a separate measurement of the
                // frame.
                total += ms;
                left.Append("  ").Append(phase.ToString().PadRight(14)).Append(ms.ToString("0.000")).Append('\n');
            }
            left.Append("  ").Append("all".PadRight(14)).Append(total.ToString("0.000")).Append("   physics steps ").Append(profile.LastSteps).Append('\n');
        }
        var physics = context.Physics;
        left.Append("\nPHYSICS\n  bodies ").Append(physics.BodyCount).Append("   fixed colliders ").Append(physics.FixedColliderCount)
            .Append("   shapes ").Append(physics.ShapeCount).Append("   steps so far ").Append(physics.StepCount).Append('\n');
        var frame = RenderFrame.Of(context);
        // Casters are counted only while shadows are enabled; otherwise 0 is shown.
        left.Append("\nDRAWING\n  camera passes ").Append(frame.Count).Append("   shadow casters ").Append(frame.Shadow.Enabled ? frame.Shadow.Casters.Count : 0).Append('\n');
        for (int i = 0; i < frame.Count; i++)
        {
            var list = frame[i];
            left.Append("  ").Append(list.Camera.GameObject.Name).Append(": ").Append(list.Opaque.Count).Append(" opaque, ")
                .Append(list.Layered.Count).Append(" ground, ").Append(list.Transparent.Count).Append(" see-through\n");
        }

        right.Clear();
        right.Append("ADS\n");
        AppendAds(right);
        right.Append("\nANALYTICS (newest first)\n");
        if (AnalyticsSdk.Current is { } analytics)
        {
            var events = analytics.Events;
            right.Append("  ").Append(events.Count).Append(" sent\n");
            // Walks back from the newest event and stops after 14 rows: with 20 events it lists
            // indexes 19 down to 6.
            for (int i = events.Count - 1, n = 0; i >= 0 && n < 14; i--, n++)
                right.Append("  ").Append(events[i].GameTime.ToString("0.00").PadLeft(8)).Append("  ").Append(events[i].Name).Append('\n');
        }
    }

    private static void AppendAds(StringBuilder text)
    {
        // Inactive objects are searched too, so a manager that is switched off still reports its
        // state.
        var manager = GameObject.FindObjectOfType<AdmobAdsManager>(includeInactive: true);
        if (manager is null)
        {
            text.Append("  no ads manager in this run yet\n");
            return;
        }
        text.Append("  started ").Append(manager.isAdmobInitialized ? "yes" : "no").Append("   ads ").Append(MediationHandler.AdTypes).Append('\n');
        text.Append("  interstitial  tier ").Append(Tier(AdmobAdsManager.Interstitial_High, AdmobAdsManager.Interstitial_Medium, AdmobAdsManager.Interstitial_Low))
            .Append("  ").Append(MediationHandler.iAdStatus).Append(manager.IsInterstitialAdReady() ? "  ready" : "")
            .Append(manager.isInterstitialADFailed ? "  stopped" : "").Append('\n');
        text.Append("  video         tier ").Append(Tier(AdmobAdsManager.Video_High_Ecpm, AdmobAdsManager.Video_Medium_Ecpm, AdmobAdsManager.Video_Low_Ecpm))
            .Append("  ").Append(MediationHandler.vAdStatus).Append(manager.IsVideoAdReady() ? "  ready" : "").Append('\n');
        text.Append("  rewarded      ").Append(MediationHandler.rAdStatus).Append("   rewarded interstitial ").Append(MediationHandler.riAdStatus).Append('\n');
        text.Append("  banners       small ").Append(MediationHandler.smallBannerStatus).Append("  adaptive ").Append(MediationHandler.smallAdaptiveBannerStatus)
            .Append("  smart ").Append(MediationHandler.smallSmartBannerStatus).Append("  medium ").Append(MediationHandler.mediumBannerStatus).Append('\n');
        if (AnalyticsSdk.Current is not { } analytics) return;
        var events = analytics.Events;
        for (int k = 0; k < KindCodes.Length; k++)
        {
            string prefix = "Admob_" + KindCodes[k] + "_";
            string? latest = null;
            // Scans from the newest event and stops at the first name with this prefix, compared
            // case-sensitively. A kind with no event yet costs a pass over the whole list and
            // shows "-".
            for (int i = events.Count - 1; i >= 0 && latest is null; i--)
                if (events[i].Name.StartsWith(prefix, StringComparison.Ordinal)) latest = events[i].Name;
            text.Append("  latest ").Append(KindNames[k].PadRight(16)).Append(latest ?? "-").Append('\n');
        }
    }

    /// <summary>
    /// The pattern tests the whole joined string, since + binds tighter than is. High and low
    /// together give "HL", and no flag gives "-".
    /// </summary>
    private static string Tier(bool high, bool medium, bool low) =>
        (high ? "H" : "") + (medium ? "M" : "") + (low ? "L" : "") is { Length: > 0 } t ? t : "-";

    public void OnGUI()
    {
        float w = Screen.Width, h = Screen.Height;
        int size = h >= 900 ? 18 : 14;
        // The dark backing goes first so that both pages are drawn over it.
        Gui.DrawRect(new Rect(0, 0, w, h), new Color(0.02f, 0.03f, 0.05f, 0.78f));
        Gui.FontSize = size;
        Gui.Color = new Color(0.85f, 1f, 0.85f);
        // Each page gets half the width less its margins: at 1920 the left spans 16 to 952 and the
        // right 968 to 1904.
        Gui.Label(new Rect(16, 12, w * 0.5f - 24, h - 24), left.ToString());
        Gui.Color = new Color(1f, 0.9f, 0.7f);
        Gui.Label(new Rect(w * 0.5f + 8, 12, w * 0.5f - 24, h - 24), right.ToString());
        // Gui.Color stays set after this method, so white is put back to keep the tint off
        // whatever is drawn next.
        Gui.Color = Color.White;
    }
}
