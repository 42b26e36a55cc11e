/*
 * Pins how WebRequest.EscapeURL encodes text for a URL path: a space becomes a plus sign, letters,
 * digits and a few marks stay, and other UTF-8 bytes become lowercase percent escapes. A table
 * covers chosen strings, and a loop covers the whole ASCII range.
 */
namespace Skylane.Engine.Tests.Net;

public sealed class EscapeUrlTests
{
    /// <summary>
    /// Escaping works on bytes, not characters: ë is two bytes and gives %c3%ab. Null gives an
    /// empty string.
    /// </summary>
    [Theory]
    [InlineData("Ace Pilot", "Ace+Pilot")]
    [InlineData("a/b", "a%2fb")]
    [InlineData("Zoë", "Zo%c3%ab")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("  ", "++")]
    [InlineData("a+b", "a%2bb")]
    [InlineData("100%", "100%25")]
    [InlineData("x|y\nz", "x%7cy%0az")]
    [InlineData("(Ace)*-._~", "(Ace)*-._~")]
    [InlineData("..", "..")]
    [InlineData("✈", "%e2%9c%88")]
    [InlineData("\u007f\u0000", "%7f%00")]
    public void Escapes_names_for_a_path_segment(string? text, string expected)
    {
        Assert.Equal(expected, WebRequest.EscapeURL(text));
    }

    [Fact]
    public void Every_ascii_byte_is_kept_escaped_or_turned_into_plus_by_its_class()
    {
        const string escapedPunctuation = "!\"#$%&'+,/:;<=>?@[\\]^`{|}";
        const string keptPunctuation = "()*-._~";
        // With the 7 kept marks this makes 32, the full set of ASCII punctuation.
        Assert.Equal(25, escapedPunctuation.Length);
        for (int b = 0; b < 0x80; b++)
        {
            char c = (char)b;
            string expected;
            if (c == ' ')
            {
                expected = "+";
            }
            else if (char.IsAsciiLetterOrDigit(c) || keptPunctuation.Contains(c))
            {
                expected = c.ToString();
            }
            else
            {
                // Fails when a character is missing from both lists, instead of assuming it is
                // escaped.
                Assert.True(b < 0x20 || b == 0x7F || escapedPunctuation.Contains(c), $"byte 0x{b:x2} falls in no class");
                expected = $"%{b:x2}";
            }
            Assert.Equal(expected, WebRequest.EscapeURL(c.ToString()));
        }
    }
}
