using Skylane.Game.Rewards;

namespace Skylane.Game.Tests.Rewards;

/// <summary>The countdown text: hours and minutes truncated, seconds rounded (halves to even), nothing padded or wrapped.</summary>
public sealed class SecondsToTimeFormatTests
{
    [Theory]
    [InlineData(0.0, "0:0:0")]
    [InlineData(125.4, "0:2:5")]
    [InlineData(59.6, "0:0:60")]
    [InlineData(0.5, "0:0:0")]
    [InlineData(1.5, "0:0:2")]
    [InlineData(2.5, "0:0:2")]
    [InlineData(3661.0, "1:1:1")]
    [InlineData(3599.99, "0:59:60")]
    [InlineData(86399.5, "23:59:60")]
    [InlineData(86400.0, "24:0:0")]
    [InlineData(90000.0, "25:0:0")]
    [InlineData(-5.5, "0:0:-6")]
    public void Reads_hours_minutes_and_seconds(double seconds, string expected) =>
        Assert.Equal(expected, Utilities.SecondsToTimeFormat(seconds));
}
