namespace Velmora.Kandrel;

/// <summary>The race clock as the timer shows it: "mm:ss.fff".</summary>
internal static class RaceClockText
{
    public static string Format(int minutes, int seconds, int milliseconds) =>
        string.Create(9, (minutes, seconds, milliseconds), static (chars, t) =>
        {
            chars[0] = Digit(t.minutes / 10);
            chars[1] = Digit(t.minutes);
            chars[2] = ':';
            chars[3] = Digit(t.seconds / 10);
            chars[4] = Digit(t.seconds);
            chars[5] = '.';
            chars[6] = Digit(t.milliseconds / 100);
            chars[7] = Digit(t.milliseconds / 10);
            chars[8] = Digit(t.milliseconds);
        });

    private static char Digit(int value) => (char)('0' + value % 10);
}
