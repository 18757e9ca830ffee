using Raylib_cs;
using RAxis = Raylib_cs.GamepadAxis;

namespace Velmora.Engine.Desktop;

/// <summary>
/// Copies raylib's keyboard, mouse and first gamepad into the engine's input state once a frame,
/// before the frame runs. Tilt comes from the right stick, or from the number pad's 4/6 (sideways)
/// and 8/2 (forward and back) keys, which lean the "device" smoothly up to 35°.
/// </summary>
internal sealed class RaylibInput
{
    private const int Pad = 0;
    /// <summary>
    /// The lean moves in stick units, not degrees: at 4 per second a held key goes from 0 to full
    /// tilt in a quarter of a second, or 15 polls at 60 frames a second.
    /// </summary>
    private const float TiltDegrees = 35f, TiltPerSecond = 4f;

    private static readonly (KeyboardKey from, KeyCode to)[] Keys = BuildKeyTable();
    private static readonly KeyCode[] ByRaylibKey = BuildLookup();

    // Each engine key with every raylib key that presses it (Enter and the keypad's Enter are both
    // Return): set once a frame from all of them, so one held and the other not never reads as
    // let go and pressed again every other frame.
    private static readonly (KeyCode to, KeyboardKey[] from)[] KeysByCode =
        Keys.GroupBy(static k => k.to).Select(static g => (g.Key, g.Select(static k => k.from).ToArray())).ToArray();

    private static readonly (GamepadButton from, KeyCode to)[] Buttons =
    [
        (GamepadButton.RightFaceDown, KeyCode.JoystickButton0),
        (GamepadButton.RightFaceRight, KeyCode.JoystickButton1),
        (GamepadButton.RightFaceLeft, KeyCode.JoystickButton2),
        (GamepadButton.RightFaceUp, KeyCode.JoystickButton3),
        (GamepadButton.LeftTrigger1, KeyCode.JoystickButton4),
        (GamepadButton.RightTrigger1, KeyCode.JoystickButton5),
        (GamepadButton.MiddleLeft, KeyCode.JoystickButton6),
        (GamepadButton.MiddleRight, KeyCode.JoystickButton7),
        (GamepadButton.LeftThumb, KeyCode.JoystickButton8),
        (GamepadButton.RightThumb, KeyCode.JoystickButton9),
        (GamepadButton.LeftFaceUp, KeyCode.JoystickButton10),
        (GamepadButton.LeftFaceDown, KeyCode.JoystickButton11),
        (GamepadButton.LeftFaceLeft, KeyCode.JoystickButton12),
        (GamepadButton.LeftFaceRight, KeyCode.JoystickButton13),
        (GamepadButton.LeftTrigger2, KeyCode.JoystickButton14),
        (GamepadButton.RightTrigger2, KeyCode.JoystickButton15),
    ];

    /// <summary>
    /// Index 0 is the left trigger and 1 the right; both are reset while no gamepad is connected.
    /// </summary>
    private readonly bool[] triggerMoved = new bool[2];
    private Vector2 keyTilt;
    private InputState? subscribed;

    /// <summary>
    /// Only the latest state is remembered, so call Detach before attaching another one; otherwise
    /// the earlier state keeps its handler.
    /// </summary>
    public void Attach(InputState input)
    {
        subscribed = input;
        input.VibrateRequested += Rumble;
    }

    /// <summary>
    /// Does nothing when no state is attached, so it can be called repeatedly.
    /// </summary>
    public void Detach()
    {
        if (subscribed is not null) subscribed.VibrateRequested -= Rumble;
        subscribed = null;
    }

    private static void Rumble()
    {
        if (Raylib.IsGamepadAvailable(Pad)) Raylib.SetGamepadVibration(Pad, 1f, 1f, 0.4f);
    }

    public void Poll(InputState input, int screenWidth, int screenHeight, float dt)
    {
        input.ScreenSize = new Vector2(screenWidth, screenHeight);
        foreach (var (to, from) in KeysByCode)
        {
            bool down = false;
            foreach (var key in from) down |= Raylib.IsKeyDown(key);
            input.SetKey(to, down);
        }
        // A tap shorter than a frame (pressed and let go between two polls) would be lost: the
        // press queue still has it, so it counts as held for this one frame.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if ((uint)k < (uint)ByRaylibKey.Length && ByRaylibKey[k] != KeyCode.None) input.SetKey(ByRaylibKey[k], true);

        var mouse = Raylib.GetMousePosition();
        input.SetMouse(FromTopLeft(mouse, screenHeight));
        input.SetKey(KeyCode.Mouse0, Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetKey(KeyCode.Mouse1, Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetKey(KeyCode.Mouse2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.AddScroll(wheel);

        // Extra fingers of a touch screen; finger 0 is the mouse, which the engine already treats as a touch.
        int touches = Raylib.GetTouchPointCount();
        for (int f = 1; f < 10; f++)
        {
            bool down = f < touches;
            input.SetTouch(f, down ? FromTopLeft(Raylib.GetTouchPosition(f), screenHeight) : Vector2.Zero, down);
        }

        bool pad = Raylib.IsGamepadAvailable(Pad);
        input.GamepadConnected = pad;
        Vector2 stickTilt = Vector2.Zero;
        if (pad)
        {
            foreach (var (from, to) in Buttons) input.SetKey(to, Raylib.IsGamepadButtonDown(Pad, from));
            input.SetGamepadAxis(GamepadAxis.LeftX, Raylib.GetGamepadAxisMovement(Pad, RAxis.LeftX));
            input.SetGamepadAxis(GamepadAxis.LeftY, Raylib.GetGamepadAxisMovement(Pad, RAxis.LeftY));
            float rx = Raylib.GetGamepadAxisMovement(Pad, RAxis.RightX), ry = Raylib.GetGamepadAxisMovement(Pad, RAxis.RightY);
            input.SetGamepadAxis(GamepadAxis.RightX, rx);
            input.SetGamepadAxis(GamepadAxis.RightY, ry);
            input.SetGamepadAxis(GamepadAxis.LeftTrigger, Trigger(0, Raylib.GetGamepadAxisMovement(Pad, RAxis.LeftTrigger)));
            input.SetGamepadAxis(GamepadAxis.RightTrigger, Trigger(1, Raylib.GetGamepadAxisMovement(Pad, RAxis.RightTrigger)));
            stickTilt = new Vector2(rx, -ry);
        }
        else
        {
            foreach (var (_, to) in Buttons) input.SetKey(to, false);
            for (int a = 0; a < 6; a++) input.SetGamepadAxis((GamepadAxis)a, 0f);
            triggerMoved[0] = triggerMoved[1] = false;
        }

        var keyTarget = new Vector2(
            (Raylib.IsKeyDown(KeyboardKey.Kp6) ? 1 : 0) - (Raylib.IsKeyDown(KeyboardKey.Kp4) ? 1 : 0),
            (Raylib.IsKeyDown(KeyboardKey.Kp8) ? 1 : 0) - (Raylib.IsKeyDown(KeyboardKey.Kp2) ? 1 : 0));
        keyTilt = new Vector2(Mathf.MoveTowards(keyTilt.X, keyTarget.X, TiltPerSecond * dt), Mathf.MoveTowards(keyTilt.Y, keyTarget.Y, TiltPerSecond * dt));
        var tilt = stickTilt.LengthSquared() > keyTilt.LengthSquared() ? stickTilt : keyTilt;
        input.Acceleration = TiltToAcceleration(tilt, TiltDegrees);
    }

    /// <summary>Raylib reports pointers from the top-left; the engine counts from the bottom-left.</summary>
    public static Vector2 FromTopLeft(Vector2 p, int screenHeight) => new(p.X, screenHeight - p.Y);

    /// <summary>
    /// Triggers rest at -1 and read 1 fully pressed; the engine wants 0..1. Some drivers report 0
    /// until a trigger is first touched, so a trigger counts as released until it has moved.
    /// </summary>
    private float Trigger(int which, float raw)
    {
        // Exactly 0 is the ambiguous reading. Before any movement it gives 0; once the trigger has
        // moved, the same 0 means half pressed and gives 0.5.
        if (raw != 0f) triggerMoved[which] = true;
        return triggerMoved[which] ? NormaliseTrigger(raw) : 0f;
    }

    /// <summary>
    /// Maps -1 to 0, 0 to 0.5 and 1 to 1; readings slightly outside that range are clamped.
    /// </summary>
    public static float NormaliseTrigger(float raw) => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);

    /// <summary>
    /// A phone held up in landscape like a steering wheel reads (0, -1, 0) g; leaning it right by
    /// the stick's X turns gravity onto X, tipping its top away by the stick's Y onto Z (each -1..1
    /// for up to <paramref name="fullDegrees"/>). So the tilt control reads the lean as its angle.
    /// </summary>
    public static Vector3 TiltToAcceleration(Vector2 tilt, float fullDegrees)
    {
        float k = fullDegrees * MathF.PI / 180f;
        float lean = Math.Clamp(tilt.X, -1f, 1f) * k, pitch = Math.Clamp(tilt.Y, -1f, 1f) * k;
        return new Vector3(MathF.Sin(lean) * MathF.Cos(pitch), -MathF.Cos(lean) * MathF.Cos(pitch), MathF.Sin(pitch));
    }

    private static KeyCode[] BuildLookup()
    {
        var lookup = new KeyCode[512];
        foreach (var (from, to) in Keys)
            if ((uint)from < (uint)lookup.Length) lookup[(int)from] = to;
        return lookup;
    }

    private static (KeyboardKey, KeyCode)[] BuildKeyTable()
    {
        var table = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.KpEnter, KeyCode.Return), (KeyboardKey.Pause, KeyCode.Pause), (KeyboardKey.Escape, KeyCode.Escape),
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.RightShift, KeyCode.RightShift), (KeyboardKey.LeftShift, KeyCode.LeftShift),
            (KeyboardKey.RightControl, KeyCode.RightControl), (KeyboardKey.LeftControl, KeyCode.LeftControl),
            (KeyboardKey.RightAlt, KeyCode.RightAlt), (KeyboardKey.LeftAlt, KeyCode.LeftAlt),
        };
        // These three loops rely on digits, letters and function keys being numbered consecutively
        // in both enums.
        for (int i = 0; i < 10; i++) table.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 26; i++) table.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 12; i++) table.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return table.ToArray();
    }
}
