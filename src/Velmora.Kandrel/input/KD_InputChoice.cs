namespace Velmora.Kandrel.CrossPlatformInput.PlatformSpecific;

/// <summary>Where the input registry and the camera learn whether the on-screen controls are in use.</summary>
internal static class KD_InputChoice
{
    public static bool UseMobileController() => false;
}
