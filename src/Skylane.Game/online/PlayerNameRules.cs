namespace Skylane.Game.Online;

/// <summary>What a player name must be to travel through the board: one place for the limit the service enforces too.</summary>
public static class PlayerNameRules
{
    /// <summary>
    /// Longest name the leaderboard service stores, counted in UTF-16 code units (string length), which is never
    /// fewer than the characters a service may count, so a name allowed here is never too long there.
    /// </summary>
    public const int MaxLength = 32;

    /// <summary>
    /// Whether the board text can carry the name: one board line is "name|score", so a "|", a line feed or any
    /// other control character would split or corrupt it for every reader; a lone surrogate cannot be encoded
    /// and would reach the board as a different name from the one saved.
    /// </summary>
    public static bool CanTravel(string name)
    {
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (c == '|' || char.IsControl(c))
            {
                return false;
            }
            if (char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
            {
                i++;
                continue;
            }
            if (char.IsSurrogate(c))
            {
                return false;
            }
        }
        return true;
    }

    public static bool IsTooLong(string name) => name.Length > MaxLength;
}
