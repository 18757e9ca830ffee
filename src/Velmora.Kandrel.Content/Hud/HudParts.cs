/*
 * Builds the canvases, boxes, labels and bars from which the race HUD, loading screen and touch
 * rig are put together. Box, Label and Bar each start from Child and then place its rectangle, so
 * a parent must exist before its contents. Nothing is kept between calls except the fixed palette,
 * and callers hold on to whatever they need from the returned component.
 */
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Kandrel.Content.Hud;

/// <summary>Small builders shared by the race HUD and the touch control rig.</summary>
internal static class HudParts
{
    public static readonly Color Ink = Color.FromHex("#F2F4F8");
    public static readonly Color Muted = Color.FromHex("#9AA3B5");
    public static readonly Color Panel = Color.FromHex("#11141CCC");
    public static readonly Color Accent = Color.FromHex("#FFB020");
    /// <summary>
    /// The touch rig's nitro button writes its own near-equal blue, so a change here leaves that
    /// button as it was.
    /// </summary>
    public static readonly Color Nitro = Color.FromHex("#38B6FF");

    /// <summary>
    /// Callers space their sorting orders to fix the layering: 10 for the race HUD, 20 for the
    /// touch rig and 100 for the loading screen.
    /// </summary>
    public static GameObject Canvas(string name, int sortingOrder)
    {
        var obj = new GameObject(name);
        obj.AddComponent<Canvas>().SortingOrder = sortingOrder;
        obj.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
        return obj;
    }

    public static GameObject Child(string name, Transform parent)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent, false);
        // The result is dropped; the call is made for its effect, so the child has its rectangle
        // before a caller places it.
        RectTransform.Of(obj);
        return obj;
    }

    /// <summary>
    /// Raycast is off unless asked for, so decoration does not take touches meant for controls
    /// beneath it.
    /// </summary>
    public static Image Box(string name, Transform parent, Color colour, Vector2 anchor, Vector2 position, Vector2 size, bool raycast = false)
    {
        var obj = Child(name, parent);
        // The anchor is passed twice so that offsets run from the matching corner of the box: (1,
        // 0) with (-36, 36) sets it 36 in from the bottom right.
        RectTransform.Of(obj).Place(anchor, position, size, anchor);
        var image = obj.AddComponent<Image>();
        image.Color = colour;
        image.RaycastTarget = raycast;
        return image;
    }

    public static Text Label(string name, Transform parent, string value, int size, Color colour, TextAnchor alignment,
        Vector2 anchor, Vector2 position, Vector2 box, FontStyle style = FontStyle.Normal)
    {
        var obj = Child(name, parent);
        RectTransform.Of(obj).Place(anchor, position, box, anchor);
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = colour;
        text.Alignment = alignment;
        text.FontStyle = style;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A read-out bar: a dark track with a coloured fill and no handle; the player cannot drag it.</summary>
    public static Slider Bar(string name, Transform parent, Color fillColour, float maxValue, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = Child(name, parent);
        RectTransform.Of(obj).Place(anchor, position, size, anchor);
        var track = obj.AddComponent<Image>();
        track.Color = Color.FromHex("#2A3142");
        track.RaycastTarget = false;
        var fillArea = Child("Fill Area", obj.Transform);
        // Leaves a 3-unit rim of the dark track on each side, so a 336 by 26 bar has room for a
        // 330 by 20 fill.
        RectTransform.Of(fillArea).Stretch(Vector2.Zero, Vector2.One, new Vector2(3, 3), new Vector2(-3, -3));
        var fill = Child("Fill", fillArea.Transform);
        var fillRect = RectTransform.Of(fill).Fill();
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = fillColour;
        fillImage.RaycastTarget = false;
        var slider = obj.AddComponent<Slider>();
        slider.FillRect = fillRect;
        // The range is set before the starting value, and that value is set without raising a
        // change event.
        slider.MaxValue = maxValue;
        slider.Interactable = false;
        slider.Transition = SelectableTransition.None;
        slider.SetValueWithoutNotify(0f);
        return slider;
    }
}
