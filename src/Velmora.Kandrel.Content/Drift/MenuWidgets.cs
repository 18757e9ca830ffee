/*
 * Makes the pieces the drift menus are assembled from, each as a child of the transform the caller
 * passes in. The methods create objects through HudParts, place them by anchor, and return the
 * component or object the caller needs to keep. Buttons and toggles are tied to their handlers by
 * method name at build time. The fade and the loading panel start out invisible, and the caller
 * sets them going later. The only shared state is the palette, the anchors and one star texture,
 * drawn on first use.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel.Content.Hud;
using Color = Velmora.Engine.Color;

namespace Velmora.Kandrel.Content.Drift;

/// <summary>The drift menus' building blocks on a 1920×1080 canvas: panels, buttons, toggles, stars, the fade.</summary>
internal static class MenuWidgets
{
    public static readonly Color Orange = Color.FromHex("#FF7A1A");
    public static readonly Color Blue = Color.FromHex("#2F6FE4");
    public static readonly Color Green = Color.FromHex("#24A865");
    public static readonly Color Red = Color.FromHex("#D8343A");
    public static readonly Color Dark = Color.FromHex("#11141CE0");
    public static readonly Color Slate = Color.FromHex("#2A3142");
    /// <summary>
    /// Tints the gold star picture of an unlit star, so what shows is a darkened gold and not this
    /// exact colour.
    /// </summary>
    public static readonly Color DimStar = Color.FromHex("#3A4050");
    /// <summary>
    /// Painted into the star texture itself, so a change here recolours the stars as well.
    /// </summary>
    public static readonly Color Gold = Color.FromHex("#FFC83A");

    /// <summary>
    /// Fractions of the parent, with (0, 0) at the bottom left and (1, 1) at the top right. Offsets
    /// from a top or right anchor therefore need negative values to move inwards.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0, 1), Top = new(0.5f, 1), TopRight = new(1, 1),
        Middle = new(0.5f, 0.5f), BottomLeft = new(0, 0), Bottom = new(0.5f, 0), BottomRight = new(1, 0), Left = new(0, 0.5f), Right = new(1, 0.5f);

    public static GameObject Canvas(string name, int order = 10) => HudParts.Canvas(name, order);

    public static GameObject Panel(string name, Transform parent, Color colour, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // Takes pointer hits, so a click on the panel's empty area does not reach controls behind
        // it.
        var image = HudParts.Box(name, parent, colour, anchor, position, size, raycast: true);
        return image.GameObject;
    }

    /// <summary>A full-screen layer (nothing drawn) that panels hang from.</summary>
    public static GameObject Layer(string name, Transform parent)
    {
        var obj = HudParts.Child(name, parent);
        RectTransform.Of(obj).Fill();
        return obj;
    }

    /// <summary>
    /// The object is named after its first text, or "Text" when that is empty; null is not
    /// accepted. The colour is nullable because HudParts.Ink cannot be a default parameter value.
    /// </summary>
    public static Text Label(Transform parent, string value, int size, Vector2 anchor, Vector2 position, Vector2 box,
        TextAnchor alignment = TextAnchor.MiddleCenter, FontStyle style = FontStyle.Normal, Color? colour = null) =>
        HudParts.Label(value.Length > 0 ? value : "Text", parent, value, size, colour ?? HudParts.Ink, alignment, anchor, position, box, style);

    public static Button Button(Transform parent, string caption, Color colour, Vector2 anchor, Vector2 position, Vector2 size,
        Behaviour target, string method, object? argument = null, int fontSize = 34)
    {
        var obj = HudParts.Child(caption + " Button", parent);
        RectTransform.Of(obj).Place(anchor, position, size, anchor);
        var image = obj.AddComponent<Image>();
        image.Color = colour;
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        // These are tints over the image's own colour: white leaves it as given, values above 1
        // brighten it and values below 1 darken it. One block thus serves buttons of any colour.
        button.Colors = new ColorBlock
        {
            NormalColor = Color.White,
            HighlightedColor = new Color(1.15f, 1.15f, 1.2f),
            PressedColor = new Color(0.65f, 0.65f, 0.7f),
            SelectedColor = Color.White,
            DisabledColor = new Color(0.45f, 0.45f, 0.48f, 0.6f),
            ColorMultiplier = 1f,
            FadeDuration = 0.08f,
        };
        var text = HudParts.Label("Caption", obj.Transform, caption, fontSize, HudParts.Ink, TextAnchor.MiddleCenter, Middle, Vector2.Zero, size, FontStyle.Bold);
        // Stretches the caption over the button, replacing the fixed size it was created with.
        RectTransform.Of(text.GameObject).Fill();
        // The handler is found by name on the target, so the compiler does not check it here; a
        // renamed handler needs its string changed too.
        button.OnClick.AddPersistent(target, method, argument);
        return button;
    }

    public static Toggle Toggle(Transform parent, string caption, Vector2 anchor, Vector2 position, float width, Behaviour target, string method)
    {
        var obj = HudParts.Child(caption + " Toggle", parent);
        RectTransform.Of(obj).Place(anchor, position, new Vector2(width, 56), anchor);
        var box = HudParts.Child("Box", obj.Transform);
        RectTransform.Of(box).Place(Left, new Vector2(28, 0), new Vector2(48, 48));
        var boxImage = box.AddComponent<Image>();
        boxImage.Color = Slate;
        var tick = HudParts.Child("Check", box.Transform);
        // Inset by 9 on all sides of the 48-unit box, which leaves a 30-unit square as the tick.
        RectTransform.Of(tick).Stretch(Vector2.Zero, Vector2.One, new Vector2(9, 9), new Vector2(-9, -9));
        var tickImage = tick.AddComponent<Image>();
        tickImage.Color = Orange;
        tickImage.RaycastTarget = false;
        // Starts at 72, clear of the box, and gives up the same 72 in width, so the toggle must be
        // wider than that.
        HudParts.Label("Caption", obj.Transform, caption, 30, HudParts.Ink, TextAnchor.MiddleLeft, Left, new Vector2(72, 0), new Vector2(width - 72, 56));
        // A transparent image over the full row makes the caption and the gaps clickable, not just
        // the box.
        var hit = obj.AddComponent<Image>();
        hit.Color = Color.Clear;
        var toggle = obj.AddComponent<Toggle>();
        // The box takes the hover and press tints, while the tick is the part shown or hidden with
        // the toggle's state.
        toggle.TargetGraphic = boxImage;
        toggle.Graphic = tickImage;
        // The handler is handed the toggle itself, as the settings read its state.
        toggle.OnValueChanged.AddPersistent(target, method, toggle);
        return toggle;
    }

    /// <summary>A slider the player drags: a track, a fill and a handle.</summary>
    public static Slider Slider(Transform parent, Vector2 anchor, Vector2 position, Vector2 size, float min, float max) =>
        MenuParts.DragSlider("Slider", parent, anchor, position, size, Slate, Orange, 32f, min, max);

    /// <summary>Three stars in a row, dark until lit (white) by the results.</summary>
    public static MainMenu.StarClass Stars(Transform parent, Vector2 anchor, Vector2 position, float size)
    {
        var row = HudParts.Child("Stars", parent);
        RectTransform.Of(row).Place(anchor, position, new Vector2(size * 3.3f, size), anchor);
        var images = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            var star = HudParts.Child("Star" + (i + 1), row.Transform);
            // Offsets are -1.1, 0 and 1.1 times the size. For size 100 the stars sit at -110, 0
            // and 110 in a row 330 wide, 10 apart.
            RectTransform.Of(star).Place(Middle, new Vector2((i - 1) * size * 1.1f, 0), new Vector2(size, size));
            var image = star.AddComponent<Image>();
            image.Texture = StarPicture.Value;
            image.Color = DimStar;
            image.RaycastTarget = false;
            images[i] = image;
        }
        return new MainMenu.StarClass { Star1 = images[0], Star2 = images[1], Star3 = images[2] };
    }

    /// <summary>A five-pointed star, gold: a lit star is drawn white over it, which keeps its gold.</summary>
    private static readonly Lazy<Texture2D> StarPicture = new(() =>
    {
        const int n = 64;
        var t = new Texture2D(n, n, "Star");
        // Five tips and five notches alternate round the centre. Corner 0 is a tip at 90 degrees,
        // (0.5, 0.98); corner 1 is a notch at 126 degrees, about (0.38, 0.66).
        var corners = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? 0.48f : 0.2f;
            corners[i] = new Vector2(0.5f + MathF.Cos(a) * r, 0.5f + MathF.Sin(a) * r);
        }
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Tests the pixel's centre, in the same 0 to 1 space as the corners.
                var p = new Vector2((x + 0.5f) / n, (y + 0.5f) / n);
                bool inside = false;
                for (int i = 0, j = 9; i < 10; j = i++)
                {
                    var a = corners[i];
                    var b = corners[j];
                    // Counts the edges crossed by a ray going right from the point; an odd count
                    // means inside. Near the middle, at (0.508, 0.508), it crosses one edge, so
                    // the pixel is gold. Level edges fail the first test, which also keeps the
                    // division from being by zero.
                    if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
                }
                t.SetPixel(x, y, inside ? Gold : Color.Clear);
            }
        // The pixels set above take effect in the texture only once applied.
        t.Apply();
        return t;
    });

    /// <summary>A black screen that fades in once its animator's "FadeOut" is set.</summary>
    public static Animator Fade(Transform canvas)
    {
        var image = HudParts.Box("Fade", canvas, new Color(0, 0, 0, 0), Middle, Vector2.Zero, new Vector2(1920, 1080));
        RectTransform.Of(image.GameObject).Fill();
        // Alpha goes from 0 to 1 over one second, so a caller that changes scene should allow for
        // that time.
        var fadeOut = new AnimationClip("Fade Out").Add(AnimatedProperty.Alpha, Curve.Linear(0f, 0f, 1f, 1f));
        var controller = new AnimatorController("Menu Fade").AddParameter("FadeOut", AnimatorParameterType.Bool);
        // No transition leads back from Dark, so clearing the parameter does not lift the black.
        // The parameter name has to match the one the caller sets.
        controller.AddState("Clear", null).AddTransition("Dark").When("FadeOut", AnimatorConditionMode.If);
        controller.AddState("Dark", fadeOut);
        var animator = image.GameObject.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>The loading panel: a dark card with a filling bar, shown while a level loads.</summary>
    public static (GameObject panel, Image bar) Loading(Transform canvas)
    {
        // Opaque and hit by the pointer, so the menu behind can be neither seen nor clicked during
        // loading.
        var panel = HudParts.Box("Loading", canvas, Color.FromHex("#0B0E14"), Middle, Vector2.Zero, new Vector2(1920, 1080), raycast: true).GameObject;
        RectTransform.Of(panel).Fill();
        Label(panel.Transform, "LOADING", 64, Middle, new Vector2(0, 70), new Vector2(800, 90), style: FontStyle.Bold);
        HudParts.Box("Bar Track", panel.Transform, Slate, Middle, new Vector2(0, -30), new Vector2(900, 30));
        // Slightly smaller than its track, leaving a border of 5 at the ends and 4 above and
        // below. Being created later, it draws on top.
        var bar = HudParts.Box("Loading Bar", panel.Transform, Orange, Middle, new Vector2(0, -30), new Vector2(890, 22));
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        // Hidden until the caller activates it; the bar is returned as well so that its FillAmount
        // can be moved from 0 to 1.
        panel.SetActive(false);
        return (panel, bar);
    }
}
