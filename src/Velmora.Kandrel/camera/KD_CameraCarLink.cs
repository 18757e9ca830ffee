using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>What the chase camera reads from the car it follows and from the key bindings.</summary>
internal interface IKD_CameraCar
{
    /// <summary>Speed in the car's unit (miles or kilometres per hour).</summary>
    float speed { get; }

    float topSpeed { get; }

    bool nitroOn { get; }

    void NitroOn();

    void NitroOff();
}

/// <summary>Key bindings and mirror switches the camera polls.</summary>
internal static class KD_CameraSettings
{
    public static KeyCode cameraSwitchKey => KeyCode.C;
    public static KeyCode cameraSwitchJoystick => KeyCode.JoystickButton3;
    public static KeyCode lookBack => KeyCode.B;
    public static KeyCode lookBackJoystick => KeyCode.JoystickButton4;
    public static KeyCode nitroKey => KeyCode.LeftShift;
    public static KeyCode nitroJoystick => KeyCode.JoystickButton5;
    public static bool rearMirror => true;
    public static bool sideMirrors => true;
    public static bool reflectionProbe => true;
}
