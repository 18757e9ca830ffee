/*
 * Mirrors the SDK's banner list onto a canvas that outlives scene changes. Open builds the canvas
 * and hands over the SDK, and from then on LateUpdate does the work each frame: it drops the slots
 * of destroyed banners, builds a slot when a banner is first visible, then switches and places it.
 * Banner state is polled rather than pushed, so a load, hide or move shows at the next LateUpdate.
 * Clicks go the other way, from the slot's button to the banner's Tap.
 */
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Platform.Ads;

/// <summary>
/// Draws the game's banners: every banner that is loaded, shown and not destroyed, at its size
/// and position, above the game's interface and under a full-screen ad. A click on a banner opens
/// it as a tap would on a phone. Made with the first banner and kept for the whole run.
/// </summary>
public sealed class BannerOverlay : Behaviour
{
    public const string ObjectName = "Banner Ads";

    /// <summary>Above every canvas of the game, under a full-screen ad.</summary>
    public const int SortingOrder = FullScreenAdView.SortingOrder - 1;

    /// <summary>Canvas units (of the 1920 x 1080 reference canvas) per density-independent pixel, as on a phone of that height.</summary>
    public const float UnitsPerDp = 2f;

    private static readonly (string Headline, string Slogan, string Colour, string Accent)[] Creatives =
    [
        ("APEX GRIP TYRES", "Stick to every corner.", "#16325C", "#FFB020"),
        ("TORQUE ENERGY", "Full throttle, zero sugar.", "#5C1630", "#3FE0C5"),
        ("LOWLINE GARAGE", "Coilovers fitted while you wait.", "#1F4A2A", "#F2E14C"),
        ("NIGHTRUN CAMS", "Every lap, in 4K.", "#2B2B33", "#FF5A36"),
    ];

    /// <summary>
    /// One entry per banner that has been visible at least once. A hidden banner keeps its entry
    /// with the slot switched off, so showing it again builds nothing; only destruction removes the
    /// entry.
    /// </summary>
    private readonly List<(BannerView Banner, GameObject Slot)> slots = new();
    private MobileAdsSdk sdk = null!;
    private Transform root = null!;

    /// <summary>
    /// The component is added before sdk and root are assigned, so code that runs during
    /// AddComponent must not read them; LateUpdate and Build rely on both.
    /// </summary>
    internal static BannerOverlay Open(MobileAdsSdk sdk)
    {
        var obj = new GameObject(ObjectName);
        DontDestroyOnLoad(obj);
        obj.AddComponent<Canvas>().SortingOrder = SortingOrder;
        obj.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        var overlay = obj.AddComponent<BannerOverlay>();
        overlay.sdk = sdk;
        overlay.root = obj.Transform;
        return overlay;
    }

    /// <summary>The banner's rectangle on the reference canvas: anchor and pivot from its position, size from its ad size.</summary>
    public static (Vector2 Anchor, Vector2 Size, bool FullWidth) Layout(BannerView banner)
    {
        // The same vector serves as anchor and pivot, which keeps the banner inside the edge or
        // corner it sits on. Center takes the default arm.
        var anchor = banner.Position switch
        {
            AdPosition.Top => new Vector2(0.5f, 1f),
            AdPosition.Bottom => new Vector2(0.5f, 0f),
            AdPosition.TopLeft => new Vector2(0f, 1f),
            AdPosition.TopRight => new Vector2(1f, 1f),
            AdPosition.BottomLeft => new Vector2(0f, 0f),
            AdPosition.BottomRight => new Vector2(1f, 0f),
            _ => new Vector2(0.5f, 0.5f),
        };
        bool full = banner.Size.Width == AdSize.FullWidth;
        // A 320 x 50 banner becomes 640 x 100 units. A full-width one reports width 0, because its
        // width comes from stretched anchors in LateUpdate.
        return (anchor, new Vector2(full ? 0f : banner.Size.Width * UnitsPerDp, banner.Size.Height * UnitsPerDp), full);
    }

    /// <summary>The on-screen object of a banner, while the banner is drawn; null otherwise.</summary>
    public GameObject? SlotOf(BannerView banner)
    {
        foreach (var (b, slot) in slots)
            if (b == banner) return slot.ActiveSelf ? slot : null;
        return null;
    }

    public override void LateUpdate()
    {
        var banners = sdk.Banners;
        // Runs backwards because RemoveAt shifts the later entries down, and a forward walk would
        // skip one.
        for (int i = slots.Count - 1; i >= 0; i--)
        {
            if (!slots[i].Banner.IsDestroyed) continue;
            Destroy(slots[i].Slot);
            slots.RemoveAt(i);
        }
        // By index: walking the read-only list by its enumerator would box one every frame.
        for (int b = 0; b < banners.Count; b++)
        {
            var banner = banners[b];
            if (banner.IsDestroyed) continue;
            var slot = Find(banner);
            if (slot is null)
            {
                // A banner still loading or hidden from the start gets no objects until it is
                // first visible.
                if (!banner.IsVisible) continue;
                slot = Build(banner);
                slots.Add((banner, slot));
            }
            if (slot.ActiveSelf != banner.IsVisible) slot.SetActive(banner.IsVisible);
            if (!banner.IsVisible) continue;
            // Placed anew every frame, since SetPosition can move a banner at any time.
            var (anchor, size, full) = Layout(banner);
            var rect = RectTransform.Of(slot);
            // The offsets share the height out by the anchor, so the strip stays on screen. With a
            // height of 100, the top (Y = 1) gives -100 to 0, the bottom (Y = 0) gives 0 to 100,
            // and the centre gives -50 to 50.
            if (full) rect.Stretch(new Vector2(0f, anchor.Y), new Vector2(1f, anchor.Y), new Vector2(0f, -size.Y * anchor.Y), new Vector2(0f, size.Y * (1f - anchor.Y)));
            else rect.Place(anchor, Vector2.Zero, size, anchor);
        }
        sdk.ForgetDestroyedBanners();
    }

    /// <summary>
    /// Unlike SlotOf, this also returns a switched-off slot; otherwise LateUpdate would build a
    /// second one when a hidden banner returns.
    /// </summary>
    private GameObject? Find(BannerView banner)
    {
        foreach (var (b, slot) in slots)
            if (b == banner) return slot;
        return null;
    }

    private GameObject Build(BannerView banner)
    {
        // The cast to uint keeps the index from going negative: a hash of -1 gives 3, where a
        // signed remainder would give -1. String hashes are seeded per process, so a unit keeps
        // its look within a run but may change it in the next.
        var look = Creatives[(int)((uint)StringComparer.Ordinal.GetHashCode(banner.AdUnitId) % Creatives.Length)];
        // Compared in density-independent pixels, before scaling: the 250-high medium rectangle
        // gets the tall layout, while adaptive banners, at most 120 high, get the strip.
        bool rectangle = banner.Size.Height >= 150;
        var slot = new GameObject("Banner " + banner.AdUnitId);
        slot.Transform.SetParent(root, false);
        RectTransform.Of(slot);
        var face = slot.AddComponent<Image>();
        face.Color = Color.FromHex(look.Colour);
        var button = slot.AddComponent<Button>();
        button.TargetGraphic = face;
        button.OnClick.AddListener(banner.Tap);

        var accent = Child("Accent", slot.Transform);
        RectTransform.Of(accent).Stretch(new Vector2(0f, 0f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(12f, 0f));
        NoClicks(accent.AddComponent<Image>(), Color.FromHex(look.Accent));

        var badge = Child("Badge", slot.Transform);
        RectTransform.Of(badge).Place(new Vector2(1f, 1f), new Vector2(-6f, -6f), new Vector2(52f, 30f), new Vector2(1f, 1f));
        NoClicks(badge.AddComponent<Image>(), Color.FromHex(look.Accent));
        Label(badge.Transform, "Ad", 22, Color.FromHex("#11141C"), FontStyle.Bold).Fill();

        if (rectangle)
        {
            Label(slot.Transform, look.Headline, 52, Color.White, FontStyle.Bold).Stretch(new Vector2(0f, 0.55f), new Vector2(1f, 0.85f));
            Label(slot.Transform, look.Slogan, 30, Color.FromHex("#D8DEE9")).Stretch(new Vector2(0f, 0.38f), new Vector2(1f, 0.55f));
            var cta = Child("Call To Action", slot.Transform);
            RectTransform.Of(cta).Place(new Vector2(0.5f, 0.18f), Vector2.Zero, new Vector2(300f, 70f));
            NoClicks(cta.AddComponent<Image>(), Color.FromHex(look.Accent));
            Label(cta.Transform, "LEARN MORE", 30, Color.FromHex("#11141C"), FontStyle.Bold).Fill();
            Label(slot.Transform, "Test ad · " + banner.AdUnitId, 18, Color.FromHex("#9AA3B5")).Stretch(new Vector2(0f, 0f), new Vector2(1f, 0.08f));
        }
        else
        {
            // The insets clear the decorations: 24 on the left passes the 12-unit accent bar, and
            // 60 on the right passes the badge, which reaches 58 units in (52 wide plus a 6
            // margin).
            Label(slot.Transform, look.Headline, 36, Color.White, FontStyle.Bold).Stretch(new Vector2(0f, 0.42f), new Vector2(1f, 1f), new Vector2(24f, 0f), new Vector2(-60f, 0f));
            Label(slot.Transform, look.Slogan + "  ·  test ad", 22, Color.FromHex("#D8DEE9")).Stretch(new Vector2(0f, 0f), new Vector2(1f, 0.45f), new Vector2(24f, 4f), new Vector2(-60f, 0f));
        }
        return slot;
    }

    private static GameObject Child(string name, Transform parent)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent, false);
        RectTransform.Of(obj);
        return obj;
    }

    /// <summary>
    /// Decoration must not be a raycast target, so that the slot's face, the button's graphic, is
    /// what receives the click.
    /// </summary>
    private static void NoClicks(Image image, Color colour)
    {
        image.Color = colour;
        image.RaycastTarget = false;
    }

    private static RectTransform Label(Transform parent, string value, int size, Color colour, FontStyle style = FontStyle.Normal)
    {
        var obj = Child("Text", parent);
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = colour;
        text.Alignment = TextAnchor.MiddleCenter;
        text.FontStyle = style;
        text.RaycastTarget = false;
        return RectTransform.Of(obj);
    }
}
