/*
 * Checks that the readings of tile tags, label numbers and number texts agree with plain text
 * comparison, parsing and formatting. The theories call static methods of FindMatches, Board and
 * NumberText with no scene behind them. The label test keeps one reader across two labels, so
 * anything remembered from an earlier read could show up in a later answer. The last test plays a
 * whole game, where the text of the moves label decides whether a swipe is taken.
 */
using Sumfall.Platform;

namespace Sumfall.Tests;

public class TagAndNumberReadingTests
{
    // Tags as tiles carry them, and texts no tile carries: read the way the text comparisons and the parse read them.
    [Theory]
    [InlineData("+", 0)]
    [InlineData("-", 1)]
    [InlineData("*", 2)]
    [InlineData("D", 3)]
    [InlineData("d", -1)]
    [InlineData("x", -1)]
    [InlineData("/", -1)]
    [InlineData("++", -1)]
    [InlineData("+ ", -1)]
    [InlineData("", -1)]
    [InlineData("7", -1)]
    public void A_sign_is_read_off_its_one_character(string tag, int kind)
    {
        Assert.Equal(kind, FindMatches.OperatorKind(tag));
        // Kinds 0 to 3 are operators, and -1 must go with a tag the board refuses too, so the two
        // readings cannot drift apart.
        Assert.Equal(kind >= 0, Board.IsOperatorTag(tag));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("7")]
    [InlineData("9")]
    [InlineData("12")]
    [InlineData(" 7")]
    [InlineData("-3")]
    [InlineData("+")]
    [InlineData("D")]
    [InlineData("a")]
    [InlineData("")]
    [InlineData("99999999999")]
    public void A_number_tag_reads_as_the_parse_reads_it(string tag)
    {
        // The parse itself supplies the expected value, with 0 when it fails: " 7" gives 7 and
        // "-3" gives -3, but "99999999999" overflows an int and gives 0.
        Assert.Equal(int.TryParse(tag, out int n) ? n : 0, FindMatches.Number(tag));
    }

    [Theory]
    [InlineData(0, 3, 4, 7)]
    [InlineData(1, 3, 8, 5)]
    [InlineData(2, 3, 4, 12)]
    [InlineData(3, 2, 8, 4)]
    [InlineData(3, 3, 8, 0)]
    [InlineData(3, 0, 8, 0)]
    [InlineData(-1, 3, 4, -1)]
    public void An_equation_has_the_same_value_by_its_sign_or_by_the_sign_s_kind(int kind, int a, int b, int value)
    {
        // Kind 3 divides b by a: 2 and 8 give 4, while 3 into 8 leaves a remainder and a zero
        // divisor has no quotient, so both give 0.
        Assert.Equal(value, FindMatches.EquationValue(kind, a, b));
        // The kind indexes the array of signs, so -1 has to be kept out.
        if (kind >= 0) Assert.Equal(value, FindMatches.EquationValue(new[] { "+", "-", "*", "D" }[kind], a, b));
    }

    [Fact]
    public void A_label_s_number_is_read_again_after_every_change_of_its_text()
    {
        var moves = new Label { Text = "12" };
        var other = new Label { Text = "40" };
        var reader = new LabelNumber();
        Assert.True(reader.TryRead(moves, out int n));
        Assert.Equal(12, n);
        moves.Text = "11";
        Assert.Equal(11, reader.Read(moves));
        moves.Text = "X";
        Assert.False(reader.TryRead(moves, out _));
        Assert.Equal(0, reader.Read(moves));
        moves.Text = "3";
        Assert.Equal(3, reader.Read(moves));
        // Another label, even one whose text changed as often: its own number.
        other.Text = "41";
        other.Text = "42";
        other.Text = "43";
        // Each label has had its text set four times. With equal versions, a reader that compared
        // versions alone would answer 3 for the other label.
        Assert.Equal(moves.Version, other.Version);
        Assert.Equal(43, reader.Read(other));
        Assert.Equal(3, reader.Read(moves));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(2047)]
    [InlineData(2048)]
    [InlineData(1073741823)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void A_number_s_text_is_its_decimal_text(int n)
    {
        Assert.Equal(n.ToString(), NumberText.Of(n));
    }

    [Fact]
    public void The_text_of_a_small_number_is_made_once()
    {
        // Same compares references, so two equal strings made separately would fail here.
        Assert.Same(NumberText.Of(37), NumberText.Of(37));
        Assert.Same(NumberText.Of(0), NumberText.Of(0));
    }

    [Fact]
    public void A_tile_reads_the_moves_label_afresh_after_each_change_of_its_text()
    {
        var g = new TestGame(new Sumfall.SceneSetup.SceneOptions { DirectBoard = (6, 8) });
        g.Host.Frame();
        var board = g.Board;
        var moves = GameHandler.instance!.Moves;
        // The ordinary rules (past the first play), and a target nothing on the board can make.
        board.tut_int = 1;
        FindMatches.instance!.Key = 500;
        g.Host.RunUntil(() => board.IsAtRest());
        moves.Text = "1";
        Assert.True(board.TileAt(0, 0)!.SwipeToward(1, 0));
        g.Host.RunUntil(() => board.IsAtRest());
        Assert.Equal("0", moves.Text);
        // The swipe before used the last move, so this one is refused until the text is set to 3
        // directly.
        Assert.False(board.TileAt(2, 2)!.SwipeToward(0, 1));
        moves.Text = "3";
        Assert.True(board.TileAt(2, 2)!.SwipeToward(0, 1));
        g.Host.RunUntil(() => board.IsAtRest());
        Assert.Equal("2", moves.Text);
    }
}
