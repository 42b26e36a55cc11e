namespace Skylane.Game.Flow;

/// <summary>What the player is doing; listeners (the ad policy, power-up timers) hear every change.</summary>
public enum AllGameStates
{
    Revive = 0,
    DailyRewards = 1,
    CoinsReward = 2,
    GameOver = 3,
    InGame = 4,
    UnlockSkin = 5,
    WaitingForGame = 6,
}
