namespace Skylane.Game.Online;

/// <summary>One entry of the online board.</summary>
public sealed class PlayerLeaderBoardData
{
    /// <summary>The player name exactly as the service returned it.</summary>
    public string Name { get; set; } = "";

    public int HighScore { get; set; }

    public void SetName(string name) => Name = name;

    public void SetHighScore(int highScore) => HighScore = highScore;
}

/// <summary>Orders board entries highest score first.</summary>
public sealed class PlayerLeaderBoardDataComparer : IComparer<PlayerLeaderBoardData>
{
    public int Compare(PlayerLeaderBoardData? x, PlayerLeaderBoardData? y)
    {
        // No entry sorts after every entry, so a stray null cannot take first place.
        if (x is null || y is null)
        {
            return x is null ? (y is null ? 0 : 1) : -1;
        }
        if (x.HighScore < y.HighScore)
        {
            return 1;
        }
        return x.HighScore > y.HighScore ? -1 : 0;
    }
}
