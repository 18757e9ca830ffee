namespace Velmora.Kandrel;

/// <summary>The race clock as the timer shows it: "mm:ss.fff".</summary>
internal static class RaceClockText
{
    /// <summary>Writes the clock into the first nine characters of <paramref name="chars"/>.</summary>
    public static void Write(Span<char> chars, int minutes, int seconds, int milliseconds)
    {
        chars[0] = Digit(minutes / 10);
        chars[1] = Digit(minutes);
        chars[2] = ':';
        chars[3] = Digit(seconds / 10);
        chars[4] = Digit(seconds);
        chars[5] = '.';
        chars[6] = Digit(milliseconds / 100);
        chars[7] = Digit(milliseconds / 10);
        chars[8] = Digit(milliseconds);
    }

    private static char Digit(int value) => (char)('0' + value % 10);
}
