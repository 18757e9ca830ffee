using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel.CrossPlatformInput.PlatformSpecific;

namespace Velmora.Kandrel.Content.Hud;

/// <summary>
/// The on-screen control rig that race scenes create when touch controls are on: the four
/// steering controls (one shown at a time), pedals, nitro, gear buttons and pause. The car wires
/// its nitro and gear calls into "Nitro Button", "Shift Up Button" and "Shift Down Button".
/// </summary>
public static class TouchControlRig
{
    /// <summary>
    /// Differs from RootName, which is the name the built root object itself carries.
    /// </summary>
    public const string TemplateName = "Mobile Controller";
    public const string RootName = "Player Input";

    /// <summary>Builds the template (outside every scene); instantiate it to use it.</summary>
    public static GameObject BuildTemplate()
    {
        using var _ = GameObject.BeginPrototype();
        var rig = HudParts.Canvas(RootName, 20);
        var root = rig.Transform;
        var white = new Color(1, 1, 1, 0.22f);
        var bottomLeft = new Vector2(0, 0);
        var bottomRight = new Vector2(1, 0);

        // Steering, bottom left: each option sits in the same corner.
        var left = MakeButton("Turn Left Button", root, "<", white, bottomLeft, new Vector2(60, 60), new Vector2(190, 190));
        var right = MakeButton("Turn Right Button", root, ">", white, bottomLeft, new Vector2(290, 60), new Vector2(190, 190));
        TurnButton(left, -1f);
        TurnButton(right, 1f);

        var joystick = HudParts.Box("Steering Joystick", root, white, bottomLeft, new Vector2(90, 60), new Vector2(300, 300), raycast: true);
        joystick.Texture = Disc(false);
        var knob = HudParts.Box("Knob", joystick.Transform, new Color(1, 1, 1, 0.6f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(130, 130), raycast: true);
        RectTransform.Of(knob.GameObject).Pivot = new Vector2(0.5f, 0.5f);
        knob.Texture = Disc(true);
        var stick = knob.GameObject.AddComponent<KD_Joystick>();
        stick.axesToUse = KD_Joystick.AxisOption.OnlyHorizontal;
        stick.MovementRange = JoystickReach;

        var tilt = HudParts.Box("Tilt Input", root, new Color(0, 0, 0, 0), bottomLeft, new Vector2(60, 60), new Vector2(420, 120)).GameObject;
        HudParts.Label("Tilt Hint", tilt.Transform, "TILT TO STEER", 34, HudParts.Ink, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 120), FontStyle.Bold);
        tilt.AddComponent<KD_TiltInput>().mapping = new KD_TiltInput.AxisMapping { type = KD_TiltInput.MappingType.NamedAxis, axisName = "Horizontal" };

        var wheelFrame = HudParts.Child("Steering Wheel", root);
        RectTransform.Of(wheelFrame).Place(bottomLeft, new Vector2(80, 50), new Vector2(320, 320), bottomLeft);
        var wheelImage = HudParts.Box("Wheel", wheelFrame.Transform, new Color(1, 1, 1, 0.55f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 320), raycast: true);
        wheelImage.Texture = SteeringWheelPicture();
        var wheel = wheelFrame;
        wheel.AddComponent<KD_UISteeringWheel>().steeringWheel = wheelImage;

        // Pedals and boosts, bottom right.
        var gas = MakeButton("Accelerate Button", root, "GAS", new Color(0.14f, 0.66f, 0.4f, 0.55f), bottomRight, new Vector2(-60, 60), new Vector2(170, 240));
        var brake = MakeButton("Brake Button", root, "BRAKE", new Color(0.85f, 0.2f, 0.15f, 0.55f), bottomRight, new Vector2(-250, 60), new Vector2(170, 170));
        Pedal(gas, positive: true);
        Pedal(brake, positive: false);
        var nitro = MakeButton("Nitro Button", root, "NOS", new Color(0.22f, 0.71f, 1f, 0.55f), bottomRight, new Vector2(-60, 330), new Vector2(170, 110));
        nitro.AddComponent<EventTrigger>();
        var up = MakeButton("Shift Up Button", root, "+", white, bottomRight, new Vector2(-440, 150), new Vector2(110, 80));
        var down = MakeButton("Shift Down Button", root, "-", white, bottomRight, new Vector2(-440, 60), new Vector2(110, 80));
        up.AddComponent<EventTrigger>();
        down.AddComponent<EventTrigger>();
        var pause = MakeButton("Pause Button", root, "II", white, new Vector2(1, 1), new Vector2(-40, -40), new Vector2(100, 100));
        pause.AddComponent<EventTrigger>();
        MakeButton("Camera Button", root, "CAM", white, new Vector2(1, 1), new Vector2(-160, -40), new Vector2(100, 100));

        var controller = rig.AddComponent<KD_MobileController>();
        controller.turnLeftButton = left;
        controller.turnRightButton = right;
        controller.steeringJoystick = joystick.GameObject;
        controller.tiltInput = tilt;
        controller.steeringWheel = wheel;
        controller.shiftUpButton = up;
        controller.shiftDownButton = down;
        return rig;
    }

    /// <summary>How far the joystick's knob travels, in screen units.</summary>
    public const int JoystickReach = 90;

    // Held, the button leans "Horizontal" toward its side; let go, the neutral event straightens it
    // (the button itself takes only one step back).
    private static void TurnButton(GameObject button, float side)
    {
        var lean = button.AddComponent<KD_AxisTouchButton>();
        lean.axisName = "Horizontal";
        lean.axisValue = side;
        var relay = button.AddComponent<KD_ButtonHandler>();
        relay.Name = "Horizontal";
        On(button.AddComponent<EventTrigger>(), EventTriggerType.PointerUp, relay, nameof(KD_ButtonHandler.SetAxisNeutralState));
    }

    // One pedal axis: gas pushes "Vertical" to +1, brake (and reverse) to -1, either lets it go.
    private static void Pedal(GameObject button, bool positive)
    {
        var relay = button.AddComponent<KD_ButtonHandler>();
        relay.Name = "Vertical";
        var trigger = button.AddComponent<EventTrigger>();
        On(trigger, EventTriggerType.PointerDown, relay, positive ? nameof(KD_ButtonHandler.SetAxisPositiveState) : nameof(KD_ButtonHandler.SetAxisNegativeState));
        On(trigger, EventTriggerType.PointerUp, relay, nameof(KD_ButtonHandler.SetAxisNeutralState));
    }

    // Calls by name follow the template into each clone; a lambda would keep calling the template.
    private static void On(EventTrigger trigger, EventTriggerType type, Behaviour target, string method)
    {
        var entry = new EventTrigger.Entry(type);
        entry.Callback.AddPersistent(target, method);
        trigger.Triggers.Add(entry);
    }

    private static Texture2D Disc(bool solid)
    {
        const int n = 128;
        var t = new Texture2D(n, n, solid ? "Joystick Knob" : "Joystick Base");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                float r = MathF.Sqrt(dx * dx + dy * dy) / (n / 2f);
                float edge = Mathf.Clamp01((1f - r) * 30f);
                float a = solid ? edge : edge * (r > 0.9f ? 1f : 0.35f);
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        t.Apply();
        return t;
    }

    /// <summary>A rim, three spokes and a hub, with a mark at the top so a turn shows.</summary>
    private static Texture2D SteeringWheelPicture()
    {
        const int n = 256;
        var t = new Texture2D(n, n, "Steering Wheel");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n * 2f - 1f, v = 1f - (y + 0.5f) / n * 2f;
                float r = MathF.Sqrt(u * u + v * v);
                float rim = Mathf.Clamp01((r - 0.78f) * 40f) * Mathf.Clamp01((0.97f - r) * 40f);
                float hub = Mathf.Clamp01((0.22f - r) * 40f);
                // Spokes to the left, the right and down.
                float spoke = r < 0.8f && (MathF.Abs(v) < 0.07f || (v < 0f && MathF.Abs(u) < 0.07f)) ? 1f : 0f;
                bool mark = r > 0.76f && r < 0.99f && MathF.Abs(u) < 0.07f && v > 0f;
                float a = MathF.Max(MathF.Max(rim, hub), spoke);
                var c = mark ? HudParts.Accent : Color.White;
                t.SetPixel(x, y, c.WithAlpha(mark ? 1f : a));
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// The image behind the button takes the touches, so raycast is on. The caption fills the same
    /// size but ignores touches, so a press on the text still lands on the button.
    /// </summary>
    private static GameObject MakeButton(string name, Transform parent, string caption, Color colour, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var image = HudParts.Box(name, parent, colour, anchor, position, size, raycast: true);
        image.GameObject.AddComponent<Button>();
        HudParts.Label("Caption", image.Transform, caption, 40, HudParts.Ink, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero, size, FontStyle.Bold);
        return image.GameObject;
    }
}
