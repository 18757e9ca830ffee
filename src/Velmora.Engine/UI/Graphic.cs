namespace Velmora.Engine.UI;

/// <summary>
/// Something drawn on a canvas: a colour, a rectangle, and whether it catches the pointer.
/// The tint is the colour state a control lays over it (highlighted, pressed...), kept apart
/// from the colour the game sets.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;

    /// <summary>Catches the pointer: presses on it go to it (or the control above it) and not to the game.</summary>
    public bool RaycastTarget = true;

    /// <summary>Set by controls for their colour states; multiplies <see cref="Color"/> when drawn.</summary>
    public Color Tint { get; set; } = Color.White;

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    public override void Awake() => RectTransform.Of(GameObject);

    /// <summary>Adds what this widget draws; <paramref name="alpha"/> is the product of the canvas groups above it.</summary>
    internal abstract void Populate(DrawList list, float alpha, float screenHeight);

    /// <summary>Whether a screen point (pixels from the bottom-left) lands on this widget.</summary>
    public virtual bool HitTest(Vector2 screenPoint) => RectTransform.ContainsScreenPoint(screenPoint);

    internal Color DrawColor(float alpha)
    {
        var c = Color * Tint;
        c.A *= alpha;
        return c;
    }

    /// <summary>Sets only the alpha of the colour, keeping red, green and blue.</summary>
    public void SetAlpha(float alpha) => Color = Color.WithAlpha(alpha);
}
