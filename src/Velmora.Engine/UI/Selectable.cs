namespace Velmora.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

public enum SelectableTransition { None, ColorTint }

/// <summary>The colours of a control's looks, multiplied into its target graphic, faded over a time.</summary>
public struct ColorBlock
{
    public Color NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor;
    public float ColorMultiplier;

    /// <summary>Seconds (unscaled, so menus fade while the game is paused) to blend between looks.</summary>
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f),
        PressedColor = new Color(0.78f, 0.78f, 0.78f),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };

    public readonly Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Selected => SelectedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    } * ColorMultiplier;
}

/// <summary>
/// Base of the controls: interactable or not, and a look for each state that follows the pointer.
/// A control inside a canvas group that is not interactable looks and acts disabled.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private Color fadeFrom = Color.White, fadeTo = Color.White;
    private float fadeTime, fadeLength;
    [NotCloned] private SelectionState shown = (SelectionState)(-1);
    [NotCloned] private bool pointerInside, pointerDown;

    public bool Interactable = true;
    public SelectableTransition Transition = SelectableTransition.ColorTint;
    public ColorBlock Colors = ColorBlock.Default;

    /// <summary>The graphic tinted by the looks; by default the one on the control's object.</summary>
    public Graphic? TargetGraphic;

    /// <summary>Shows a look whatever the pointer does (menus that demonstrate a state); null follows the pointer.</summary>
    public SelectionState? ForcedState;

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    public bool IsPointerInside => pointerInside;
    public bool IsPointerDown => pointerDown;

    public bool IsInteractable() => Interactable && CanvasGroup.AllowsInteraction(GameObject);

    public SelectionState CurrentState
    {
        get
        {
            if (ForcedState is { } forced) return forced;
            if (!IsInteractable()) return SelectionState.Disabled;
            if (pointerDown) return SelectionState.Pressed;
            if (EventSystem.Current?.CurrentSelectedGameObject == GameObject) return SelectionState.Selected;
            if (pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    public override void Awake()
    {
        RectTransform.Of(GameObject);
        TargetGraphic ??= GetComponent<Graphic>();
    }

    public override void OnEnable() => ApplyState(true);

    public override void OnDisable()
    {
        pointerInside = pointerDown = false;
        if (TargetGraphic.Exists()) TargetGraphic!.Tint = Color.White;
        shown = (SelectionState)(-1);
    }

    public override void Update() => ApplyState(false);

    private void ApplyState(bool instant)
    {
        if (Transition != SelectableTransition.ColorTint || !TargetGraphic.Exists()) return;
        var state = CurrentState;
        var graphic = TargetGraphic!;
        if (state != shown)
        {
            shown = state;
            fadeFrom = graphic.Tint;
            fadeTo = Colors.For(state);
            fadeTime = 0f;
            fadeLength = instant ? 0f : Colors.FadeDuration;
        }
        if (fadeLength <= 0f)
        {
            graphic.Tint = fadeTo;
            return;
        }
        fadeTime += EngineContext.Current?.Time.UnscaledDeltaTime ?? 0f;
        graphic.Tint = Color.Lerp(fadeFrom, fadeTo, fadeTime / fadeLength);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        pointerDown = true;
        EventSystem.Current?.SetSelectedGameObject(GameObject);
    }

    public virtual void OnPointerUp(PointerEventData eventData) => pointerDown = false;

    public virtual void OnPointerEnter(PointerEventData eventData) => pointerInside = true;

    public virtual void OnPointerExit(PointerEventData eventData) => pointerInside = false;
}

/// <summary>A push button: a click (press and release on it) calls every listener of <see cref="OnClick"/> once.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
