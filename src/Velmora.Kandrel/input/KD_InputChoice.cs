namespace Velmora.Kandrel.CrossPlatformInput.PlatformSpecific;

/// <summary>Where the controls learn the player's control settings.</summary>
internal static class KD_InputChoice
{
    /// <summary>The on-screen controls are in use (the catalogue's input settings, or --touch).</summary>
    public static bool UseMobileController() => KDT_PlayerPrefs.inputData is { useMobileController: true };

    /// <summary>0 turn buttons, 1 tilt, 2 joystick, 3 steering wheel.</summary>
    public static int MobileSteeringType() => KDT_PlayerPrefs.GetMobileSteeringType();

    /// <summary>The manual gearbox is chosen.</summary>
    public static bool Manual() => KDT_PlayerPrefs.playableVehicles is { manual: true };
}
