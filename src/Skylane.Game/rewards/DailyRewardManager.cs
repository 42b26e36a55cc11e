using Skylane.Engine;

namespace Skylane.Game.Rewards;

/// <summary>The daily-reward calendar: one configuration per day, in calendar order, each day at most once.</summary>
public class DailyRewardManager : Behaviour
{
    public DailyRewardItemConfiguration[] dailyRewardItemConfigurations = [];

    public DailyRewardItemConfiguration[] DailyRewardItemConfigurations => dailyRewardItemConfigurations;
}
