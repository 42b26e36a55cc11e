using Skylane.Engine;

namespace Skylane.Game.Collectibles;

/// <summary>Power-up timers and flags. The pickups and their timers arrive with the power-ups themselves.</summary>
public class PowerUpManager : Behaviour
{
    public bool timesScoreOn;
}
