namespace Skylane.Engine.UI;

/// <summary>
/// Where a text that does not fit its rectangle is cut, worked out from the advances of its characters, so a
/// drawing backend and the tests agree on it. Widths are in canvas units; a half unit of slack absorbs rounding.
/// </summary>
public static class TextFit
{
    private const float Slack = 0.5f;

    /// <summary>
    /// How many characters of a line to keep so that they and an ellipsis of <paramref name="ellipsisWidth"/> fit
    /// <paramref name="maxWidth"/>: a surrogate pair is kept or cut whole, and spaces before the cut go, so the
    /// ellipsis follows the last visible character. <paramref name="advances"/> gives each character's advance
    /// (0 for the second half of a pair). All of the line when it fits without an ellipsis.
    /// </summary>
    public static int EllipsisCut(ReadOnlySpan<char> chars, ReadOnlySpan<float> advances, float maxWidth, float ellipsisWidth)
    {
        int count = Math.Min(chars.Length, advances.Length);
        float total = 0f;
        for (int i = 0; i < count; i++)
        {
            total += advances[i];
        }
        if (total <= maxWidth + Slack)
        {
            return count;
        }
        float room = maxWidth - ellipsisWidth + Slack;
        float width = 0f;
        int keep = 0;
        while (keep < count && width + advances[keep] <= room)
        {
            width += advances[keep];
            keep++;
        }
        if (keep > 0 && keep < count && char.IsLowSurrogate(chars[keep]) && char.IsHighSurrogate(chars[keep - 1]))
        {
            keep--;
        }
        while (keep > 0 && char.IsWhiteSpace(chars[keep - 1]))
        {
            keep--;
        }
        return keep;
    }

    /// <summary>
    /// As <see cref="EllipsisCut(ReadOnlySpan{char}, ReadOnlySpan{float}, float, float)"/>, keeping the last
    /// <paramref name="keepEnd"/> characters after the ellipsis (a pair whole), so a suffix such as a marker stays in
    /// sight: the line shows its first <c>keep</c> characters, the ellipsis, then the characters from
    /// <paramref name="tailStart"/> on. Without room for the kept end, the end is cut as usual (<paramref name="tailStart"/>
    /// is then the line's length).
    /// </summary>
    public static int EllipsisCut(ReadOnlySpan<char> chars, ReadOnlySpan<float> advances, float maxWidth, float ellipsisWidth, int keepEnd,
        out int tailStart)
    {
        int count = Math.Min(chars.Length, advances.Length);
        tailStart = count;
        int head = EllipsisCut(chars, advances, maxWidth, ellipsisWidth);
        if (keepEnd <= 0 || head == count)
        {
            return head;
        }
        int tail = Math.Max(0, count - Math.Min(keepEnd, count));
        if (tail > 0 && tail < count && char.IsLowSurrogate(chars[tail]) && char.IsHighSurrogate(chars[tail - 1]))
        {
            tail--;
        }
        float tailWidth = 0f;
        for (int i = tail; i < count; i++)
        {
            tailWidth += advances[i];
        }
        if (tailWidth + ellipsisWidth > maxWidth + Slack)
        {
            return head;
        }
        int keep = EllipsisCut(chars[..tail], advances[..tail], maxWidth - tailWidth, ellipsisWidth);
        if (keep == tail)
        {
            // The head fits beside the kept end without a cut: nothing was too wide after all.
            return head;
        }
        tailStart = tail;
        return keep;
    }

    /// <summary>Lines of <paramref name="size"/> a rectangle of <paramref name="height"/> holds, lines <paramref name="lineStep"/> apart; at least one.</summary>
    public static int LinesThatFit(float height, float size, float lineStep)
    {
        if (lineStep <= 0f || float.IsNaN(height) || height < size)
        {
            return 1;
        }
        float more = MathF.Floor((height + Slack - size) / lineStep);
        return more >= int.MaxValue - 1 ? int.MaxValue : 1 + (int)more;
    }
}
