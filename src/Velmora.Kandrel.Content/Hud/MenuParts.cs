using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Kandrel.Content.Hud;

/// <summary>
/// The menus' building blocks on a 1920×1080 canvas: windows that hold the keyboard and pad
/// focus, buttons bound by method name, labels, colour sliders and level bars. Positions are in
/// canvas pixels from the anchor given.
/// </summary>
public static class MenuParts
{
    public static readonly Color WindowColour = Color.FromHex("#10131BE6");
    public static readonly Color Modal = Color.FromHex("#161B26F7");
    public static readonly Color Blue = Color.FromHex("#2F6FE4");
    public static readonly Color Green = Color.FromHex("#1E9E5C");
    public static readonly Color Red = Color.FromHex("#C8343A");
    public static readonly Color Grey = Color.FromHex("#3A4255");
    public static readonly Color Track = Color.FromHex("#2A3142");

    public static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), Middle = new(0.5f, 0.5f),
        Bottom = new(0.5f, 0), Top = new(0.5f, 1), BottomLeft = new(0, 0), Left = new(0, 0.5f), Right = new(1, 0.5f);

    /// <summary>A root canvas that scales from the reference size, with keyboard and pad navigation.</summary>
    public static GameObject Canvas(string name)
    {
        var canvas = HudParts.Canvas(name, 10);
        canvas.AddComponent<MenuNavigation>();
        return canvas;
    }

    /// <summary>A panel that holds the focus while it is open; <paramref name="layer"/> 10 for questions over a window.</summary>
    public static GameObject Window(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, int layer = 0, Color? colour = null)
    {
        var panel = HudParts.Box(name, parent, colour ?? WindowColour, anchor, position, size, raycast: true).GameObject;
        panel.AddComponent<MenuScope>().Layer = layer;
        return panel;
    }

    /// <summary>A question over everything: a dimmed screen with the panel in the middle.</summary>
    public static (GameObject window, GameObject panel) Question(string name, Transform parent, Vector2 size)
    {
        var shade = HudParts.Child(name, parent);
        RectTransform.Of(shade).Fill();
        var dim = shade.AddComponent<Image>();
        dim.Color = new Color(0f, 0f, 0f, 0.55f);
        shade.AddComponent<MenuScope>().Layer = 10;
        var panel = HudParts.Box("Panel", shade.Transform, Modal, Middle, Vector2.Zero, size, raycast: true).GameObject;
        Frame(panel.Transform, HudParts.Accent, 3f);
        return (shade, panel);
    }

    /// <summary>A thin coloured edge round a panel.</summary>
    public static void Frame(Transform panel, Color colour, float width)
    {
        void Edge(Vector2 min, Vector2 max, Vector2 offsetMin, Vector2 offsetMax)
        {
            var bar = HudParts.Child("Edge", panel);
            RectTransform.Of(bar).Stretch(min, max, offsetMin, offsetMax);
            var image = bar.AddComponent<Image>();
            image.Color = colour;
            image.RaycastTarget = false;
        }
        Edge(Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, width));
        Edge(new Vector2(0, 1), Vector2.One, new Vector2(0, -width), Vector2.Zero);
    }

    /// <summary>A push button with a label, calling <paramref name="method"/> on <paramref name="target"/>.</summary>
    public static Button Button(Transform parent, string label, Color colour, Vector2 anchor, Vector2 position, Vector2 size,
        Behaviour? target, string? method, object? argument = null, int fontSize = 34, Vector2? pivot = null)
    {
        var obj = HudParts.Child(label.Length > 0 ? label.Replace('\n', ' ') : "Button", parent);
        RectTransform.Of(obj).Place(anchor, position, size, pivot ?? anchor);
        var image = obj.AddComponent<Image>();
        image.Color = colour;
        var button = obj.AddComponent<Button>();
        var colours = button.Colors;
        colours.HighlightedColor = new Color(1.22f, 1.22f, 1.22f);
        colours.SelectedColor = new Color(1.12f, 1.12f, 1.12f);
        colours.PressedColor = new Color(0.75f, 0.75f, 0.75f);
        button.Colors = colours;
        if (target is not null && method is not null) button.OnClick.AddPersistent(target, method, argument);
        var text = HudParts.Label("Label", obj.Transform, label, fontSize, HudParts.Ink, TextAnchor.MiddleCenter, Middle, Vector2.Zero, size, FontStyle.Bold);
        RectTransform.Of(text.GameObject).Fill();
        return button;
    }

    /// <summary>The button's own label, for texts the game rewrites.</summary>
    public static Text LabelOf(Button button) => button.Transform.Find("Label")!.GetComponent<Text>()!;

    /// <summary>A column of equal buttons from the top of a panel, each with its method.</summary>
    public static Button[] Column(Transform panel, Behaviour target, float top, float width, float height, float gap,
        params (string label, string method, Color colour)[] buttons)
    {
        var made = new Button[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            var (label, method, colour) = buttons[i];
            made[i] = Button(panel, label, colour, Top, new Vector2(0, -top - i * (height + gap)), new Vector2(width, height), target, method);
        }
        return made;
    }

    public static Text Title(Transform panel, string value, float top = 28f, int size = 52) =>
        HudParts.Label("Title", panel, value, size, HudParts.Accent, TextAnchor.MiddleCenter, Top, new Vector2(0, -top), new Vector2(900, size * 1.3f), FontStyle.Bold);

    public static Text Label(Transform parent, string value, int size, Color colour, TextAnchor alignment, Vector2 anchor, Vector2 position, Vector2 box, FontStyle style = FontStyle.Normal) =>
        HudParts.Label(value.Length > 0 ? value.Split('\n')[0] : "Text", parent, value, size, colour, alignment, anchor, position, box, style);

    /// <summary>A colour channel slider (0..1) with a coloured fill, a handle and its name in front.</summary>
    public static Slider ChannelSlider(Transform parent, string name, Color fill, Vector2 position, float width = 420f)
    {
        Label(parent, name, 28, HudParts.Ink, TextAnchor.MiddleLeft, TopLeft, position, new Vector2(150, 44));
        return DragSlider(name + " Slider", parent, TopLeft, position + new Vector2(160, -4), new Vector2(width, 36), Track, fill, 24f, 0f, 1f);
    }

    /// <summary>A slider the player drags: a track, a fill and a handle, placed by its anchor.</summary>
    public static Slider DragSlider(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size,
        Color track, Color fill, float handleWidth, float min, float max)
    {
        var obj = HudParts.Child(name, parent);
        RectTransform.Of(obj).Place(anchor, position, size, anchor);
        obj.AddComponent<Image>().Color = track;
        var fillArea = HudParts.Child("Fill Area", obj.Transform);
        RectTransform.Of(fillArea).Fill();
        var fillObject = HudParts.Child("Fill", fillArea.Transform);
        var fillRect = RectTransform.Of(fillObject).Fill();
        var fillImage = fillObject.AddComponent<Image>();
        fillImage.Color = fill;
        fillImage.RaycastTarget = false;
        // The handle's centre travels between half a handle in from each end.
        var handleArea = HudParts.Child("Handle Area", obj.Transform);
        RectTransform.Of(handleArea).Stretch(Vector2.Zero, Vector2.One, new Vector2(handleWidth / 2f, 0), new Vector2(-handleWidth / 2f, 0));
        var handle = HudParts.Child("Handle", handleArea.Transform);
        var handleRect = RectTransform.Of(handle);
        handleRect.SizeDelta = new Vector2(handleWidth, 20);
        var knob = handle.AddComponent<Image>();
        knob.Color = HudParts.Ink;
        var slider = obj.AddComponent<Slider>();
        slider.FillRect = fillRect;
        slider.HandleRect = handleRect;
        slider.TargetGraphic = knob;
        slider.MinValue = min;
        slider.MaxValue = max;
        return slider;
    }

    /// <summary>An upgrade level bar: nine steps with gaps between them, filled up to the level.</summary>
    public static Slider LevelBar(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, int steps)
    {
        var bar = HudParts.Bar(name, parent, HudParts.Accent, steps, anchor, position, size);
        // Gaps over the fill mark the steps.
        for (int i = 1; i < steps; i++)
        {
            var gap = HudParts.Child("Step", bar.Transform);
            float x = i / (float)steps;
            RectTransform.Of(gap).Stretch(new Vector2(x, 0), new Vector2(x, 1), new Vector2(-3, 0), new Vector2(3, 0));
            var image = gap.AddComponent<Image>();
            image.Color = WindowColour.WithAlpha(1f);
            image.RaycastTarget = false;
        }
        return bar;
    }

    /// <summary>An on/off switch with its name, its box ticked while on.</summary>
    public static Toggle Switch(Transform parent, string name, Vector2 position, Behaviour target, string method)
    {
        var obj = HudParts.Child(name + " Toggle", parent);
        RectTransform.Of(obj).Place(TopLeft, position, new Vector2(640, 70), TopLeft);
        var background = obj.AddComponent<Image>();
        background.Color = Track;
        Label(obj.Transform, name, 32, HudParts.Ink, TextAnchor.MiddleLeft, Left, new Vector2(24, 0), new Vector2(460, 60));
        var box = HudParts.Box("Box", obj.Transform, Grey, Right, new Vector2(-24, 0), new Vector2(110, 46));
        RectTransform.Of(box.GameObject).Pivot = new Vector2(1, 0.5f);
        HudParts.Label("Off Label", box.Transform, "OFF", 26, HudParts.Muted, TextAnchor.MiddleCenter, Middle, Vector2.Zero, new Vector2(110, 46), FontStyle.Bold);
        // The green plate covers the "OFF" while the switch is on.
        var tick = HudParts.Box("On", box.Transform, Green, Middle, Vector2.Zero, new Vector2(110, 46));
        RectTransform.Of(tick.GameObject).Stretch(Vector2.Zero, Vector2.One, new Vector2(4, 4), new Vector2(-4, -4));
        var toggle = obj.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        toggle.Graphic = tick;
        toggle.SetIsOnWithoutNotify(true);
        var colours = toggle.Colors;
        colours.HighlightedColor = new Color(1.3f, 1.3f, 1.3f);
        colours.SelectedColor = new Color(1.2f, 1.2f, 1.2f);
        toggle.Colors = colours;
        toggle.OnValueChanged.AddPersistent(target, method);
        return toggle;
    }
}
