using Velmora.Engine;

namespace Velmora.Kandrel.CrossPlatformInput.PlatformSpecific;

/// <summary>Where the controls learn the player's control settings.</summary>
internal static class KD_InputChoice
{
    /// <summary>The on-screen controls are in use.</summary>
    public static bool UseMobileController() => false;

    /// <summary>0 turn buttons, 1 tilt, 2 joystick, 3 steering wheel.</summary>
    public static int MobileSteeringType() => PlayerPrefs.GetInt("Mobile Steering Type", 0);

    /// <summary>The manual gearbox is chosen.</summary>
    public static bool Manual() => false;
}
