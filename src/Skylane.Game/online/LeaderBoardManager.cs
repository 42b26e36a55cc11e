using Skylane.Engine;

namespace Skylane.Game.Online;

/// <summary>One entry of the online board.</summary>
public sealed class PlayerLeaderBoardData
{
    public string Name { get; set; } = "";

    public int HighScore { get; set; }
}

/// <summary>The only client of the leaderboard service.</summary>
public class LeaderBoardManager : Behaviour
{
    /// <summary>Upload the saved player name with the saved high score; fire and forget.</summary>
    public void SetPlayerLeaderBoardData()
    {
    }

    public void GetPlayerLeaderBoardData(Action<List<PlayerLeaderBoardData>>? callback)
    {
    }
}
