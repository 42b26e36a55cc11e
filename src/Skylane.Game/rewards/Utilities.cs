using System.Globalization;

namespace Skylane.Game.Rewards;

public static class Utilities
{
    /// <summary>
    /// A countdown as hours:minutes:seconds in plain digits, unpadded, hours not wrapped into days. Hours and
    /// minutes are truncated, the seconds rounded (halves to even), so 59.6 s reads 0:0:60 and 125.4 s 0:2:5.
    /// </summary>
    public static string SecondsToTimeFormat(double seconds)
    {
        int total = (int)seconds;
        int hours = total / 3600;
        int minutes = (total - hours * 3600) / 60;
        long secs = (long)Math.Round(seconds % 60.0, MidpointRounding.ToEven);
        return string.Create(CultureInfo.InvariantCulture, $"{hours}:{minutes}:{secs}");
    }
}
