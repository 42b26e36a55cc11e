using Skylane.Game.Flow;

namespace Skylane.Game.Progress;

/// <summary>The plane shop; its screen arrives with the shop itself.</summary>
public class GameStateShop : GameState
{
    /// <summary>The outcome of the rewarded ad that rents the browsed plane for 24 hours.</summary>
    public virtual void UnlockSkin(bool unlocked)
    {
    }
}
