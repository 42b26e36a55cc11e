/*
 * Compares Text.SetNumber with ordinary number formatting, for both its double and its long
 * overload and under several cultures. It also follows the label's Version through repeated and
 * changed values, and measures the bytes allocated on the current thread while numbers change. The
 * labels are created directly, without a host or a scene.
 */
using System.Globalization;
using Skylane.Engine;

namespace Skylane.Engine.Tests.UI;

/// <summary>A label showing a number reads exactly as the number's own formatting, and changing it makes no garbage.</summary>
public sealed class NumberLabelTests
{
    /// <summary>
    /// The rows pick out where hand-written digits go wrong: ties at 0.5 and 2.5, a number with
    /// more digits than the format has zeros, a negative one, and group separators that differ by
    /// culture.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0000000", "en-US")]
    [InlineData(123.6, "0000000", "en-US")]
    [InlineData(0.5, "0000000", "en-US")]
    [InlineData(2.5, "0000000", "en-US")]
    [InlineData(12345678.0, "0000000", "en-US")]
    [InlineData(1234567.0, "N0", "en-US")]
    [InlineData(1234567.0, "N0", "de-DE")]
    [InlineData(1234567.0, "N0", "fr-FR")]
    [InlineData(-42.0, "N0", "en-US")]
    public void Digits_match_the_formatted_number(double value, string format, string culture)
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            var label = new Text();
            label.SetNumber(value, format);
            Assert.Equal(value.ToString(format, CultureInfo.CurrentCulture), label.text);
            // The characters and the string are two views of the same content and must agree.
            Assert.Equal(label.text, new string(label.Characters));

            // The cast truncates, so 123.6 is shown as 123 here and as 124 by the double overload.
            label.SetNumber((long)value, format);
            Assert.Equal(((long)value).ToString(format, CultureInfo.CurrentCulture), label.text);
        }
        finally
        {
            // Restored even when an assert throws, so that the culture does not leak into code
            // that runs later.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void A_text_set_after_a_number_wins_and_the_version_moves_only_on_change()
    {
        var label = new Text { text = "stale" };
        int v = label.Version;
        label.SetNumber(7, "0");
        Assert.Equal("7", label.text);
        Assert.NotEqual(v, label.Version);
        v = label.Version;
        // The same number again must leave Version alone, so that a reader comparing versions does
        // no needless work.
        label.SetNumber(7, "0");
        Assert.Equal(v, label.Version);
        label.text = "hello";
        Assert.Equal("hello", label.text);
        Assert.Equal("hello", new string(label.Characters));
    }

    [Fact]
    public void Changing_the_number_allocates_nothing()
    {
        var label = new Text();
        // One call to each overload first, so that one-time set-up is not counted in the loop.
        label.SetNumber(1.0, "0000000");
        label.SetNumber(2L, "0");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            label.SetNumber(i * 1.5, "0000000");
            label.SetNumber((long)i, "0");
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
