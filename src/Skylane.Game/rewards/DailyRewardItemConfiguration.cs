namespace Skylane.Game.Rewards;

/// <summary>One day of the calendar and the coins it gives.</summary>
[Serializable]
public sealed class DailyRewardItemConfiguration
{
    public DayItem DayItem;
    public int RewardedCoins;

    public DailyRewardItemConfiguration()
    {
    }

    public DailyRewardItemConfiguration(DayItem dayItem, int rewardedCoins)
    {
        DayItem = dayItem;
        RewardedCoins = rewardedCoins;
    }

    public DayItem GetDayItem => DayItem;

    public int GetRewardedCoins => RewardedCoins;
}
