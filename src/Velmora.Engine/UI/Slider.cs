/*
 * Keeps a number between two limits and shows it through the anchors of a fill and a handle,
 * either of which may be missing. A press or drag becomes a fraction of the drag area in
 * SetFromPointer, NormalizedValue scales that to the limits, and Set clamps, stores, redraws and
 * then notifies. Drawing takes the reverse path, from the clamped value back to a fraction.
 */
namespace Velmora.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum shown by a fill and a handle; pressing or dragging
/// on it sets the value under the pointer, in whole steps when whole numbers are asked for.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float value;

    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public SliderDirection Direction = SliderDirection.LeftToRight;

    /// <summary>Stretched from the start to the value (its anchors are set by the slider).</summary>
    public RectTransform? FillRect;

    /// <summary>Placed at the value; its parent is the area the pointer moves over.</summary>
    public RectTransform? HandleRect;

    public UIEvent<float> OnValueChanged = new();

    public float Value
    {
        get => Clamp(value);
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float NormalizedValue
    {
        // Equal limits leave no range to divide by, so the fraction is 0.
        get => MinValue == MaxValue ? 0f : Mathf.InverseLerp(MinValue, MaxValue, Value);
        // Goes through Value, so listeners are called: limits 0 and 10 with 0.34 give 3.4, stored
        // as 3 when WholeNumbers is on.
        set => Value = Mathf.Lerp(MinValue, MaxValue, value);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private float Clamp(float v)
    {
        // The limits may be given in either order; Math.Clamp throws when its lower bound exceeds
        // the upper.
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        float clamped = Clamp(v);
        bool changed = clamped != value;
        value = clamped;
        UpdateVisuals();
        // Called after storing and redrawing, so a listener that reads Value gets the new number.
        if (changed && notify) OnValueChanged.Invoke(clamped);
    }

    public override void Awake()
    {
        base.Awake();
        // Brings the starting value within the limits without notifying: a MinValue of 5 turns the
        // initial 0 into 5.
        value = Clamp(value);
        UpdateVisuals();
    }

    /// <summary>Moves the fill's far edge and the handle to the value.</summary>
    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect.Exists())
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // A reversed fill keeps its far edge at 1 and moves the near one: at 0.3 it covers
            // 0.7..1.
            if (Reversed) SetAxis(ref min, axis, 1f - n);
            else SetAxis(ref max, axis, n);
            FillRect!.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect.Exists())
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // Both handle anchors get this same position on the slider's axis, while the other
            // axis stays stretched over 0..1.
            float at = Reversed ? 1f - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            HandleRect!.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    /// <summary>
    /// The handle's parent is preferred, then the fill's; without either, or when that parent has
    /// no RectTransform, the slider's own rectangle serves.
    /// </summary>
    private RectTransform DragArea =>
        (HandleRect.Exists() ? HandleRect!.Transform.Parent : FillRect.Exists() ? FillRect!.Transform.Parent : null)
            ?.GameObject.GetComponent<RectTransform>() ?? RectTransform;

    private void SetFromPointer(Vector2 screenPoint)
    {
        var area = DragArea;
        if (!area.ScreenPointToLocal(screenPoint, out var local)) return;
        var r = area.Rect;
        float n = Vertical
            ? (r.Height > 0f ? (local.Y - r.YMin) / r.Height : 0f)
            : (r.Width > 0f ? (local.X - r.XMin) / r.Width : 0f);
        // A pointer dragged past an end holds the value at that end; clamping comes before the
        // flip, so this works in both directions.
        n = Mathf.Clamp01(n);
        if (Reversed) n = 1f - n;
        NormalizedValue = n;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        eventData.UseDragThreshold = false;
        SetFromPointer(eventData.Position);
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        // Uses the pointer's position directly, with no grab offset, so the handle centres on the
        // pointer instead of keeping its distance.
        SetFromPointer(eventData.Position);
    }
}
