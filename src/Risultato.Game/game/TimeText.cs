using System.Globalization;

namespace Risultato.Game.Game;

/// <summary>
/// How every time is written, wherever it is shown (the level stopwatch, the level-complete popup, the daily
/// result, its copied line and the boards): "m:ss.hh" (minutes, seconds, hundredths, "0:07.25", "12:04.50")
/// under an hour and "h:mm:ss.hh" after. Hundredths are cut, never rounded up, so the stopwatch never shows
/// a hundredth that has not passed and a time written from seconds and from milliseconds reads the same.
/// </summary>
public static class TimeText
{
    /// <summary>Longest text <see cref="Write(long, Span{char})"/> writes ("596523:14:07.99" for int.MaxValue ms has 15 chars).</summary>
    public const int MaxLength = 24;

    public static string FromMilliseconds(long milliseconds)
    {
        Span<char> buffer = stackalloc char[MaxLength];
        int n = Write(milliseconds, buffer);
        return new string(buffer[..n]);
    }

    public static string FromSeconds(float seconds) => FromMilliseconds(SecondsToMilliseconds(seconds));

    /// <summary>Whole milliseconds of a stopwatch in seconds, cut; 0 for a negative or NaN reading.</summary>
    public static long SecondsToMilliseconds(float seconds)
    {
        if (!(seconds > 0f)) return 0;
        double ms = Math.Floor((double)seconds * 1000.0);
        return ms >= long.MaxValue / 2 ? long.MaxValue / 2 : (long)ms;
    }

    /// <summary>Writes the time into <paramref name="destination"/> (at least <see cref="MaxLength"/> chars) and returns its length; allocates nothing.</summary>
    public static int Write(long milliseconds, Span<char> destination)
    {
        long ms = Math.Max(0, milliseconds);
        long hundredths = ms / 10 % 100;
        long totalSeconds = ms / 1000;
        long seconds = totalSeconds % 60;
        long totalMinutes = totalSeconds / 60;
        int n = 0;
        if (totalMinutes >= 60)
        {
            n += WriteNumber(totalMinutes / 60, destination[n..]);
            destination[n++] = ':';
            n += WriteTwo(totalMinutes % 60, destination[n..]);
        }
        else
        {
            n += WriteNumber(totalMinutes, destination[n..]);
        }
        destination[n++] = ':';
        n += WriteTwo(seconds, destination[n..]);
        destination[n++] = '.';
        n += WriteTwo(hundredths, destination[n..]);
        return n;
    }

    private static int WriteTwo(long v, Span<char> destination)
    {
        destination[0] = (char)('0' + v / 10);
        destination[1] = (char)('0' + v % 10);
        return 2;
    }

    private static int WriteNumber(long v, Span<char> destination)
    {
        v.TryFormat(destination, out int written, default, CultureInfo.InvariantCulture);
        return written;
    }
}
