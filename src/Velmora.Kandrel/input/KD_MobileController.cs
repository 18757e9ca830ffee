using Velmora.Engine;
using Velmora.Kandrel.CrossPlatformInput.PlatformSpecific;

namespace Velmora.Kandrel;

/// <summary>
/// The on-screen control rig. Each time it becomes active it shows the steering control the
/// player chose in the settings, and the gear buttons only with the manual gearbox.
/// </summary>
public sealed class KD_MobileController : Behaviour
{
    public GameObject? turnLeftButton;
    public GameObject? turnRightButton;
    public GameObject? steeringJoystick;
    public GameObject? tiltInput;
    public GameObject? steeringWheel;
    public GameObject? shiftUpButton;
    public GameObject? shiftDownButton;

    public override void OnEnable() => EnableControlRig(KD_InputChoice.UseMobileController());

    public void EnableControlRig(bool enabled)
    {
        foreach (var child in Transform.Children) child.GameObject.SetActive(enabled);

        steeringJoystick?.SetActive(false);
        turnLeftButton?.SetActive(false);
        turnRightButton?.SetActive(false);
        tiltInput?.SetActive(false);
        steeringWheel?.SetActive(false);

        switch (KD_InputChoice.MobileSteeringType())
        {
            case 0:
                turnLeftButton?.SetActive(true);
                turnRightButton?.SetActive(true);
                break;
            case 1:
                tiltInput?.SetActive(true);
                break;
            case 2:
                steeringJoystick?.SetActive(true);
                break;
            case 3:
                steeringWheel?.SetActive(true);
                break;
        }

        bool manual = KD_InputChoice.Manual();
        shiftUpButton?.SetActive(manual);
        shiftDownButton?.SetActive(manual);
    }
}
