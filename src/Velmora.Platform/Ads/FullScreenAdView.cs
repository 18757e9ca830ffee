using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Platform.Ads;

/// <summary>
/// A full-screen ad over the whole window, above every canvas of the game. While it is up the game
/// stands still and is silent (time scale 0, sound paused); both come back as they were when it
/// closes. Its close button shows after a countdown; headless or under autoplay, with nobody to
/// press it, the ad closes itself after its display time.
/// </summary>
public sealed class FullScreenAdView : Behaviour
{
    public const string ObjectName = "Full Screen Ad";

    /// <summary>Above every canvas the game makes.</summary>
    public const int SortingOrder = short.MaxValue;

    private static readonly Color Backdrop = Color.FromHex("#07090EF2");
    private static readonly Color Creative = Color.FromHex("#16325C");
    private static readonly Color Stripe = Color.FromHex("#FFB020");
    private static readonly Color Ink = Color.FromHex("#F2F4F8");
    private static readonly Color Muted = Color.FromHex("#9AA3B5");

    private MobileAdsSdk sdk = null!;
    private Action<FullScreenAdView> closed = null!;
    private float pausedTimeScale;
    private bool pausedSound;
    private bool isClosed;
    private Text countdown = null!;

    public string Kind { get; private set; } = "";
    public string AdUnitId { get; private set; } = "";
    public Button CloseButton { get; private set; } = null!;

    /// <summary>Unscaled seconds on screen.</summary>
    public float Elapsed { get; private set; }

    /// <summary>Shown for long enough to earn a reward.</summary>
    public bool Watched { get; private set; }

    public bool IsClosed => isClosed;

    /// <summary>A rewarded ad: its close button is there from the start, and it counts as watched only at the end of its video.</summary>
    public bool Rewarded { get; private set; }

    /// <summary>How far the rewarded video has played, 0 to 1.</summary>
    public float Progress => Rewarded ? (float)Math.Clamp(Elapsed / Math.Max(sdk.Settings.RewardedSeconds, 1e-6), 0, 1) : 0f;

    private Image? progressFill;

    internal static FullScreenAdView Open(MobileAdsSdk sdk, string kind, string adUnitId, Action<FullScreenAdView> closed)
    {
        var root = new GameObject(ObjectName);
        DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        root.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;

        var view = root.AddComponent<FullScreenAdView>();
        view.sdk = sdk;
        view.closed = closed;
        view.Kind = kind;
        view.AdUnitId = adUnitId;
        view.Rewarded = kind.StartsWith("rewarded", StringComparison.Ordinal);
        view.Build(root.Transform);

        view.pausedTimeScale = Time.TimeScale;
        view.pausedSound = AudioListener.Pause;
        Time.TimeScale = 0f;
        AudioListener.Pause = true;
        sdk.Showing = view;
        return view;
    }

    private void Build(Transform root)
    {
        // The backdrop catches every pointer, so nothing of the game under the ad can be pressed.
        var backdrop = Child("Backdrop", root).AddComponent<Image>();
        RectTransform.Of(backdrop.GameObject).Fill();
        backdrop.Color = Backdrop;
        backdrop.RaycastTarget = true;

        var card = Box("Creative", root, Creative, new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(1400, 780));
        Box("Stripe", card.Transform, Stripe, new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(1400, 16));
        Label("Headline", card.Transform, "APEX GRIP TYRES", 110, Ink, new Vector2(0.5f, 0.5f), new Vector2(0, 170), new Vector2(1300, 140), FontStyle.Bold);
        Label("Slogan", card.Transform, "Stick to every corner. Now in every size.", 54, Ink, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(1300, 80));
        Label("Offer", card.Transform, "Fit a set before your next race", 40, Stripe, new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(1300, 60));
        Label("Unit", card.Transform, $"Test {Kind} · {AdUnitId}", 28, Muted, new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(1300, 40));

        Label("Badge", root, "Ad", 34, Ink, new Vector2(0f, 1f), new Vector2(90, -60), new Vector2(120, 60), FontStyle.Bold);
        countdown = Label("Countdown", root, "", 38, Ink, new Vector2(1f, 1f), new Vector2(-220, -60), new Vector2(400, 60));

        var close = Child("Close Button", root);
        RectTransform.Of(close).Place(new Vector2(1f, 1f), new Vector2(-80, -70), new Vector2(110, 110), new Vector2(1f, 1f));
        var face = close.AddComponent<Image>();
        face.Color = Color.FromHex("#F2F4F8E6");
        CloseButton = close.AddComponent<Button>();
        CloseButton.TargetGraphic = face;
        CloseButton.OnClick.AddListener(Close);
        var cross = Label("Cross", close.Transform, "X", 60, Color.FromHex("#11141C"), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110, 110), FontStyle.Bold);
        RectTransform.Of(cross.GameObject).Fill();
        close.SetActive(Rewarded);
        if (Rewarded) BuildProgressBar(root);
        ShowCountdown();
    }

    public override void Update()
    {
        if (isClosed) return;
        Elapsed += Time.UnscaledDeltaTime;
        var settings = sdk.Settings;
        if (!Watched && Elapsed >= (Rewarded ? settings.RewardedSeconds : settings.CloseButtonSeconds))
        {
            Watched = true;
            CloseButton.GameObject.SetActive(true);
        }
        ShowCountdown();
        // A rewarded video may be left at any time; it pays only when watched to the end.
        if ((Watched || Rewarded) && Input.GetKeyDown(KeyCode.Escape)) Close();
        else if (sdk.ClosesAdsItself && Elapsed >= (Rewarded ? Math.Max(settings.DisplaySeconds, settings.RewardedSeconds) : settings.DisplaySeconds)) Close();
    }

    private void ShowCountdown()
    {
        if (Rewarded)
        {
            double toReward = sdk.Settings.RewardedSeconds - Elapsed;
            countdown.Value = toReward > 0 ? $"Reward in {Math.Ceiling(toReward):0}" : "Reward earned";
            if (progressFill is not null) progressFill.FillAmount = Progress;
            return;
        }
        double left = sdk.Settings.CloseButtonSeconds - Elapsed;
        countdown.Value = left > 0 ? $"Close in {Math.Ceiling(left):0}" : "";
    }

    private void BuildProgressBar(Transform root)
    {
        var track = Box("Progress", root, Color.FromHex("#2A3142"), new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(1400, 18));
        var fill = Child("Fill", track.Transform);
        RectTransform.Of(fill).Fill();
        progressFill = fill.AddComponent<Image>();
        progressFill.Color = Stripe;
        progressFill.Type = ImageType.Filled;
        progressFill.FillMethod = FillMethod.Horizontal;
        progressFill.RaycastTarget = false;
        progressFill.FillAmount = 0f;
        Label("Progress Hint", root, "Watch to the end for your reward", 30, Muted, new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(1300, 40));
    }

    /// <summary>Takes the ad down: the game runs and sounds as it did before, and the SDK reports the closing.</summary>
    public void Close()
    {
        if (isClosed) return;
        isClosed = true;
        Time.TimeScale = pausedTimeScale;
        AudioListener.Pause = pausedSound;
        if (sdk.Showing == this) sdk.Showing = null;
        Destroy(GameObject);
        closed(this);
    }

    public override void OnDestroy()
    {
        // Torn down from outside (the game stopping): leave the game as it was found.
        if (isClosed) return;
        isClosed = true;
        if (sdk.Showing == this) sdk.Showing = null;
    }

    private static GameObject Child(string name, Transform parent)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent, false);
        RectTransform.Of(obj);
        return obj;
    }

    private static Image Box(string name, Transform parent, Color colour, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = Child(name, parent);
        RectTransform.Of(obj).Place(anchor, position, size, anchor);
        var image = obj.AddComponent<Image>();
        image.Color = colour;
        image.RaycastTarget = false;
        return image;
    }

    private static Text Label(string name, Transform parent, string value, int size, Color colour, Vector2 anchor, Vector2 position,
        Vector2 box, FontStyle style = FontStyle.Normal)
    {
        var obj = Child(name, parent);
        RectTransform.Of(obj).Place(anchor, position, box, anchor);
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = colour;
        text.Alignment = TextAnchor.MiddleCenter;
        text.FontStyle = style;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return text;
    }
}
