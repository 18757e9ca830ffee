using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>Key and joystick bindings of race mode, and the touch control rig.</summary>
public sealed class InputData
{
    public enum Joystick
    {
        None = 0,
        JoystickButton0, JoystickButton1, JoystickButton2, JoystickButton3, JoystickButton4,
        JoystickButton5, JoystickButton6, JoystickButton7, JoystickButton8, JoystickButton9,
        JoystickButton10, JoystickButton11, JoystickButton12, JoystickButton13, JoystickButton14,
        JoystickButton15, JoystickButton16, JoystickButton17, JoystickButton18, JoystickButton19,
    }

    public bool useMobileController;
    public GameObject? mobileController;
    public KeyCode pauseKey, pauseJoystick;
    public KeyCode cameraSwitchKey, cameraSwitchJoystick;
    public KeyCode nitroKey, nitroJoystick;
    public KeyCode shiftUp, shiftUpJoystick, shiftDown, shiftDownJoystick;
    public KeyCode lookBack, lookBackJoystick;

    // Designer-facing companions of the joystick bindings; nothing reads them at run time.
    public Joystick _pauseJoystick, _cameraSwitchJoystick, _nitroJoystick, _shiftUpJoystick, _shiftDownJoystick, _lookBackJoystick;
}
