namespace Velmora.Kandrel;

/// <summary>
/// The race catalogue's prize money: the prize of a place for a race's current laps and racers,
/// and paying it into the balance. Worked out in 64 bits and held to the integer range, so a long
/// race with a big field, or a rich player, never sees the money wrap round to a negative sum.
/// </summary>
public static class RacePrizes
{
    public const string Complete = "COMPLETE";

    /// <summary>True while race <paramref name="r"/> still pays: not yet won, or paying every time.</summary>
    public static bool Pays(RaceData race, int r) =>
        (uint)r < (uint)race.raceNames.Length
        && (KDT_PlayerPrefs.GetRaceStatus(race.raceNames[r]) != Complete || At(race.unlimitedRewards, r));

    /// <summary>
    /// The prize for <paramref name="place"/> (1 to 3) in race <paramref name="r"/> with its current
    /// laps and racers: the base prize grown by the lap and racer multipliers; 0 for a place the
    /// field is too small to have, for places from 4th on, and for a race that no longer pays.
    /// </summary>
    public static int For(RaceData race, int r, int place)
    {
        if (place is < 1 or > 3 || !Pays(race, r)) return 0;
        long racers = At(race.numberOfRacers, r);
        if (place > 1 && racers < place) return 0;
        int[] table = place == 1 ? race.firstPrize : place == 2 ? race.secondPrize : race.thirdPrize;
        long basePrize = At(table, r);
        long laps = At(race.raceLaps, r);
        long prize = At(race.extraLapRewardMultiplier, r) * (laps - 1) * basePrize
                     + At(race.extraRacerRewardMultiplier, r) * (racers - 1) * basePrize + basePrize;
        return (int)Math.Clamp(prize, 0L, int.MaxValue);
    }

    /// <summary>Stores the three prizes of race <paramref name="r"/> for the race scene to pay.</summary>
    public static void Store(RaceData race, int r)
    {
        for (int place = 1; place <= 3; place++) KDT_PlayerPrefs.SetRaceReward(place, For(race, r, place));
    }

    /// <summary>The balance with the prize paid in, held at <see cref="int.MaxValue"/> rather than wrapping.</summary>
    public static int AddToBalance(int balance, int prize) => (int)Math.Clamp((long)balance + prize, int.MinValue, int.MaxValue);

    private static int At(int[] values, int r) => (uint)r < (uint)values.Length ? values[r] : 0;

    private static bool At(bool[] values, int r) => (uint)r < (uint)values.Length && values[r];
}
