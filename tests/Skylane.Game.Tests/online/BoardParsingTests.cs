/*
 * Pins down how the text of a score board becomes a sorted list. A line is a name and a score
 * split by a bar; ParseBoard skips empty lines, ignores further fields and sorts the highest score
 * first, but throws a FormatException for the whole text when one line does not fit. The remaining
 * tests hold the error message, independence from the current culture, and the comparer's order.
 */
using System.Globalization;
using Skylane.Game.Online;

namespace Skylane.Game.Tests.Online;

public sealed class BoardParsingTests
{
    /// <summary>
    /// Flattens a board to name:score pairs in list order, so one string comparison checks names,
    /// scores and sorting.
    /// </summary>
    private static string Describe(List<PlayerLeaderBoardData> board) =>
        string.Join(",", board.Select(e => e.Name + ":" + e.HighScore.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// Spaces around a score are dropped but those in a name are kept, and an empty name is
    /// allowed. Both limits of int are accepted.
    /// </summary>
    [Theory]
    [InlineData("ace|12\nbob|40|x\n", "bob:40,ace:12")]
    [InlineData("", "")]
    [InlineData("\n\n\n", "")]
    [InlineData("a| 7 ", "a:7")]
    [InlineData("a|+7", "a:7")]
    [InlineData("a|-3\nb|0", "b:0,a:-3")]
    [InlineData("max|2147483647\nmin|-2147483648", "max:2147483647,min:-2147483648")]
    [InlineData("low|1\nhigh|9\nmid|5", "high:9,mid:5,low:1")]
    [InlineData("crlf|4\r\n", "crlf:4")]
    [InlineData(" spaced name |3", " spaced name :3")]
    [InlineData("|5", ":5")]
    [InlineData("Zoë|8||extra|fields", "Zoë:8")]
    public void Parses_lines_in_order_and_sorts_highest_first(string body, string expected)
    {
        Assert.Equal(expected, Describe(LeaderBoardManager.ParseBoard(body)));
    }

    [Fact]
    public void An_empty_line_in_between_is_dropped_and_the_third_field_ignored()
    {
        List<PlayerLeaderBoardData> board = LeaderBoardManager.ParseBoard("ace|12\nbob|40|x\n\n");

        Assert.Equal(2, board.Count);
        Assert.Equal(("bob", 40), (board[0].Name, board[0].HighScore));
        Assert.Equal(("ace", 12), (board[1].Name, board[1].HighScore));
    }

    /// <summary>
    /// One bad line spoils the text, as in a|1 followed by b. A line holding only a carriage return
    /// is not empty and fails, and 2147483648 is one above the largest int.
    /// </summary>
    [Theory]
    [InlineData("ERROR")]
    [InlineData("a|x")]
    [InlineData("a|")]
    [InlineData("a|1.5")]
    [InlineData("a|1,000")]
    [InlineData("a|2147483648")]
    [InlineData("a|1\nb")]
    [InlineData("a|1\r\n\r\n")]
    [InlineData("<html><body>502 Bad Gateway</body></html>")]
    public void A_text_that_is_not_a_board_fails_the_parse(string body)
    {
        Assert.Throws<FormatException>(() => LeaderBoardManager.ParseBoard(body));
    }

    [Fact]
    public void The_failure_names_the_line_and_shows_it_without_control_characters()
    {
        var ex = Assert.Throws<FormatException>(() => LeaderBoardManager.ParseBoard("ok|1\n\nfake\u001b[31m" + new string('x', 200)));

        Assert.Contains("line 3", ex.Message);
        Assert.DoesNotContain('\u001b', ex.Message);
        Assert.True(ex.Message.Length < 140, ex.Message);
    }

    [Fact]
    public void Scores_parse_the_same_whatever_the_current_culture()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        var odd = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // With these signs, parsing by the current culture would reject -3 and +2.
        odd.NumberFormat.NegativeSign = "~";
        odd.NumberFormat.PositiveSign = "#";
        try
        {
            CultureInfo.CurrentCulture = odd;
            Assert.Equal("b:2,a:-3", Describe(LeaderBoardManager.ParseBoard("a|-3\nb|+2")));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Each_parse_returns_a_new_list()
    {
        var parser = new LeaderBoardManager();
        Assert.NotSame(parser.ConvertData("a|1"), parser.ConvertData("a|1"));
    }

    /// <summary>
    /// Subtracting the scores would overflow in the last row, since int.MaxValue minus int.MinValue
    /// wraps to -1 and turns the order round.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 1)]
    [InlineData(2, 1, -1)]
    [InlineData(3, 3, 0)]
    [InlineData(int.MinValue, int.MaxValue, 1)]
    public void The_comparer_puts_the_higher_score_first(int x, int y, int expected)
    {
        var comparer = new PlayerLeaderBoardDataComparer();
        Assert.Equal(expected, comparer.Compare(new PlayerLeaderBoardData { HighScore = x }, new PlayerLeaderBoardData { HighScore = y }));
    }
}
