namespace Velmora.Engine.UI;

/// <summary>One pointer's event: a finger (0 is the mouse), where it is and where it was pressed, in pixels from the bottom-left.</summary>
public sealed class PointerEventData
{
    public int PointerId;
    public Vector2 Position;
    public Vector2 PressPosition;

    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 Delta;

    /// <summary>The object under the pointer (the widget hit, not the control above it).</summary>
    public GameObject? PointerCurrentRaycast;

    /// <summary>The control that received the press, if any.</summary>
    public GameObject? PointerPress;

    /// <summary>The control being dragged, if any.</summary>
    public GameObject? PointerDrag;

    public bool Dragging;

    /// <summary>A drag starts only after the pointer has moved a few pixels; controls that follow the finger at once clear it on press.</summary>
    public bool UseDragThreshold = true;

    /// <summary>Cleared when a drag starts on another control than the press, so the release is no click.</summary>
    public bool EligibleForClick;

    public int ClickCount;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData eventData); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>A pointer event sent up the hierarchy to whichever object handles it first.</summary>
public enum EventTriggerType { PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, BeginDrag, Drag, EndDrag }

/// <summary>
/// A list of entries, each an event kind and the calls it makes; the car templates add their
/// shift and nitro entries to the on-screen buttons this way, and levels add the pause entry.
/// </summary>
public sealed class EventTrigger : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IPointerEnterHandler, IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [CloneByValue]
    public sealed class Entry
    {
        public EventTriggerType EventId;
        public UIEvent<PointerEventData> Callback = new();

        public Entry() { }

        public Entry(EventTriggerType eventId) => EventId = eventId;
    }

    public List<Entry> Triggers = new();

    /// <summary>Adds an entry that runs a listener for one event kind.</summary>
    public Entry Add(EventTriggerType eventId, Action<PointerEventData> listener)
    {
        var entry = new Entry(eventId);
        entry.Callback.AddListener(listener);
        Triggers.Add(entry);
        return entry;
    }

    private void Run(EventTriggerType id, PointerEventData data)
    {
        // An entry may add entries; those answer from the next event on.
        int count = Triggers.Count;
        for (int i = 0; i < count && i < Triggers.Count; i++)
        {
            var entry = Triggers[i];
            if (entry is not null && entry.EventId == id) entry.Callback.Invoke(data);
        }
    }

    public bool Handles(EventTriggerType id)
    {
        foreach (var e in Triggers)
            if (e is not null && e.EventId == id) return true;
        return false;
    }

    public void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);
    public void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);
    public void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);
    public void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);
    public void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);
    public void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);
    public void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);
    public void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);
}
