using Skylane.Game.Flow;

namespace Skylane.Game.Progress;

/// <summary>The plane shop; its screen arrives with the shop itself.</summary>
public class GameStateShop : GameState
{
}
