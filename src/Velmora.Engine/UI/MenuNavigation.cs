namespace Velmora.Engine.UI;

/// <summary>
/// Keyboard and gamepad control of a menu: the arrows, W/A/S/D, the d-pad or the left stick move
/// the focus to the nearest control in that direction (Tab and Shift+Tab go through them in order),
/// Enter, Space or the pad's A button press it, and Escape, Backspace or B press the open window's
/// back button. Left and right move a focused slider or drop-down. The focused control wears a
/// bright frame; a mouse that moves over a control takes the focus there too, so there is only ever
/// one highlight. One per scene; the windows are <see cref="MenuScope"/>s.
/// </summary>
public sealed class MenuNavigation : Behaviour
{
    public static readonly KeyCode[] UpKeys = [KeyCode.UpArrow, KeyCode.W, KeyCode.JoystickButton10];
    public static readonly KeyCode[] DownKeys = [KeyCode.DownArrow, KeyCode.S, KeyCode.JoystickButton11];
    public static readonly KeyCode[] LeftKeys = [KeyCode.LeftArrow, KeyCode.A, KeyCode.JoystickButton12];
    public static readonly KeyCode[] RightKeys = [KeyCode.RightArrow, KeyCode.D, KeyCode.JoystickButton13];
    public static readonly KeyCode[] SubmitKeys = [KeyCode.Return, KeyCode.Space, KeyCode.JoystickButton0];
    public static readonly KeyCode[] CancelKeys = [KeyCode.Escape, KeyCode.Backspace, KeyCode.JoystickButton1];

    /// <summary>The frame's colour and how far it stands out round the control, in canvas pixels.</summary>
    public Color FrameColor = new(1f, 0.72f, 0.16f);
    public float FrameWidth = 5f, FrameMargin = 6f;

    /// <summary>Seconds a held direction waits before it repeats, and between repeats.</summary>
    public float RepeatDelay = 0.4f, RepeatInterval = 0.12f;

    private enum Move { None, Up, Down, Left, Right, Next, Previous }

    [NotCloned] private readonly List<Selectable> candidates = new(64);
    [NotCloned] private MenuScope? scope;
    [NotCloned] private GameObject? frame;
    [NotCloned] private GameObject? framed;
    [NotCloned] private Move held;
    [NotCloned] private float heldFor, nextRepeat;

    /// <summary>The control with the focus, if any.</summary>
    public Selectable? Focused => Current?.CurrentSelectedGameObject?.GetComponent<Selectable>();

    private static EventSystem? Current => EventSystem.Current;

    public override void Update()
    {
        var events = Current;
        if (events is null) return;
        var input = EngineContext.Require().Input;

        var top = MenuScope.Top(GameObject.Context);
        if (top != scope)
        {
            // A window opened or closed: its first control takes the focus.
            scope = top;
            Gather();
            Focus(top?.FirstSelected is { } first && Usable(first) ? first : candidates.Count > 0 ? candidates[0] : null);
        }
        else if (Focused is not { } focused || !Usable(focused) || !InScope(focused))
        {
            // The focused control went away (a buy button swapped for a select button).
            Gather();
            Focus(candidates.Count > 0 ? candidates[0] : null);
        }

        if (input.MouseDelta != Vector2.Zero) FollowMouse();

        if (AnyDown(input, CancelKeys))
        {
            if (scope?.Back is { } back && Usable(back)) back.OnClick.Invoke();
            return;
        }
        if (AnyDown(input, SubmitKeys) && Focused is { } pressed && Usable(pressed))
        {
            Submit(pressed);
            return;
        }

        var move = Direction(input);
        if (move == Move.None)
        {
            held = Move.None;
            return;
        }
        if (move != held)
        {
            held = move;
            heldFor = 0f;
            nextRepeat = RepeatDelay;
            Step(move);
            return;
        }
        heldFor += Time.UnscaledDeltaTime;
        if (heldFor < nextRepeat) return;
        nextRepeat += RepeatInterval;
        Step(move);
    }

    public override void OnDisable()
    {
        held = Move.None;
        scope = null;
    }

    private static bool AnyDown(InputState input, KeyCode[] keys)
    {
        foreach (var key in keys)
            if (input.GetKeyDown(key)) return true;
        return false;
    }

    private static bool AnyHeld(InputState input, KeyCode[] keys)
    {
        foreach (var key in keys)
            if (input.GetKey(key)) return true;
        return false;
    }

    private static Move Direction(InputState input)
    {
        float x = input.GetGamepadAxis(GamepadAxis.LeftX), y = input.GetGamepadAxis(GamepadAxis.LeftY);
        if (input.GetKey(KeyCode.Tab))
            return input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift) ? Move.Previous : Move.Next;
        if (AnyHeld(input, UpKeys) || y < -0.5f) return Move.Up;
        if (AnyHeld(input, DownKeys) || y > 0.5f) return Move.Down;
        if (AnyHeld(input, LeftKeys) || x < -0.5f) return Move.Left;
        if (AnyHeld(input, RightKeys) || x > 0.5f) return Move.Right;
        return Move.None;
    }

    private void Step(Move move)
    {
        Gather();
        var focused = Focused;
        if (focused is null || !candidates.Contains(focused))
        {
            Focus(candidates.Count > 0 ? candidates[0] : null);
            return;
        }
        if (move is Move.Left or Move.Right && Adjust(focused, move == Move.Right ? 1 : -1)) return;
        if (move is Move.Next or Move.Previous)
        {
            int i = candidates.IndexOf(focused);
            int n = candidates.Count;
            Focus(candidates[(i + (move == Move.Next ? 1 : n - 1)) % n]);
            return;
        }
        var dir = move switch
        {
            Move.Up => new Vector2(0, 1),
            Move.Down => new Vector2(0, -1),
            Move.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        if (Nearest(focused, dir) is { } next) Focus(next);
    }

    /// <summary>Left and right turn a focused slider or drop-down rather than leaving it.</summary>
    private static bool Adjust(Selectable focused, int sign)
    {
        switch (focused)
        {
            case Slider slider:
                float step = slider.WholeNumbers ? 1f : (slider.MaxValue - slider.MinValue) / 20f;
                slider.Value += sign * step;
                return true;
            case Dropdown dropdown when dropdown.Options.Count > 0:
                int n = dropdown.Options.Count;
                dropdown.Value = (dropdown.Value + sign + n) % n;
                return true;
            default:
                return false;
        }
    }

    private static void Submit(Selectable control)
    {
        switch (control)
        {
            case Button button:
                button.OnClick.Invoke();
                break;
            case Toggle toggle:
                toggle.IsOn = !toggle.IsOn;
                break;
            case Dropdown dropdown when dropdown.Options.Count > 0:
                dropdown.Value = (dropdown.Value + 1) % dropdown.Options.Count;
                break;
        }
    }

    // The closest control whose centre lies that way, counting sideways distance double, so a
    // control straight below wins over a nearer one off to the side.
    private Selectable? Nearest(Selectable from, Vector2 dir)
    {
        var origin = Centre(from);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (c == from) continue;
            var d = Centre(c) - origin;
            float ahead = Vector2.Dot(d, dir);
            if (ahead <= 1f) continue;
            float aside = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = ahead + 2f * aside;
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        return best;
    }

    private static Vector2 Centre(Selectable s) => s.RectTransform.ScreenRect.Center;

    private void FollowMouse()
    {
        Gather();
        foreach (var c in candidates)
        {
            if (!c.IsPointerInside || c == Focused) continue;
            Focus(c);
            return;
        }
    }

    private static bool Usable(Selectable s) => s.IsActiveAndEnabled && s.IsInteractable();

    private bool InScope(Selectable s) => scope is null || s.Transform.IsChildOf(scope.Transform);

    private void Gather()
    {
        candidates.Clear();
        if (scope is not null) scope.GameObject.GetComponentsInChildren(candidates);
        else
        {
            var canvases = Current!.Canvases;
            for (int i = 0; i < canvases.Count; i++)
                if (canvases[i].IsActiveAndEnabled && canvases[i].IsRootCanvas) canvases[i].GameObject.GetComponentsInChildren(candidates);
        }
        candidates.RemoveAll(static s => !Usable(s));
    }

    /// <summary>Gives a control the focus and puts the frame round it.</summary>
    public void Focus(Selectable? control)
    {
        var events = Current;
        if (events is null) return;
        events.SetSelectedGameObject(control?.GameObject);
        if (control is null)
        {
            if (frame.Exists()) frame!.SetActive(false);
            framed = null;
            return;
        }
        if (!frame.Exists()) frame = BuildFrame();
        if (framed != control.GameObject)
        {
            framed = control.GameObject;
            frame!.Transform.SetParent(control.Transform, false);
            RectTransform.Of(frame).Stretch(Vector2.Zero, Vector2.One, new Vector2(-FrameMargin, -FrameMargin), new Vector2(FrameMargin, FrameMargin));
        }
        frame!.SetActive(true);
    }

    private GameObject BuildFrame()
    {
        var root = new GameObject("Focus Frame");
        RectTransform.Of(root);
        // Four bars on the edges, so the control shows through the middle.
        Edge(root, Vector2.Zero, new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, FrameWidth));
        Edge(root, new Vector2(0, 1), Vector2.One, new Vector2(0, -FrameWidth), Vector2.Zero);
        Edge(root, Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(FrameWidth, 0));
        Edge(root, new Vector2(1, 0), Vector2.One, new Vector2(-FrameWidth, 0), Vector2.Zero);
        return root;
    }

    private void Edge(GameObject root, Vector2 min, Vector2 max, Vector2 offsetMin, Vector2 offsetMax)
    {
        var bar = new GameObject("Edge");
        bar.Transform.SetParent(root.Transform, false);
        RectTransform.Of(bar).Stretch(min, max, offsetMin, offsetMax);
        var image = bar.AddComponent<Image>();
        image.Color = FrameColor;
        image.RaycastTarget = false;
    }
}
