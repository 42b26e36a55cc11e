using System.Globalization;
using System.Net;
using System.Text;

namespace Skylane.Leaderboard;

internal enum BoardRequestKind
{
    Unknown = 0,

    /// <summary>{base}{publicCode}/pipe</summary>
    Board = 1,

    /// <summary>{base}{privateCode}/add-pipe/{escapedName}/{score}</summary>
    Upload = 2,
}

/// <summary>
/// A request target split into the protocol's parts. It is read from the target exactly as sent, not from the
/// routed path: the server's path decoding keeps "%2f" escaped, leaves "+" alone and removes ".." segments, so
/// names such as "a/b", "Ace Pilot" or ".." would arrive changed.
/// </summary>
internal readonly record struct BoardRequest(BoardRequestKind Kind, string Code, string NameSegment, string ScoreSegment)
{
    private static readonly BoardRequest Unknown = new(BoardRequestKind.Unknown, "", "", "");

    public static BoardRequest Parse(string rawTarget, string basePath)
    {
        ReadOnlySpan<char> target = rawTarget.AsSpan();
        int query = target.IndexOfAny('?', '#');
        if (query >= 0)
        {
            target = target[..query];
        }
        if (target.Length > 0 && target[0] != '/')
        {
            // Absolute form ("http://host/lb/…"), as a proxy may send it.
            int scheme = target.IndexOf("://", StringComparison.Ordinal);
            int path = scheme < 0 ? -1 : target[(scheme + 3)..].IndexOf('/');
            if (path < 0)
            {
                return Unknown;
            }
            target = target[(scheme + 3 + path)..];
        }
        if (!target.StartsWith(basePath, StringComparison.Ordinal))
        {
            return Unknown;
        }
        ReadOnlySpan<char> rest = target[basePath.Length..];

        Span<Range> parts = stackalloc Range[5];
        int count = rest.Split(parts, '/');
        if (count == 2 && rest[parts[1]].SequenceEqual("pipe") && !rest[parts[0]].IsEmpty)
        {
            return new BoardRequest(BoardRequestKind.Board, rest[parts[0]].ToString(), "", "");
        }
        if (count == 4 && rest[parts[1]].SequenceEqual("add-pipe") && !rest[parts[0]].IsEmpty)
        {
            return new BoardRequest(BoardRequestKind.Upload, rest[parts[0]].ToString(), rest[parts[2]].ToString(), rest[parts[3]].ToString());
        }
        return Unknown;
    }
}

/// <summary>What a name on the board may be, and how an upload's name and score segments are read.</summary>
internal static class BoardEntryRules
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Decode an escaped name segment ("+" is a space, "%hh" a byte, the bytes UTF-8) and check it: not empty, no
    /// "|" and no control character (either would break the board text for every reader), at most
    /// <paramref name="maxLength"/> characters. Spaces are kept as sent: the game stores names untrimmed.
    /// </summary>
    public static bool TryReadName(string segment, int maxLength, out string name, out string problem, out string reason)
    {
        name = "";
        reason = "";
        byte[] escaped = Encoding.ASCII.GetBytes(segment);
        byte[] bytes = WebUtility.UrlDecodeToBytes(escaped, 0, escaped.Length) ?? [];
        try
        {
            name = StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            problem = "the name is not valid UTF-8";
            reason = "not_utf8";
            return false;
        }
        problem = CheckName(name, maxLength, out reason) ?? "";
        return problem.Length == 0;
    }

    /// <summary>
    /// Why a stored name cannot go into a board text ("|" or a control character would break the text for every
    /// reader), or null when it can. Looser than <see cref="CheckName"/>: an entry stored before a rule was added
    /// is still served.
    /// </summary>
    public static string? TextProblem(string name)
    {
        foreach (Rune rune in name.EnumerateRunes())
        {
            if (rune.Value == '|')
            {
                return "the name holds \"|\"";
            }
            if (Rune.IsControl(rune))
            {
                return "the name holds a control character";
            }
        }
        return null;
    }

    /// <summary>
    /// Why <paramref name="name"/> cannot be uploaded, or null when it can; <paramref name="reason"/> names the rule
    /// for counting. Besides what would break the board text: a name must show something once invisible characters
    /// (format characters, Unicode category Cf, and white space) are set aside, and may hold no character that
    /// changes the direction of the text around it (it would turn the rest of a board line around). The game's
    /// name form applies the same rule.
    /// </summary>
    public static string? CheckName(string name, int maxLength, out string reason)
    {
        reason = "empty";
        if (name.Length == 0)
        {
            return "the name is empty";
        }
        int characters = 0;
        bool visible = false;
        foreach (Rune rune in name.EnumerateRunes())
        {
            if (rune.Value == '|')
            {
                reason = "pipe";
                return "the name holds \"|\"";
            }
            if (Rune.IsControl(rune))
            {
                reason = "control";
                return "the name holds a control character";
            }
            if (IsDirectionControl(rune.Value))
            {
                reason = "bidi";
                return "the name holds a bidirectional control character";
            }
            visible |= !Rune.IsWhiteSpace(rune) && Rune.GetUnicodeCategory(rune) != UnicodeCategory.Format;
            characters++;
        }
        if (!visible)
        {
            reason = "invisible";
            return "the name has no visible character";
        }
        if (characters > maxLength)
        {
            reason = "too_long";
            return $"the name is longer than {maxLength} characters";
        }
        reason = "";
        return null;
    }

    /// <summary>The bidirectional controls: the Arabic letter mark, the two marks, the embeddings and overrides, the isolates.</summary>
    internal static bool IsDirectionControl(int codePoint) =>
        codePoint is 0x061C or 0x200E or 0x200F or (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069);

    /// <summary>A 32-bit decimal score: an optional "-" and digits, nothing else.</summary>
    public static bool TryReadScore(string segment, out int score)
    {
        score = 0;
        ReadOnlySpan<char> digits = segment.StartsWith('-') ? segment.AsSpan(1) : segment.AsSpan();
        if (digits.IsEmpty || digits.ContainsAnyExceptInRange('0', '9'))
        {
            return false;
        }
        return int.TryParse(segment, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out score);
    }

    /// <summary>A name as a log line may show it: shortened, with anything unprintable replaced.</summary>
    public static string ForLog(string name)
    {
        var sb = new StringBuilder(Math.Min(name.Length, 40) + 3);
        sb.Append('"');
        int shown = 0;
        foreach (Rune rune in name.EnumerateRunes())
        {
            if (shown++ == 40)
            {
                sb.Append('…');
                break;
            }
            sb.Append(Rune.IsControl(rune) ? "?" : rune.ToString());
        }
        return sb.Append('"').ToString();
    }
}
