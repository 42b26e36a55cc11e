using Skylane.Engine;

namespace Skylane.Game.Rewards;

/// <summary>The daily-reward calendar's configuration; the calendar arrives with the daily rewards.</summary>
public class DailyRewardManager : Behaviour
{
}
