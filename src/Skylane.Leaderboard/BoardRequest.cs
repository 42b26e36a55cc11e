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

    /// <summary>Why <paramref name="name"/> cannot be on a board, or null when it can.</summary>
    public static string? NameProblem(string name, int maxLength) => CheckName(name, maxLength, out _);

    /// <summary>Why <paramref name="name"/> cannot be on a board, or null when it can; <paramref name="reason"/> names the rule for counting.</summary>
    public static string? CheckName(string name, int maxLength, out string reason)
    {
        reason = "empty";
        if (name.Length == 0)
        {
            return "the name is empty";
        }
        int characters = 0;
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
            characters++;
        }
        if (characters > maxLength)
        {
            reason = "too_long";
            return $"the name is longer than {maxLength} characters";
        }
        reason = "";
        return null;
    }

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
