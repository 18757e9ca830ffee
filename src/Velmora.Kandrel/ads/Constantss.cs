/// <summary>Flags the whole game shares with the ads code.</summary>
public static class Constantss
{
    /// <summary>"0" turns off interstitial and rewarded loading; nothing in the game changes it yet.</summary>
    public static string adsRemoteConfigStatus = "1";

    public static bool isGamePaused;

    /// <summary>True from an interstitial's opening until its closing.</summary>
    public static bool isAdPlaying;

    public static bool showInterstitial = true;

    internal static void Reset()
    {
        adsRemoteConfigStatus = "1";
        isGamePaused = false;
        isAdPlaying = false;
        showInterstitial = true;
    }
}
