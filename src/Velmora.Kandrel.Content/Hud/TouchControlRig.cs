/*
 * Builds the touch controls as a template: one canvas holding the steering options, pedals,
 * boosts, gear, pause and camera buttons, with a KD_MobileController on its root. BuildTemplate
 * creates the controls first and then gives the controller direct references to the steering
 * options and shift buttons. The other buttons are not assigned to it and can be found only
 * through the hierarchy, so object names matter as much as the fields.
 */
using Velmora.Engine;
using Velmora.Engine.UI;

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
        // Has to come before the first object is created. The using declaration holds the
        // prototype scope open until the method returns or throws, so the whole rig falls inside
        // it.
        using var _ = GameObject.BeginPrototype();
        var rig = HudParts.Canvas(RootName, 20);
        var root = rig.Transform;
        var white = new Color(1, 1, 1, 0.22f);
        var bottomLeft = new Vector2(0, 0);
        var bottomRight = new Vector2(1, 0);

        // Steering, bottom left: each option sits in the same corner.
        var left = MakeButton("Turn Left Button", root, "<", white, bottomLeft, new Vector2(60, 60), new Vector2(190, 190));
        var right = MakeButton("Turn Right Button", root, ">", white, bottomLeft, new Vector2(290, 60), new Vector2(190, 190));
        // Overlaps the turn buttons, the joystick spanning 90 to 390 across and the buttons 60 to
        // 480, so showing two options together would make them compete for the same touches.
        var joystick = HudParts.Box("Steering Joystick", root, white, bottomLeft, new Vector2(90, 60), new Vector2(300, 300), raycast: true).GameObject;
        var knob = HudParts.Box("Knob", joystick.Transform, new Color(1, 1, 1, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120), raycast: true);
        // With a centred pivot and zero offset the knob rests in the middle of the pad, and its
        // position stands for its own centre.
        RectTransform.Of(knob.GameObject).Pivot = new Vector2(0.5f, 0.5f);
        // Fully transparent and not a raycast target, since tilt steering needs no touch; the box
        // only holds the hint, and hiding it hides the hint too.
        var tilt = HudParts.Box("Tilt Input", root, new Color(0, 0, 0, 0), bottomLeft, new Vector2(60, 60), new Vector2(420, 120)).GameObject;
        HudParts.Label("Tilt Hint", tilt.Transform, "TILT TO STEER", 34, HudParts.Ink, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 120), FontStyle.Bold);
        var wheel = HudParts.Box("Steering Wheel", root, white, bottomLeft, new Vector2(80, 50), new Vector2(320, 320), raycast: true).GameObject;
        HudParts.Label("Wheel Mark", wheel.Transform, "^", 48, HudParts.Ink, TextAnchor.UpperCenter, new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(80, 60));

        // Pedals and boosts, bottom right.
        MakeButton("Accelerate Button", root, "GAS", new Color(0.14f, 0.66f, 0.4f, 0.55f), bottomRight, new Vector2(-60, 60), new Vector2(170, 240));
        // Offsets count inwards from the right edge: GAS covers 60 to 230, BRAKE 250 to 420 and
        // the shift buttons 440 to 550, leaving gaps of 20. Widening one means moving those to its
        // left.
        MakeButton("Brake Button", root, "BRAKE", new Color(0.85f, 0.2f, 0.15f, 0.55f), bottomRight, new Vector2(-250, 60), new Vector2(170, 170));
        var nitro = MakeButton("Nitro Button", root, "NOS", new Color(0.22f, 0.71f, 1f, 0.55f), bottomRight, new Vector2(-60, 330), new Vector2(170, 110));
        nitro.AddComponent<EventTrigger>();
        var up = MakeButton("Shift Up Button", root, "+", white, bottomRight, new Vector2(-440, 150), new Vector2(110, 80));
        var down = MakeButton("Shift Down Button", root, "-", white, bottomRight, new Vector2(-440, 60), new Vector2(110, 80));
        up.AddComponent<EventTrigger>();
        down.AddComponent<EventTrigger>();
        var pause = MakeButton("Pause Button", root, "II", white, new Vector2(1, 1), new Vector2(-40, -40), new Vector2(100, 100));
        pause.AddComponent<EventTrigger>();
        MakeButton("Camera Button", root, "CAM", white, new Vector2(1, 1), new Vector2(-160, -40), new Vector2(100, 100));

        // Added last, once the objects it refers to exist. A new steering option needs its own
        // field set here.
        var controller = rig.AddComponent<KD_MobileController>();
        controller.turnLeftButton = left;
        controller.turnRightButton = right;
        controller.steeringJoystick = joystick;
        controller.tiltInput = tilt;
        controller.steeringWheel = wheel;
        controller.shiftUpButton = up;
        controller.shiftDownButton = down;
        return rig;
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
