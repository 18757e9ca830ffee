/*
 * Holds the race catalogue and the current race's values as plain fields, without logic.
 * KDT_PlayerPrefs loads one instance per running game and gives the same object to every caller,
 * so a value written in one scene is still there in the next. Nothing here reaches saved progress
 * by itself.
 */
using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>The race catalogue with its rewards, and the race being run.</summary>
public sealed class RaceData
{
    public enum Switch
    {
        Off = 0,
        On = 1,
    }

    public int numberOfRaces;
    public string[] raceNames = [];
    public Texture2D?[] raceImages = [];
    public bool[] raceLocked = [];
    public int[] unlockAmount = [];
    public bool[] unlimitedRewards = [];
    public int[] firstPrize = [], secondPrize = [], thirdPrize = [];
    public int raceNumber;
    public int[] raceLaps = [];
    public int[] lapLimit = [];
    /// <summary>
    /// Starts with three zero entries, unlike the other arrays, which start empty.
    /// </summary>
    public int[] raceRewards = new int[3];
    public int[] numberOfRacers = [];
    public int[] racerLimit = [];
    public int vehicleNumber;
    public float bestRaceTime = 9999.99f;
    public float bestLapTime = 9999.99f;
    public int currency;
    public Switch purchaseLevelUnlock;
    public Switch autoUnlockNextRace;
    public string lockButtonText = "";
    public float wrongWayDelay;
    public float[] readyTime = [];
    public int[] extraLapRewardMultiplier = [], extraRacerRewardMultiplier = [];
    public bool[] showWaypoints = [];
    public bool[] showWaypointArrow = [];
}
