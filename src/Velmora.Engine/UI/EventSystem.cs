/*
 * Runs a game's interface for each frame: layout, pointer events and drawing. LayoutAll sorts the
 * canvases and flattens their graphics into drawables, back to front; hit testing reads that list
 * from its end and BuildDrawList from its start, so what is seen on top is also hit first.
 * AfterInput lays out and then feeds each touch, or the idle mouse, through Press, Move, Release
 * and UpdateHover, which keep their progress in a PointerState per pointer id. Events reach
 * components through HandlerOf, which climbs to a handling object, and ExecuteOn, which calls it.
 * Several lists are reused as scratch space between calls, so their contents hold only until the
 * next one.
 */
using System.Runtime.InteropServices;

namespace Velmora.Engine.UI;

/// <summary>
/// The interface's part of the frame: lays the canvases out for the window, then, before any
/// behaviour runs, hit-tests every pointer from the top canvas down and sends press, release,
/// click, enter, exit and drag events. A pointer over a widget is the interface's: the game asks
/// <see cref="IsPointerOverGameObject()"/> before acting on it. Drawing builds a
/// <see cref="DrawList"/> of the canvases and then the immediate-mode passes.
/// </summary>
public sealed class EventSystem
{
    /// <summary>
    /// Made by StateOf on a pointer's first use and kept afterwards, so that this frame's hit can
    /// be compared with the last frame's.
    /// </summary>
    private sealed class PointerState
    {
        public readonly PointerEventData Data = new();
        public GameObject? Hovered;
        public bool Down;
        /// <summary>
        /// Together with Down, keeps a held touch the interface's own after it slides off the
        /// widget it started on.
        /// </summary>
        public bool BeganOnWidget;
    }

    /// <summary>
    /// A graphic with the effect of its canvas groups already worked out, so neither drawing nor
    /// hit testing climbs the tree. A change to a CanvasGroup counts from the next layout.
    /// </summary>
    private readonly struct Drawable(Graphic graphic, float alpha, bool blocks)
    {
        public readonly Graphic Graphic = graphic;
        public readonly float Alpha = alpha;
        public readonly bool Blocks = blocks;
    }

    private readonly EngineContext context;
    private readonly List<Canvas> canvases = new();
    /// <summary>
    /// Root canvases and those that override sorting, back to front; rebuilt by each layout.
    /// </summary>
    private readonly List<Canvas> sorted = new();
    private readonly List<Drawable> drawables = new(256);
    private readonly Dictionary<int, PointerState> pointers = new();
    private readonly List<GameObject> oldChain = new(), newChain = new();
    private readonly List<Graphic> graphicsScratch = new(4);
    private readonly List<IGuiPass> guiPasses = new();
    private readonly DrawList drawList = new();
    /// <summary>
    /// Only counts up. It numbers canvases for breaking ties in sorting, and zero tells AfterInput
    /// that no canvas has ever registered.
    /// </summary>
    private int registrations;
    private GameObject? selected;

    internal EventSystem(EngineContext context) => this.context = context;

    /// <summary>The interface of the game running on this thread, once a canvas exists.</summary>
    public static EventSystem? Current => EngineContext.Current?.Interface;

    /// <summary>The interface of a game, made on first use.</summary>
    public static EventSystem Of(EngineContext? context) =>
        (context ?? EngineContext.Require()).Interface;

    /// <summary>Pixels a pointer moves before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The control that was pressed last and keeps the selected look.</summary>
    public GameObject? CurrentSelectedGameObject => selected.Exists() ? selected : null;

    public void SetSelectedGameObject(GameObject? obj) => selected = obj;

    internal void Register(Canvas canvas)
    {
        if (canvases.Contains(canvas)) return;
        // A canvas that is disabled and enabled again gets a higher number, and so moves above
        // others with the same SortingOrder.
        canvas.registration = registrations++;
        canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    // The frame.

    public void AfterInput()
    {
        // Until the first canvas there is nothing a pointer could be over.
        if (registrations == 0) return;
        // Layout comes first because hit testing reads the drawables it builds.
        LayoutAll();
        ProcessPointers();
    }

    /// <summary>
    /// Drops what each pointer holds without sending exit, up or end-drag events. As Down is
    /// cleared too, a finger still on the screen sends no drag events until it presses again.
    /// </summary>
    public void SceneUnloading(Scene scene)
    {
        foreach (var state in pointers.Values)
        {
            state.Hovered = null;
            state.Data.PointerPress = state.Data.PointerDrag = state.Data.PointerCurrentRaycast = null;
            state.Down = state.Data.Dragging = false;
        }
        if (selected is not null && selected.Scene == scene) selected = null;
    }

    /// <summary>Lays every canvas out for the current window size.</summary>
    public void LayoutAll() => LayoutAll(context.Input.ScreenSize);

    private void LayoutAll(Vector2 screen)
    {
        canvases.RemoveAll(static c => c.IsDestroyed);
        sorted.Clear();
        foreach (var canvas in canvases)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            bool root = canvas.IsRootCanvas;
            if (root)
            {
                float scale = canvas.GetComponent<CanvasScaler>()?.ScaleFor(screen) ?? 1f;
                canvas.ScaleFactor = scale;
                canvas.RectTransform.LayoutAsRoot(screen, scale);
            }
            // A nested canvas that does not override sorting is left out here, since Collect
            // reaches it through its parent.
            if (root || canvas.OverrideSorting) sorted.Add(canvas);
        }
        // Waits until the loop above has scaled the active roots, because a nested canvas may have
        // registered before its root.
        foreach (var canvas in sorted)
            if (!canvas.IsRootCanvas) canvas.ScaleFactor = canvas.Transform.Parent!.GameObject.GetComponentInParent<Canvas>()!.ScaleFactor;
        // List.Sort does not keep the order of equal items, so registration settles ties: the
        // canvas registered later lies on top.
        sorted.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.registration.CompareTo(b.registration));
        drawables.Clear();
        foreach (var canvas in sorted)
        {
            // A canvas sorted on its own is not reached through its ancestors, so the groups above
            // it are gathered separately.
            GroupsAbove(canvas.Transform, out float alpha, out bool blocks);
            Collect(canvas.Transform, alpha, blocks, true);
        }
    }

    /// <summary>
    /// Multiplies the alphas up the tree, so groups of 0.5 and 0.8 give 0.4, and one group that
    /// lets rays through is enough to clear blocks. A group that ignores its parents still counts
    /// itself before the climb ends.
    /// </summary>
    private static void GroupsAbove(Transform t, out float alpha, out bool blocks)
    {
        alpha = 1f;
        blocks = true;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            var g = p.GameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.Enabled) continue;
            alpha *= g.Alpha;
            blocks &= g.BlocksRaycasts;
            if (g.IgnoreParentGroups) break;
        }
    }

    /// <summary>
    /// Adds an object's own graphics before its children's, and earlier children before later ones,
    /// so later entries lie on top.
    /// </summary>
    private void Collect(Transform t, float alpha, bool blocks, bool isStart)
    {
        var obj = t.GameObject;
        if (!obj.ActiveInHierarchy) return;
        // Such a canvas has its own entry in sorted; following it here as well would add its
        // graphics twice. isStart lets it through when it is that entry.
        if (!isStart && obj.GetComponent<Canvas>() is { OverrideSorting: true, Enabled: true }) return;
        var group = obj.GetComponent<CanvasGroup>();
        if (group is { Enabled: true })
        {
            // With 0.5 inherited and 0.8 of its own, the group passes on 0.4, or 0.8 if it ignores
            // its parents.
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
        }
        // The shared scratch list is used up before the recursion below, which refills it for each
        // child.
        graphicsScratch.Clear();
        obj.GetComponents(graphicsScratch);
        foreach (var g in graphicsScratch)
            if (g.Enabled) drawables.Add(new Drawable(g, alpha, blocks));
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], alpha, blocks, false);
    }

    // Hit testing.

    /// <summary>The top widget that catches the pointer at a screen point (pixels from the bottom-left), as of the last layout.</summary>
    public GameObject? RaycastTop(Vector2 screenPoint)
    {
        for (int i = drawables.Count - 1; i >= 0; i--)
        {
            var d = drawables[i];
            var g = d.Graphic;
            // IsActiveAndEnabled is asked again because a graphic may have been switched off since
            // the layout that listed it.
            if (!d.Blocks || !g.RaycastTarget || !g.IsActiveAndEnabled) continue;
            if (g.HitTest(screenPoint)) return g.GameObject;
        }
        return null;
    }

    /// <summary>Every widget that catches the pointer at the point, top first.</summary>
    public List<GameObject> RaycastAll(Vector2 screenPoint)
    {
        // Filters as RaycastTop does but goes on to the end; an object with two graphics under the
        // point is listed twice.
        var hits = new List<GameObject>();
        for (int i = drawables.Count - 1; i >= 0; i--)
        {
            var d = drawables[i];
            if (d.Blocks && d.Graphic.RaycastTarget && d.Graphic.IsActiveAndEnabled && d.Graphic.HitTest(screenPoint))
                hits.Add(d.Graphic.GameObject);
        }
        return hits;
    }

    /// <summary>True when the mouse (finger 0) is over a widget, so the game should leave it alone.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(0);

    /// <summary>True when that finger is over a widget, or its touch began on one and is still held.</summary>
    public bool IsPointerOverGameObject(int pointerId) =>
        pointers.TryGetValue(pointerId, out var s) && (s.Hovered.Exists() || (s.Down && s.BeganOnWidget));

    public bool IsScreenPointOverWidget(Vector2 screenPoint) => RaycastTop(screenPoint) is not null;

    /// <summary>The game's check before it acts on a pointer: false when the scene has no interface at all.</summary>
    public static bool IsPointerOverInterface(int pointerId = 0) => Current?.IsPointerOverGameObject(pointerId) ?? false;

    private PointerState StateOf(int id)
    {
        if (!pointers.TryGetValue(id, out var s))
        {
            s = new PointerState();
            s.Data.PointerId = id;
            pointers[id] = s;
        }
        return s;
    }

    private void ProcessPointers()
    {
        var input = context.Input;
        bool mouseSeen = false;
        foreach (var touch in input.Touches)
        {
            var state = StateOf(touch.FingerId);
            var data = state.Data;
            // Finger 0 among the touches has been handled here, so the hover step after the loop
            // must not run for it again.
            if (touch.FingerId == 0) mouseSeen = true;
            data.Position = touch.Position;
            data.Delta = touch.DeltaPosition;
            var hit = RaycastTop(touch.Position);
            data.PointerCurrentRaycast = hit;
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    Press(state, hit);
                    break;
                case TouchPhase.Ended or TouchPhase.Canceled:
                    // Movement is handled before the release, so a last jump can still start a
                    // drag. With a threshold of 10, a finger that moves 15 pixels in its final
                    // frame begins the drag, gets its drag event and then ends it.
                    UpdateHover(state, hit);
                    Move(state);
                    Release(state, hit);
                    break;
                default:
                    UpdateHover(state, hit);
                    Move(state);
                    break;
            }
        }
        if (!mouseSeen)
        {
            // The mouse hovers without a button: highlights follow it.
            var state = StateOf(0);
            state.Data.Position = input.MousePosition;
            UpdateHover(state, RaycastTop(input.MousePosition));
        }
    }

    private void Press(PointerState state, GameObject? hit)
    {
        var data = state.Data;
        // Comes first so that a widget gets its enter event before its down event.
        UpdateHover(state, hit);
        data.PressPosition = data.Position;
        data.Delta = Vector2.Zero;
        data.EligibleForClick = true;
        data.Dragging = false;
        // Reset before the down handlers run, so that one of them can turn it off and have the
        // drag begin at once, at the end of this method.
        data.UseDragThreshold = true;
        state.Down = true;
        state.BeganOnWidget = hit is not null;
        // A press on empty space clears the selection; a press on a widget leaves it for the
        // handlers to change.
        if (hit is null) selected = null;

        var down = Execute<IPointerDownHandler>(hit, data, static (h, d) => h.OnPointerDown(d));
        // The object that took the down event or, if there is none, the nearest one that handles
        // clicks, so a click-only widget still has a press to complete.
        data.PointerPress = down ?? HandlerOf<IPointerClickHandler>(hit);
        data.PointerDrag = HandlerOf<IDragHandler>(hit);
        if (data.PointerDrag is not null && !data.UseDragThreshold) BeginDrag(state);
    }

    private void Move(PointerState state)
    {
        var data = state.Data;
        // False for a pointer that was dropped by SceneUnloading while still held.
        if (!state.Down) return;
        // Measured from the press, not from the last frame: pressed at (100, 100) and now at (106,
        // 108), the pointer is exactly 10 away and the drag begins.
        if (data.PointerDrag.Exists() && !data.Dragging
            && (!data.UseDragThreshold || Vector2.Distance(data.Position, data.PressPosition) >= DragThreshold))
        {
            BeginDrag(state);
        }
        // Also runs in the frame the drag begins, so that frame's movement is not lost; a pointer
        // held still sends nothing.
        if (data.Dragging && data.PointerDrag.Exists() && data.Delta != Vector2.Zero)
            ExecuteOn<IDragHandler>(data.PointerDrag!, data, static (h, d) => h.OnDrag(d));
    }

    private void BeginDrag(PointerState state)
    {
        var data = state.Data;
        data.Dragging = true;
        ExecuteOn<IBeginDragHandler>(data.PointerDrag!, data, static (h, d) => h.OnBeginDrag(d));
        // A button in a draggable list gets its up event here and no click later. An object that
        // handles both press and drag keeps its press, and can still be clicked at the end of the
        // drag.
        if (data.PointerPress is not null && data.PointerPress != data.PointerDrag)
        {
            // Dragging something else (a list) takes the press away from the control under the finger.
            ExecuteOn<IPointerUpHandler>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
            data.EligibleForClick = false;
            data.PointerPress = null;
        }
    }

    private void Release(PointerState state, GameObject? hit)
    {
        var data = state.Data;
        var press = data.PointerPress;
        if (press.Exists()) ExecuteOn<IPointerUpHandler>(press!, data, static (h, d) => h.OnPointerUp(d));
        // Looked up from the widget under the release, so sliding from a button's label to its
        // background still clicks, while letting go over another control does not.
        var clickTarget = HandlerOf<IPointerClickHandler>(hit);
        if (press.Exists() && press == clickTarget && data.EligibleForClick)
        {
            data.ClickCount++;
            ExecuteOn<IPointerClickHandler>(press!, data, static (h, d) => h.OnPointerClick(d));
        }
        if (data.Dragging && data.PointerDrag.Exists())
            ExecuteOn<IEndDragHandler>(data.PointerDrag!, data, static (h, d) => h.OnEndDrag(d));
        // Cleared after the up, click and end-drag events, so their handlers can still read the
        // press and drag objects.
        data.PointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
        state.Down = false;
        state.BeganOnWidget = false;
        // A lifted finger is no longer over anything, but the mouse (0) still has a position and
        // keeps its hover.
        if (data.PointerId != 0) UpdateHover(state, null);
    }

    private void UpdateHover(PointerState state, GameObject? hit)
    {
        // A destroyed widget counts as none, so no exit events are sent for it.
        var old = state.Hovered.Exists() ? state.Hovered : null;
        if (old == hit) return;
        Chain(old, oldChain);
        Chain(hit, newChain);
        // Stored before the events go out, so a handler that asks IsPointerOverGameObject gets the
        // new answer.
        state.Hovered = hit;
        var data = state.Data;
        // Objects in both chains hear nothing: from label A to label B in one panel, A gets exit,
        // B gets enter and the panel neither. Exits run from the inside out, enters from the
        // outside in.
        foreach (var o in oldChain)
            if (!newChain.Contains(o)) ExecuteOn<IPointerExitHandler>(o, data, static (h, d) => h.OnPointerExit(d));
        for (int i = newChain.Count - 1; i >= 0; i--)
            if (!oldChain.Contains(newChain[i])) ExecuteOn<IPointerEnterHandler>(newChain[i], data, static (h, d) => h.OnPointerEnter(d));
    }

    /// <summary>
    /// Lists the start and its ancestors, innermost first; a null start leaves the list empty.
    /// </summary>
    private static void Chain(GameObject? start, List<GameObject> chain)
    {
        chain.Clear();
        for (var t = start?.Transform; t is not null; t = t.Parent)
            if (!t.GameObject.IsDestroyed) chain.Add(t.GameObject);
    }

    /// <summary>The first object from <paramref name="start"/> upward with an enabled component that handles the event.</summary>
    public static GameObject? HandlerOf<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var obj = t.GameObject;
            // An inactive object is passed over, not a reason to stop, so the search goes on with
            // its parents.
            if (!obj.ActiveInHierarchy) continue;
            foreach (var c in obj.components)
                if (c is T && c.Enabled && !c.IsDestroyed) return obj;
        }
        return null;
    }

    private GameObject? Execute<T>(GameObject? start, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var target = HandlerOf<T>(start);
        if (target is not null) ExecuteOn(target, data, call);
        return target;
    }

    private void ExecuteOn<T>(GameObject target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        // Checked at each call because a handler run just before, such as the up event ahead of a
        // click, may have switched the object off.
        if (!target.ActiveInHierarchy) return;
        var list = target.components;
        // Goes by index with a fresh Count because a handler may add or remove components, which
        // would make a foreach over the list throw.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is not T handler || !c.Enabled || c.IsDestroyed) continue;
            try
            {
                call(handler, data);
            }
            catch (Exception e)
            {
                // Reported per component, so that the other handlers and the pointer's own
                // bookkeeping can carry on.
                context.ReportException(e, c, "a pointer event");
            }
        }
    }

    // Drawing.

    /// <summary>
    /// Everything the interface draws this frame at this window size: canvases in sorting order,
    /// then every immediate-mode pass. The list is reused from frame to frame.
    /// </summary>
    public DrawList BuildDrawList(int screenWidth, int screenHeight)
    {
        var screen = new Vector2(screenWidth, screenHeight);
        // Laid out again at the size being drawn, which also picks up what behaviours changed
        // after AfterInput.
        LayoutAll(screen);
        drawList.Clear();
        foreach (var d in drawables)
            if (d.Graphic.IsActiveAndEnabled) d.Graphic.Populate(drawList, d.Alpha, screenHeight);
        RunGuiPasses(screen);
        return drawList;
    }

    private void RunGuiPasses(Vector2 screen)
    {
        // Passes are gathered before any runs, because OnGUI may create objects and the span over
        // scene.objects must not see its list change.
        guiPasses.Clear();
        foreach (var scene in context.Scenes.Loaded)
            foreach (var obj in CollectionsMarshal.AsSpan(scene.objects))
            {
                if (!obj.ActiveInHierarchy) continue;
                foreach (var c in obj.components)
                    if (c is IGuiPass pass && c.IsActiveAndEnabled && c.started) guiPasses.Add(pass);
            }
        if (guiPasses.Count == 0) return;
        Gui.Begin(drawList, screen);
        try
        {
            foreach (var pass in guiPasses)
            {
                // Each pass starts from fresh state, whatever the one before it left behind.
                Gui.ResetState();
                try
                {
                    pass.OnGUI();
                }
                catch (Exception e)
                {
                    // The cast holds because passes are gathered from components only.
                    context.ReportException(e, (Component)pass, "the interface pass");
                }
            }
        }
        finally
        {
            // In a finally block so that Begin is matched by End even when an exception leaves the
            // loop.
            Gui.End();
        }
    }
}
