using Skylane.Engine;

namespace Skylane.Engine.Tests.UI;

public sealed class TextFitTests
{
    // Every character advances 10 units but the pair's second half (0); the ellipsis is 10 wide.
    private static float[] Advances(string s)
    {
        var a = new float[s.Length];
        for (int i = 0; i < s.Length; i++)
        {
            a[i] = i > 0 && char.IsLowSurrogate(s[i]) && char.IsHighSurrogate(s[i - 1]) ? 0f : 10f;
        }
        return a;
    }

    public static TheoryData<string, float, string> Cuts => new()
    {
        // The whole line fits, to the unit and within the half unit of slack: nothing is cut.
        { "abcd", 40f, "abcd" },
        { "abcd", 39.6f, "abcd" },
        // One character too many: as many as leave room for the ellipsis stay.
        { "abcde", 40f, "abc" },
        { "abcdefghijklmnopqrstuvwxyz012345", 150f, "abcdefghijklmn" },
        // A space before the cut goes, so the ellipsis follows the last visible character.
        { "ab  cdefgh", 50f, "ab" },
        // A character outside the basic plane is kept or cut whole, never halved.
        { "ab\U0001F600cdef", 40f, "ab\U0001F600" },
        { "abc\U0001F600def", 40f, "abc" },
        // Too narrow for even one character and the ellipsis: only the ellipsis remains.
        { "abc", 15f, "" },
        { "", 0f, "" },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_line_too_wide_keeps_what_leaves_room_for_the_ellipsis(string line, float width, string kept)
    {
        int keep = TextFit.EllipsisCut(line, Advances(line), width, 10f);
        Assert.Equal(kept, line[..keep]);
    }

    public static TheoryData<string, float, int, string> Tails => new()
    {
        // A name cut before its marker, which stays after the ellipsis.
        { "Wilhelmina(Me)", 100f, 4, "Wilhe…(Me)" },
        // It fits whole: no cut, nothing moves.
        { "Ace(Me)", 100f, 4, "Ace(Me)" },
        // No room for the marker and the ellipsis: the end is cut as usual.
        { "Wilhelmina(Me)", 45f, 4, "Wil…" },
        // A pair at the edge of the kept end is kept whole.
        { "abcdefgh\U0001F600x", 80f, 2, "abcde…\U0001F600x" },
    };

    [Theory]
    [MemberData(nameof(Tails))]
    public void A_cut_can_keep_the_end_of_the_line_after_its_ellipsis(string line, float width, int keepEnd, string shown)
    {
        int keep = TextFit.EllipsisCut(line, Advances(line), width, 10f, keepEnd, out int tail);
        string result = keep == line.Length ? line : line[..keep] + "\u2026" + line[tail..];
        Assert.Equal(shown, result);
    }

    [Theory]
    // height, size, line step → lines
    [InlineData(50f, 50f, 56f, 1)]
    [InlineData(105f, 50f, 56f, 1)]
    [InlineData(106f, 50f, 56f, 2)]
    [InlineData(498f, 50f, 56f, 9)]
    [InlineData(497f, 50f, 56f, 8)]
    // A rectangle lower than one line still shows one line.
    [InlineData(20f, 50f, 56f, 1)]
    [InlineData(float.NaN, 50f, 56f, 1)]
    [InlineData(100f, 50f, 0f, 1)]
    public void The_lines_that_fit_a_rectangle(float height, float size, float step, int lines) =>
        Assert.Equal(lines, TextFit.LinesThatFit(height, size, step));
}
