namespace Velmora.Engine;

/// <summary>
/// What the player is pressing, as of the start of the current frame. Hosts write the raw state
/// (the desktop host from Raylib, the headless host from a test); the frame turns it into
/// down/held/up edges and named axes once, so every behaviour of a frame sees the same input.
/// </summary>
public sealed class InputState
{
    /// <summary>
    /// Key arrays are indexed by the key's numeric value, hence one more than Last. A code outside
    /// the range is ignored when written and reads as neither held, down nor up.
    /// </summary>
    private const int KeyCount = (int)KeyCode.Last + 1;

    private readonly bool[] held = new bool[KeyCount];
    /// <summary>
    /// Presses seen since the last BeginFrame, kept even if the key has already been released.
    /// </summary>
    private readonly bool[] pressLatch = new bool[KeyCount];
    private readonly bool[] frameHeld = new bool[KeyCount];
    private readonly bool[] previousHeld = new bool[KeyCount];
    /// <summary>
    /// Indexed directly by the GamepadAxis value, so those values must stay within 0 to 5.
    /// </summary>
    private readonly float[] gamepad = new float[6];
    private readonly Dictionary<string, AxisDefinition> axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ButtonDefinition> buttons = new(StringComparer.Ordinal);
    private readonly Touch[] touches = new Touch[10];
    private readonly bool[] touchDown = new bool[10];
    private readonly Vector2[] touchPosition = new Vector2[10];
    private readonly bool[] touchWasDown = new bool[10];
    private readonly Vector2[] touchLastPosition = new Vector2[10];
    private int touchCount;
    private Vector2 mousePosition, mouseDelta, pendingMouseDelta;
    private float scroll, pendingScroll;

    public InputState()
    {
        foreach (var axis in DefaultAxes()) axes[axis.Name] = axis;
        foreach (var button in DefaultButtons()) buttons[button.Name] = button;
    }

    // Written by hosts.

    public void SetKey(KeyCode key, bool down)
    {
        int k = (int)key;
        // The unsigned cast turns a negative code into a huge number, so one comparison rejects
        // both ends of the range.
        if ((uint)k >= KeyCount) return;
        // A key pressed and released between two frames leaves held false again; the latch still
        // gives it one frame down and an up in the next. Only a change from up to down sets it, so
        // a host may repeat down for a held key.
        if (down && !held[k]) pressLatch[k] = true;
        held[k] = down;
    }

    public void Press(KeyCode key) => SetKey(key, true);
    public void Release(KeyCode key) => SetKey(key, false);

    /// <summary>
    /// Clears the raw state only: the next BeginFrame reports the releases, and a press still
    /// latched shows for one frame first.
    /// </summary>
    public void ReleaseAll()
    {
        Array.Clear(held);
        Array.Fill(gamepad, 0f);
        Array.Clear(touchDown);
    }

    public void SetGamepadAxis(GamepadAxis axis, float value) => gamepad[(int)axis] = Math.Clamp(value, -1f, 1f);

    /// <summary>Screen size in pixels, for hosts that report pointers with the origin at the top.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>The mouse in pixels from the bottom-left; moving it adds to this frame's mouse delta.</summary>
    public void SetMouse(Vector2 position)
    {
        // Must run before mousePosition is overwritten. Several moves in one frame add up: from x
        // 10 to 14 to 12 gives 4 - 2 = 2.
        pendingMouseDelta += position - mousePosition;
        mousePosition = position;
    }

    public void AddScroll(float amount) => pendingScroll += amount;

    /// <summary>A finger (0 is the mouse) held at a position, or lifted.</summary>
    public void SetTouch(int finger, Vector2 position, bool down)
    {
        if ((uint)finger >= touches.Length) return;
        touchDown[finger] = down;
        // Lifting keeps the last held position, so the Ended touch is reported there and the
        // position passed with the lift is ignored.
        if (down) touchPosition[finger] = position;
    }

    /// <summary>Tilt as the accelerometer reports it, in units of gravity.</summary>
    public Vector3 Acceleration { get; set; } = new(0, 0, -1);

    /// <summary>Called by the game to shake the device; the desktop host rumbles the gamepad.</summary>
    public event Action? VibrateRequested;
    public void Vibrate() => VibrateRequested?.Invoke();

    public bool GamepadConnected { get; set; }

    // Recorded and replayed.

    /// <summary>Keys the frame's input stands for (held, or pressed and let go since the last frame).</summary>
    public const int RecordedKeys = KeyCount;

    /// <summary>
    /// What the host wrote since the last frame, as a replay keeps it: keys pressed (a press let
    /// go again before the frame counts as held for it, as the frame sees it), pad, mouse,
    /// scroll, fingers and tilt. Writes into the caller's buffers, so recording makes nothing.
    /// </summary>
    public void CaptureRaw(Span<bool> keys, Span<float> analog)
    {
        for (int k = 0; k < KeyCount; k++) keys[k] = held[k] || pressLatch[k];
        gamepad.CopyTo(analog);
        int a = gamepad.Length;
        analog[a++] = mousePosition.X; analog[a++] = mousePosition.Y;
        analog[a++] = pendingMouseDelta.X; analog[a++] = pendingMouseDelta.Y;
        analog[a++] = pendingScroll;
        analog[a++] = Acceleration.X; analog[a++] = Acceleration.Y; analog[a++] = Acceleration.Z;
        analog[a++] = GamepadConnected ? 1f : 0f;
        for (int f = 0; f < touchDown.Length; f++)
        {
            analog[a++] = touchDown[f] ? 1f : 0f;
            analog[a++] = touchPosition[f].X;
            analog[a++] = touchPosition[f].Y;
        }
    }

    /// <summary>Floats <see cref="CaptureRaw"/> writes.</summary>
    public const int RecordedAnalog = 6 + 9 + 10 * 3;

    /// <summary>Puts back what <see cref="CaptureRaw"/> kept, in place of the host's input.</summary>
    public void RestoreRaw(ReadOnlySpan<bool> keys, ReadOnlySpan<float> analog)
    {
        for (int k = 0; k < KeyCount; k++)
        {
            held[k] = keys[k];
            pressLatch[k] = false;
        }
        analog[..gamepad.Length].CopyTo(gamepad);
        int a = gamepad.Length;
        mousePosition = new Vector2(analog[a], analog[a + 1]); a += 2;
        pendingMouseDelta = new Vector2(analog[a], analog[a + 1]); a += 2;
        pendingScroll = analog[a++];
        Acceleration = new Vector3(analog[a], analog[a + 1], analog[a + 2]); a += 3;
        GamepadConnected = analog[a++] != 0f;
        for (int f = 0; f < touchDown.Length; f++)
        {
            touchDown[f] = analog[a++] != 0f;
            touchPosition[f] = new Vector2(analog[a], analog[a + 1]);
            a += 2;
        }
    }

    /// <summary>
    /// What a frame carries over from the one before (last frame's keys, the smoothed axes, the
    /// fingers), so a replay that starts mid-game starts from the same place.
    /// </summary>
    public float[] CaptureCarry()
    {
        var carry = new List<float>();
        for (int k = 0; k < KeyCount; k++) carry.Add(frameHeld[k] ? 1f : 0f);
        foreach (var name in axes.Keys.Order(StringComparer.Ordinal)) carry.Add(axes[name].keyValue);
        for (int f = 0; f < touchWasDown.Length; f++)
        {
            carry.Add(touchWasDown[f] ? 1f : 0f);
            carry.Add(touchLastPosition[f].X);
            carry.Add(touchLastPosition[f].Y);
        }
        return carry.ToArray();
    }

    /// <summary>Puts back what <see cref="CaptureCarry"/> kept; false when it is not the same shape.</summary>
    public bool RestoreCarry(ReadOnlySpan<float> carry)
    {
        if (carry.Length != KeyCount + axes.Count + touchWasDown.Length * 3) return false;
        int a = 0;
        for (int k = 0; k < KeyCount; k++) frameHeld[k] = carry[a++] != 0f;
        foreach (var name in axes.Keys.Order(StringComparer.Ordinal)) axes[name].keyValue = carry[a++];
        for (int f = 0; f < touchWasDown.Length; f++)
        {
            touchWasDown[f] = carry[a++] != 0f;
            touchLastPosition[f] = new Vector2(carry[a], carry[a + 1]);
            a += 2;
        }
        return true;
    }

    // Read by the game.

    public bool GetKey(KeyCode key) => (uint)key < KeyCount && frameHeld[(int)key];
    public bool GetKeyDown(KeyCode key) => (uint)key < KeyCount && frameHeld[(int)key] && !previousHeld[(int)key];
    public bool GetKeyUp(KeyCode key) => (uint)key < KeyCount && !frameHeld[(int)key] && previousHeld[(int)key];

    public bool GetButton(string name) => buttons.TryGetValue(name, out var b) && Any(b.Keys, Edge.Held);
    /// <summary>
    /// One key going down is enough, even while another key of the same button is already held.
    /// </summary>
    public bool GetButtonDown(string name) => buttons.TryGetValue(name, out var b) && Any(b.Keys, Edge.Down);
    /// <summary>
    /// Up is reported only once no key of the button is held: with Space and the joystick button
    /// both down, releasing Space alone gives nothing.
    /// </summary>
    public bool GetButtonUp(string name) => buttons.TryGetValue(name, out var b) && Any(b.Keys, Edge.Up) && !Any(b.Keys, Edge.Held);

    public bool HasAxis(string name) => axes.ContainsKey(name);
    public bool HasButton(string name) => buttons.ContainsKey(name);

    /// <summary>The smoothed value of a named axis, -1..1; 0 for unknown names.</summary>
    public float GetAxis(string name) => axes.TryGetValue(name, out var a) ? a.value : 0f;

    /// <summary>The unsmoothed value: -1, 0 or 1 from keys, the stick's value from a gamepad.</summary>
    public float GetAxisRaw(string name) => axes.TryGetValue(name, out var a) ? a.rawValue : 0f;

    /// <summary>
    /// The latest value written by the host, without the dead zone or scale that named axes apply.
    /// </summary>
    public float GetGamepadAxis(GamepadAxis axis) => gamepad[(int)axis];

    public Vector2 MousePosition => mousePosition;
    public Vector2 MouseDelta => mouseDelta;
    public float MouseScroll => scroll;
    /// <summary>
    /// Adds the button number to Mouse0, which relies on the mouse key codes being consecutive.
    /// </summary>
    public bool GetMouseButton(int button) => GetKey(KeyCode.Mouse0 + button);
    public bool GetMouseButtonDown(int button) => GetKeyDown(KeyCode.Mouse0 + button);
    public bool GetMouseButtonUp(int button) => GetKeyUp(KeyCode.Mouse0 + button);

    public int TouchCount => touchCount;
    /// <summary>
    /// Valid below TouchCount; later slots may still hold touches of earlier frames. The index is a
    /// place in this frame's list, not a finger number.
    /// </summary>
    public Touch GetTouch(int index) => touches[index];

    /// <summary>Touches of this frame, including those that ended in it.</summary>
    public ReadOnlySpan<Touch> Touches => touches.AsSpan(0, touchCount);

    /// <summary>
    /// Replaces an axis of the same name. The smoothing state lives in the definition itself, so
    /// one instance must not be shared between two InputState objects.
    /// </summary>
    public void DefineAxis(AxisDefinition axis) => axes[axis.Name] = axis;
    public void DefineButton(ButtonDefinition button) => buttons[button.Name] = button;

    /// <summary>The keys and pad buttons that press a named button; none for an unknown name.</summary>
    public IReadOnlyList<KeyCode> ButtonKeys(string name) => buttons.TryGetValue(name, out var b) ? b.Keys : [];

    private enum Edge { Held, Down, Up }

    // A loop rather than a delegate: these run every frame and must not allocate.
    private bool Any(KeyCode[] keys, Edge edge)
    {
        foreach (var k in keys)
        {
            bool hit = edge switch
            {
                Edge.Down => GetKeyDown(k),
                Edge.Up => GetKeyUp(k),
                _ => GetKey(k),
            };
            if (hit) return true;
        }
        return false;
    }

    /// <summary>Start of a frame: edges, named axes and touches from what the host wrote.</summary>
    internal void BeginFrame(float unscaledDelta)
    {
        // Has to come before frameHeld is rewritten, since down and up edges are the difference
        // between the two arrays.
        Array.Copy(frameHeld, previousHeld, KeyCount);
        for (int k = 0; k < KeyCount; k++)
        {
            frameHeld[k] = held[k] || pressLatch[k];
            pressLatch[k] = false;
        }
        mouseDelta = pendingMouseDelta;
        pendingMouseDelta = Vector2.Zero;
        scroll = pendingScroll;
        pendingScroll = 0f;

        foreach (var axis in axes.Values) UpdateAxis(axis, unscaledDelta);
        UpdateTouches();
    }

    private void UpdateAxis(AxisDefinition axis, float dt)
    {
        // Opposite keys held together cancel to 0, and the smoothed value then falls back at
        // Gravity as if neither were pressed.
        float target = 0f;
        if (Any(axis.Positive, Edge.Held)) target += 1f;
        if (Any(axis.Negative, Edge.Held)) target -= 1f;

        if (target != 0f)
        {
            // With the default Sensitivity of 3 and 1/60 s, a value of 0.6 turned the other way
            // becomes 0 and then -0.05 in the same frame; without Snap it would only drop to 0.55.
            if (axis.Snap && axis.keyValue != 0f && MathF.Sign(axis.keyValue) != MathF.Sign(target)) axis.keyValue = 0f;
            axis.keyValue = Mathf.MoveTowards(axis.keyValue, target, axis.Sensitivity * dt);
        }
        else axis.keyValue = Mathf.MoveTowards(axis.keyValue, 0f, axis.Gravity * dt);

        float pad = 0f;
        foreach (var (which, scale) in axis.Gamepad)
        {
            float v = gamepad[(int)which];
            // Values inside the dead zone are dropped and the rest are not rescaled: at 0.19, an
            // input of 0.18 gives 0 and 0.2 gives 0.2.
            if (MathF.Abs(v) < axis.Dead) continue;
            pad += v * scale;
        }
        pad = Math.Clamp(pad, -1f, 1f);

        // Not multiplied by dt, because the delta is already the distance moved in this frame. At
        // a sensitivity of 0.1, 40 pixels give 4, so mouse axes can leave the -1..1 range.
        float mouse = axis.MouseAxis switch
        {
            1 => mouseDelta.X * axis.Sensitivity,
            2 => mouseDelta.Y * axis.Sensitivity,
            _ => 0f,
        };

        if (axis.MouseAxis != 0)
        {
            axis.value = axis.rawValue = mouse;
            return;
        }
        // The stronger source wins and a tie goes to the keys. In the smoothed value a stick at
        // 0.5 leads until the key ramp reaches 0.5, while in the raw value a single held direction
        // wins at once.
        axis.rawValue = MathF.Abs(pad) > MathF.Abs(target) ? pad : target;
        axis.value = MathF.Abs(pad) > MathF.Abs(axis.keyValue) ? pad : axis.keyValue;
    }

    private void UpdateTouches()
    {
        // The mouse's left button is finger 0, so on-screen controls work with a mouse.
        bool mouseDown = frameHeld[(int)KeyCode.Mouse0];
        // A real touch on finger 0 takes precedence over the mouse. Last frame's button state
        // counts too, so the release frame still uses the mouse position for its Ended touch.
        bool useMouse = !touchDown[0] && (mouseDown || previousHeld[(int)KeyCode.Mouse0]);
        touchCount = 0;
        for (int f = 0; f < touches.Length; f++)
        {
            bool down = f == 0 && useMouse ? mouseDown : touchDown[f];
            bool wasDown = touchWasDown[f];
            var pos = f == 0 && useMouse ? mousePosition : touchPosition[f];
            // A lifted finger is listed for one more frame as Ended; idle fingers are skipped,
            // which keeps the list without gaps.
            if (down || wasDown)
            {
                var phase = down && !wasDown ? TouchPhase.Began
                    : !down ? TouchPhase.Ended
                    : pos != touchLastPosition[f] ? TouchPhase.Moved : TouchPhase.Stationary;
                touches[touchCount++] = new Touch
                {
                    FingerId = f, Position = pos, Phase = phase,
                    DeltaPosition = phase == TouchPhase.Began ? Vector2.Zero : pos - touchLastPosition[f],
                };
            }
            // Stored for idle fingers too, and only after phase and delta were worked out from the
            // previous values.
            touchWasDown[f] = down;
            touchLastPosition[f] = pos;
        }
    }

    private static IEnumerable<AxisDefinition> DefaultAxes()
    {
        yield return new AxisDefinition
        {
            Name = "Horizontal",
            Positive = [KeyCode.RightArrow, KeyCode.D],
            Negative = [KeyCode.LeftArrow, KeyCode.A],
            Gamepad = [(GamepadAxis.LeftX, 1f)],
        };
        // The scales flip LeftY and let the triggers oppose each other: both at 1 add up to 0.
        // Stick and trigger together are clamped to 1.
        yield return new AxisDefinition
        {
            Name = "Vertical",
            Positive = [KeyCode.UpArrow, KeyCode.W],
            Negative = [KeyCode.DownArrow, KeyCode.S],
            Gamepad = [(GamepadAxis.LeftY, -1f), (GamepadAxis.RightTrigger, 1f), (GamepadAxis.LeftTrigger, -1f)],
        };
        yield return new AxisDefinition { Name = "Mouse X", MouseAxis = 1, Sensitivity = 0.1f, Dead = 0f };
        yield return new AxisDefinition { Name = "Mouse Y", MouseAxis = 2, Sensitivity = 0.1f, Dead = 0f };
    }

    private static IEnumerable<ButtonDefinition> DefaultButtons()
    {
        // Some keys feed two buttons: Space triggers Jump and Emergency Brake, JoystickButton0
        // triggers Emergency Brake and Submit.
        yield return new ButtonDefinition { Name = "Jump", Keys = [KeyCode.Space, KeyCode.JoystickButton3] };
        yield return new ButtonDefinition { Name = "Emergency Brake", Keys = [KeyCode.Space, KeyCode.JoystickButton0] };
        yield return new ButtonDefinition { Name = "Submit", Keys = [KeyCode.Return, KeyCode.JoystickButton0] };
        yield return new ButtonDefinition { Name = "Cancel", Keys = [KeyCode.Escape, KeyCode.JoystickButton1] };
    }
}

/// <summary>The running game's input, as of the start of this frame.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on every call rather than stored, so the answers follow whichever context is
    /// current at that moment.
    /// </summary>
    private static InputState State => EngineContext.Require().Input;
    public static bool GetKey(KeyCode key) => State.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);
    public static bool GetButton(string name) => State.GetButton(name);
    public static bool GetButtonDown(string name) => State.GetButtonDown(name);
    public static bool GetButtonUp(string name) => State.GetButtonUp(name);
    public static float GetAxis(string name) => State.GetAxis(name);
    public static float GetAxisRaw(string name) => State.GetAxisRaw(name);
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);
    public static Vector2 MousePosition => State.MousePosition;
    public static int TouchCount => State.TouchCount;
    public static Touch GetTouch(int index) => State.GetTouch(index);
    public static Vector3 Acceleration => State.Acceleration;
    public static void Vibrate() => State.Vibrate();
}
