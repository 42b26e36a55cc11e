using System.Globalization;
using Skylane.Engine;

namespace Skylane.Game.Progress;

/// <summary>
/// The text form of every date-time preference: local year:month:day:hour:minute:second in plain digits
/// without leading zeros, e.g. 7 March 2024 09:05:00 is "2024:3:7:9:5:0".
/// </summary>
public static class StoredDateTime
{
    public static string ToText(DateTime time) =>
        string.Create(CultureInfo.InvariantCulture, $"{time.Year}:{time.Month}:{time.Day}:{time.Hour}:{time.Minute}:{time.Second}");

    /// <summary>The text for the local time now (<see cref="Clock.Now"/>).</summary>
    public static string Now() => ToText(Clock.Now);

    /// <summary>
    /// Read the first six ":"-separated integers as a local date and time (later pieces are ignored).
    /// False for missing pieces, non-numbers or a date that does not exist.
    /// </summary>
    public static bool TryParse(string? text, out DateTime time)
    {
        time = default;
        if (text is null)
        {
            return false;
        }
        Span<int> parts = stackalloc int[6];
        ReadOnlySpan<char> rest = text;
        for (int i = 0; i < parts.Length; i++)
        {
            if (i > 0)
            {
                int colon = rest.IndexOf(':');
                if (colon < 0)
                {
                    return false;
                }
                rest = rest[(colon + 1)..];
            }
            int end = rest.IndexOf(':');
            ReadOnlySpan<char> piece = end < 0 ? rest : rest[..end];
            if (!int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out parts[i]))
            {
                return false;
            }
        }
        int year = parts[0], month = parts[1], day = parts[2], hour = parts[3], minute = parts[4], second = parts[5];
        if (year is < 1 or > 9999 || month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month)
            || hour is < 0 or > 23 || minute is < 0 or > 59 || second is < 0 or > 59)
        {
            return false;
        }
        time = new DateTime(year, month, day, hour, minute, second, DateTimeKind.Local);
        return true;
    }

    /// <summary>As <see cref="TryParse"/>, throwing <see cref="FormatException"/> for bad text.</summary>
    public static DateTime Parse(string text) =>
        TryParse(text, out DateTime time) ? time : throw new FormatException($"'{text}' is not a stored date-time");
}
