using System.Globalization;
using Skylane.Engine;
using Skylane.Game.Progress;

namespace Skylane.Game.Rewards;

/// <summary>One day cell of the calendar: its caption, its coins, and the overlay once it is claimed.</summary>
public class DailyRewardItemController : Behaviour
{
    public const string ClaimedKeyPrefix = "CLAIMED_";
    public const string TimeKeyPrefix = "TIME_";

    private const double DaySeconds = 24.0 * 60.0 * 60.0;

    public Text rewardDayTxt;
    public Text rewardedCoinTxt;
    public GameObject claimedPanel;

    /// <summary>The ring that marks the day to claim next; not every cell template needs one.</summary>
    public GameObject? currentMark;

    public DayItem dayItem;

    // The keys are read every frame while the panel is open: made once per day, not per read.
    private static readonly string?[] ClaimedKeys = new string?[8];
    private static readonly string?[] TimeKeys = new string?[8];

    public string IS_CLAIMED_PPK => Keys().Claimed;

    public string SAVED_DAY_TIME_PPK => Keys().Time;

    public bool IsClaimed => PreferenceStore.GetInt(IS_CLAIMED_PPK, 0) == 1;

    public void OnSetup(DayItem dayItem, int rewardedCoins)
    {
        this.dayItem = dayItem;
        rewardDayTxt.text = Caption(dayItem);
        rewardedCoinTxt.text = rewardedCoins.ToString(CultureInfo.InvariantCulture);
        claimedPanel.SetActive(IsClaimed);
        if (dayItem == DayItem.DAY_1 && PreferenceStore.GetString(SAVED_DAY_TIME_PPK).Length == 0)
        {
            SetDayTimeValue();
        }
    }

    /// <summary>This day's 24 hours start now.</summary>
    public void SetDayTimeValue() => PreferenceStore.SetString(SAVED_DAY_TIME_PPK, StoredDateTime.Now());

    public void SetClaimReward()
    {
        PreferenceStore.SetInt(IS_CLAIMED_PPK, 1);
        ShowClaimed();
    }

    /// <summary>Show the day as claimed; the claim itself is the ledger's.</summary>
    public void ShowClaimed() => claimedPanel.SetActive(true);

    public void ResetValues()
    {
        PreferenceStore.SetInt(IS_CLAIMED_PPK, 0);
        claimedPanel.SetActive(false);
    }

    /// <summary>Seconds until this day can be claimed; 0 when it can be claimed now. The first day never waits.</summary>
    public double TimeRemains() => TimeRemains(dayItem, SAVED_DAY_TIME_PPK);

    public void SetCurrent(bool current) => currentMark?.SetActive(current);

    /// <summary>"DAY " and the day's number: DAY_3 reads DAY 3.</summary>
    public static string Caption(DayItem dayItem)
    {
        string name = dayItem.ToString();
        int underscore = name.IndexOf('_', StringComparison.Ordinal);
        return ("DAY " + (underscore < 0 ? name : name[(underscore + 1)..])).ToUpperInvariant();
    }

    public static double TimeRemains(DayItem dayItem, string stampKey)
    {
        if (dayItem == DayItem.DAY_1)
        {
            return 0.0;
        }
        double r = SecondsLeftOfDay(stampKey);
        return r <= 0.0 ? 0.0 : r;
    }

    /// <summary>
    /// Seconds left of the 24 hours that began at the stamp under <paramref name="stampKey"/>; negative once they
    /// are over. A stamp that is missing or unreadable (edited or damaged preferences) is replaced by the time now,
    /// so its day waits a full day once rather than never or at once. A stamp later than now (the clock was set
    /// back) is moved to now, so the wait is never longer than one day.
    /// </summary>
    internal static double SecondsLeftOfDay(string stampKey)
    {
        DateTime now = Clock.Now;
        string text = PreferenceStore.GetString(stampKey);
        if (!StoredDateTime.TryParse(text, out DateTime stamp))
        {
            Log.Warning($"Daily reward time \"{stampKey}\" is {(text.Length == 0 ? "missing" : $"unreadable ('{text}')")}; counting its 24 hours from now");
            PreferenceStore.SetString(stampKey, StoredDateTime.ToText(now));
            return DaySeconds;
        }
        if (stamp > now)
        {
            Log.Warning($"Daily reward time \"{stampKey}\" ({text}) is later than the clock; counting its 24 hours from now");
            PreferenceStore.SetString(stampKey, StoredDateTime.ToText(now));
            return DaySeconds;
        }
        double hoursElapsed = (now - stamp).TotalHours;
        return (24.0 - hoursElapsed) * 60.0 * 60.0;
    }

    /// <summary>"CLAIMED_" and the day's name, made once per day.</summary>
    public static string ClaimedKey(DayItem day) => KeyOf(ClaimedKeys, ClaimedKeyPrefix, day);

    /// <summary>"TIME_" and the day's name, made once per day.</summary>
    public static string TimeKey(DayItem day) => KeyOf(TimeKeys, TimeKeyPrefix, day);

    private static string KeyOf(string?[] cache, string prefix, DayItem day)
    {
        int i = (int)day;
        if ((uint)i >= (uint)cache.Length)
        {
            return prefix + day;
        }
        return cache[i] ??= prefix + day;
    }

    private (string Claimed, string Time) Keys() => (ClaimedKey(dayItem), TimeKey(dayItem));
}
