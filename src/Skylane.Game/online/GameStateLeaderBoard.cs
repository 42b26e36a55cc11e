using Skylane.Game.Flow;

namespace Skylane.Game.Online;

/// <summary>The leaderboard screen; its list arrives with the leaderboard screen itself.</summary>
public class GameStateLeaderBoard : GameState
{
}
