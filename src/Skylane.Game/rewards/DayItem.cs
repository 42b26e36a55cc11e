namespace Skylane.Game.Rewards;

/// <summary>A day of the reward calendar. Its name is part of the day's preference keys and of its caption.</summary>
public enum DayItem
{
    DAY_1 = 0,
    DAY_2 = 1,
    DAY_3 = 2,
    DAY_4 = 3,
    DAY_5 = 4,
    DAY_6 = 5,
    DAY_7 = 6,
    DAY_8 = 7,
}
