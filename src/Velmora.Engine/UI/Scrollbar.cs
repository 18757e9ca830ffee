/*
 * Maps a value of 0..1 to anchors for the handle, and pointer positions back to a value. A press
 * or drag goes through AlongTrack, which measures from the end where the value is 0, then through
 * MoveTo to the Value setter; Set snaps, stores, redraws and only then notifies. OnPointerDown has
 * to come before OnDrag, because it records in grabOffset where the handle is held.
 */
namespace Velmora.Engine.UI;

public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A handle of a given size (fraction of the track) at a value 0..1 along a track; dragging the
/// handle or pressing the track moves it.
/// </summary>
public sealed class Scrollbar : Selectable, IDragHandler, IBeginDragHandler
{
    private float value, size = 0.2f;
    /// <summary>
    /// Distance from the handle's start to the pointer, as a fraction of the track; kept during a
    /// drag so the handle does not jump under the pointer.
    /// </summary>
    private float grabOffset;

    public ScrollbarDirection Direction = ScrollbarDirection.LeftToRight;

    /// <summary>The handle; its parent is the track.</summary>
    public RectTransform? HandleRect;

    /// <summary>0 moves freely; 2 or more snaps the value to that many positions.</summary>
    public int NumberOfSteps;

    public UIEvent<float> OnValueChanged = new();

    public float Value
    {
        // Snapped on reading too, so a later change of NumberOfSteps takes effect without setting
        // the value again.
        get => Snap(value);
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>The handle's length as a fraction of the track.</summary>
    public float Size
    {
        get => size;
        set
        {
            size = Mathf.Clamp01(value);
            UpdateVisuals();
        }
    }

    private bool Vertical => Direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom;
    private bool Reversed => Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    private float Snap(float v)
    {
        v = Mathf.Clamp01(v);
        // With 5 steps the positions lie 1/4 apart: 0.3 * 4 = 1.2 rounds to 1 and gives 0.25.
        if (NumberOfSteps > 1) v = MathF.Round(v * (NumberOfSteps - 1)) / (NumberOfSteps - 1);
        return v;
    }

    private void Set(float v, bool notify)
    {
        float snapped = Snap(v);
        // Compares snapped positions, so dragging within one step does not call the listeners.
        bool changed = snapped != Snap(value);
        value = snapped;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(snapped);
    }

    public override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    public void UpdateVisuals()
    {
        if (!HandleRect.Exists()) return;
        float start = Snap(value) * (1f - size);
        // Mirrors the handle: size 0.2 at value 0.25 starts at 0.2, which becomes 0.6, covering
        // 0.6..0.8.
        if (Reversed) start = 1f - size - start;
        var min = Vector2.Zero;
        var max = Vector2.One;
        if (Vertical)
        {
            min.Y = start;
            max.Y = start + size;
        }
        else
        {
            min.X = start;
            max.X = start + size;
        }
        HandleRect!.AnchorMin = min;
        HandleRect.AnchorMax = max;
    }

    private RectTransform Track => HandleRect.Exists()
        ? HandleRect!.Transform.Parent?.GameObject.GetComponent<RectTransform>() ?? RectTransform
        : RectTransform;

    /// <summary>Where along the track (0..1) a screen point lies.</summary>
    private bool AlongTrack(Vector2 screenPoint, out float along)
    {
        along = 0f;
        var track = Track;
        if (!track.ScreenPointToLocal(screenPoint, out var local)) return false;
        var r = track.Rect;
        float length = Vertical ? r.Height : r.Width;
        // A track without length would divide by zero; returning false leaves the value alone.
        if (length <= 0f) return false;
        along = Vertical ? (local.Y - r.YMin) / length : (local.X - r.XMin) / length;
        if (Reversed) along = 1f - along;
        return true;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsActiveAndEnabled || !IsInteractable() || !AlongTrack(eventData.Position, out float along)) return;
        eventData.UseDragThreshold = false;
        // Not mirrored when reversed, since AlongTrack has already flipped the pointer's position.
        float start = Snap(value) * (1f - size);
        if (along >= start && along <= start + size) grabOffset = along - start;
        else
        {
            // A press on the track brings the handle's middle under the pointer.
            grabOffset = size * 0.5f;
            MoveTo(along);
        }
    }

    private void MoveTo(float along)
    {
        float free = 1f - size;
        // Inverse of the start in UpdateVisuals: size 0.2, held 0.05 in, pointer at 0.65 gives 0.6
        // / 0.8 = 0.75. A handle filling the track has no room to move, so the value is 0.
        Value = free <= 0f ? 0f : (along - grabOffset) / free;
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable() || !AlongTrack(eventData.Position, out float along)) return;
        MoveTo(along);
    }
}
