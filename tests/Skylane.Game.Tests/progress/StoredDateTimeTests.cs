/*
 * Pins the text form of a stored date and time: six unpadded numbers, from year to second, joined
 * by colons. Writing is checked through ToText and Now, reading through TryParse and Parse, with
 * malformed and impossible dates among the inputs. Tests that replace the culture or the game
 * clock restore them in a finally block, so a failed assertion does not affect later tests.
 */
using System.Globalization;
using Skylane.Engine;
using Skylane.Game.Progress;

namespace Skylane.Game.Tests.Progress;

public sealed class StoredDateTimeTests
{
    [Theory]
    [InlineData(2023, 12, 31, 23, 59, 8, "2023:12:31:23:59:8")]
    [InlineData(2024, 3, 7, 9, 5, 0, "2024:3:7:9:5:0")]
    [InlineData(2024, 2, 29, 0, 0, 0, "2024:2:29:0:0:0")]
    [InlineData(1, 1, 1, 0, 0, 0, "1:1:1:0:0:0")]
    public void The_text_has_plain_digits_without_leading_zeros_and_reads_back(int y, int mo, int d, int h, int mi, int s, string text)
    {
        var time = new DateTime(y, mo, d, h, mi, s, DateTimeKind.Local);
        // The extra 999 ms must be cut off, not rounded up: 8.999 seconds is still written as 8.
        Assert.Equal(text, StoredDateTime.ToText(time.AddMilliseconds(999)));
        Assert.True(StoredDateTime.TryParse(text, out DateTime read));
        Assert.Equal(time, read);
        // DateTime equality ignores Kind, so it needs an assertion of its own.
        Assert.Equal(DateTimeKind.Local, read.Kind);
        Assert.Equal(time, StoredDateTime.Parse(text));
    }

    [Fact]
    public void The_text_does_not_depend_on_the_current_culture()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            // The default calendar of this culture is Buddhist, in which 2023 is 2566, so
            // culture-bound formatting or parsing would get the year wrong.
            CultureInfo.CurrentCulture = new CultureInfo("th-TH");
            Assert.Equal("2023:12:31:23:59:8", StoredDateTime.ToText(new DateTime(2023, 12, 31, 23, 59, 8)));
            Assert.Equal(new DateTime(2023, 12, 31, 23, 59, 8), StoredDateTime.Parse("2023:12:31:23:59:8"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Now_is_the_text_of_the_game_clock()
    {
        Clock.Source = new ManualClock(new DateTime(2023, 12, 31, 23, 59, 8));
        try
        {
            Assert.Equal("2023:12:31:23:59:8", StoredDateTime.Now());
        }
        finally
        {
            Clock.UseSystemClock();
        }
    }

    [Theory]
    [InlineData("2024:3:7:9:5:0:17", true)]
    [InlineData("2024:03:07:09:05:00", true)]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("2024:3:7", false)]
    [InlineData("2024:3:7:9:5:", false)]
    [InlineData("2024:3:7:9:5:x", false)]
    [InlineData("2024-3-7 9:5:0", false)]
    [InlineData("2024:2:30:0:0:0", false)]
    [InlineData("2024:13:1:0:0:0", false)]
    [InlineData("2024:1:1:24:0:0", false)]
    [InlineData("2024:1:1:0:60:0", false)]
    [InlineData("0:1:1:0:0:0", false)]
    [InlineData("99999999999:1:1:0:0:0", false)]
    public void Only_six_leading_numbers_forming_a_real_date_are_accepted(string? text, bool accepted)
    {
        Assert.Equal(accepted, StoredDateTime.TryParse(text, out DateTime read));
        if (accepted)
        {
            // Both accepted rows mean the same moment: a seventh number is ignored, and leading
            // zeros are read though never written.
            Assert.Equal(new DateTime(2024, 3, 7, 9, 5, 0), read);
        }
        else
        {
            Assert.Equal(default, read);
        }
    }
}
