using Skylane.Engine;

namespace Skylane.Game.Progress;

/// <summary>
/// The 24-hour unlock a rewarded ad gives a plane or a material style: its start is kept in the preference
/// store under "TIME_" + the name, as stored date-time text, and read against the local clock.
/// </summary>
public static class UnlockTime
{
    public const string KeyPrefix = "TIME_";

    public const double UnlockHours = 24.0;

    public static bool HasKey(string key) => PreferenceStore.HasKey(key);

    /// <summary>The unlock starts now.</summary>
    public static void Start(string key) => PreferenceStore.SetString(key, StoredDateTime.Now());

    /// <summary>
    /// Seconds left of the unlock, 0 when none are left. A missing or unreadable start (only a store cleared or
    /// edited apart from the save gives one) counts as an unlock that is over.
    /// </summary>
    public static double Remains(string key)
    {
        if (!StoredDateTime.TryParse(PreferenceStore.GetString(key), out DateTime start))
        {
            return 0.0;
        }
        double hours = (Clock.Now - start).TotalHours;
        double remains = (UnlockHours - hours) * 60.0 * 60.0;
        return remains > 0.0 ? remains : 0.0;
    }
}
