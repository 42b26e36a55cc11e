using System.Globalization;
using System.Text;

namespace Skylane.Game.Online;

/// <summary>What a player name must be to travel through the board: one place for the rules the service enforces too.</summary>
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

    /// <summary>
    /// Whether the name holds a bidirectional control (U+061C, U+200E, U+200F, U+202A–U+202E, U+2066–U+2069): on
    /// the board such a character turns the rest of the row around, so a name could show as another one or
    /// carry the score's digits into itself.
    /// </summary>
    public static bool HasDirectionControl(string name)
    {
        foreach (char c in name)
        {
            if (IsDirectionControl(c))
            {
                return true;
            }
        }
        return false;
    }

    public static bool IsDirectionControl(char c) =>
        c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    /// <summary>
    /// Whether anything of the name is left to see once format characters (category Cf: zero-width spaces and
    /// joiners, direction marks, tags) and white space are taken out; a name without it shows as a blank row.
    /// </summary>
    public static bool HasVisibleCharacter(string name)
    {
        foreach (Rune rune in name.EnumerateRunes())
        {
            if (!Rune.IsWhiteSpace(rune) && Rune.GetUnicodeCategory(rune) != UnicodeCategory.Format)
            {
                return true;
            }
        }
        return false;
    }
}
