/// <summary>Flags the whole game shares with the ads code (one set per running game, see <see cref="AdFlags"/>).</summary>
public static class Constantss
{
    /// <summary>"0" turns off interstitial and rewarded loading; nothing in the game changes it yet.</summary>
    public static string adsRemoteConfigStatus { get => AdFlags.Current.adsRemoteConfigStatus; set => AdFlags.Current.adsRemoteConfigStatus = value; }

    public static bool isGamePaused { get => AdFlags.Current.isGamePaused; set => AdFlags.Current.isGamePaused = value; }

    /// <summary>True from an interstitial's opening until its closing.</summary>
    public static bool isAdPlaying { get => AdFlags.Current.isAdPlaying; set => AdFlags.Current.isAdPlaying = value; }

    public static bool showInterstitial { get => AdFlags.Current.showInterstitial; set => AdFlags.Current.showInterstitial = value; }
}
