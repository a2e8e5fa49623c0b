/*
 * Checks how FindMatches values equations, finds them on a board and scores them. The scan tests
 * lay a board with a chosen target, call FindAllMatches and let host time pass before reading the
 * score, the flags, the operator counts or the solution card. With the board active, solved tiles
 * are cleared; with its object switched off they stay in place, so that further scans meet the
 * same equations again.
 */
using System.Numerics;
using Sumfall.Platform;

namespace Sumfall.Tests;

public class MatchingTests
{
    [Theory]
    [InlineData("+", 3, 8, 11)]
    [InlineData("-", 3, 8, 5)]
    [InlineData("-", 8, 3, 5)]
    [InlineData("-", 4, 4, 0)]
    [InlineData("*", 7, 6, 42)]
    [InlineData("D", 8, 2, 4)]
    [InlineData("D", 2, 8, 4)]
    [InlineData("D", 7, 2, 0)]
    [InlineData("D", 5, 5, 1)]
    [InlineData("D", 0, 5, 0)]
    public void Equation_values_are_symmetric_and_an_inexact_division_is_zero(string op, int a, int b, int value)
    {
        // Division takes the larger number over the smaller, so 2 D 8 is 4, and gives 0 when a
        // remainder is left, as for 7 D 2. A zero operand also gives 0 and does not throw.
        Assert.Equal(value, FindMatches.EquationValue(op, a, b));
        Assert.Equal(value, FindMatches.EquationValue(op, b, a));
    }

    private static TestGame Laid(int key, int low, int high, params string[] rows)
    {
        var g = BoardLayout.EmptyGame();
        BoardLayout.Lay(g, low, high, rows);
        // The target is set after laying, so the test's own number stands when the scan begins.
        g.Matcher.Key = key;
        return g;
    }

    [Fact]
    public void The_horizontal_equation_is_scored_first_and_its_operator_is_never_solved_a_second_time()
    {
        // Both lines through the "+" at column 1, row 1 make the target: 3 + 2 across and 1 + 4
        // down. One solution scores 10, so a second use of the operator would show as 20.
        string[] rows = { "9 1 9", "3 + 2", "9 4 9" };
        // Played normally, the operator is cleared the frame after its horizontal solution.
        var g = Laid(5, 0, 1, rows);
        var solved = new List<Vector3>();
        g.Matcher.Solved += o => solved.Add(o.position);
        g.Matcher.FindAllMatches();
        g.Host.RunFor(0.2f);
        Assert.Equal("10", g.Host.Label("ScoreLabel").Text);
        Assert.True(g.Dot(0, 1).isMatched && g.Dot(2, 1).isMatched);
        Assert.False(g.Dot(1, 0).isMatched);
        g.Host.RunFor(0.3f);
        Assert.Equal("10", g.Host.Label("ScoreLabel").Text);
        Assert.Single(solved);

        // Held in place (the board's object inactive) and met by a second scan in the same frame,
        // the operator is still solved once: the crossing vertical equation does not count it again.
        var held = Laid(5, 0, 1, rows);
        held.Board.gameObject.SetActive(false);
        held.Matcher.FindAllMatches();
        held.Matcher.FindAllMatches();
        held.Host.RunFor(1f);
        Assert.Equal("10", held.Host.Label("ScoreLabel").Text);
        // The operator count falls with each solution, so one less than at the start means a
        // single solution.
        Assert.Equal(held.Board.brdOpsNum - 1, held.Board.Add_number);
        Assert.False(held.Dot(1, 2).isMatched || held.Dot(1, 0).isMatched);
    }

    [Fact]
    public void Solving_lowers_the_operator_counts_and_a_scan_asks_the_move_checker_after_each_solution_and_at_its_end()
    {
        // Only 2 * 3 makes 6 here; the rows of 1s and 9s hold no operators.
        var g = Laid(6, 0, 4, "1 1 1 1 1", "2 * 3 . .", "9 9 9 9 9");
        g.Board.allDots![3, 1] = null; // keep the board sparse: nothing else to solve
        int checks = g.Engine.FindActive<GameHandler>()!.CheckCount;
        int ops = g.Board.Add_number;
        g.Matcher.FindAllMatches();
        g.Host.RunFor(0.45f);
        Assert.Equal(checks + 2, g.Engine.FindActive<GameHandler>()!.CheckCount);
        Assert.Equal(ops - 1, g.Board.Add_number);
        // Entry 2 belongs to "*", and the only one on the board has just been solved.
        Assert.Equal(0, g.Matcher.opsnum[2]);

        // 1 + 1 and 1 - 1 give 2 and 0, far from 50, so only the check at the end of the scan
        // remains.
        var none = Laid(50, 0, 4, "1 + 1", "1 - 1");
        checks = none.Engine.FindActive<GameHandler>()!.CheckCount;
        none.Matcher.FindAllMatches();
        none.Host.RunFor(0.5f);
        Assert.Equal(checks + 1, none.Engine.FindActive<GameHandler>()!.CheckCount);
    }

    [Fact]
    public void Two_equations_held_in_place_are_each_scored_once_however_many_scans_meet_them()
    {
        // 1 + 4 and 2 + 3 both make 5 and share no tile; with two rows there is no room for a
        // vertical equation.
        var g = Laid(5, 0, 4, "1 + 4 9 9", "9 9 2 + 3");
        g.Board.gameObject.SetActive(false);
        var handler = g.Engine.FindActive<GameHandler>()!;
        int checks = handler.CheckCount;
        g.Matcher.FindAllMatches();
        g.Matcher.FindAllMatches(); // a second scan alive at the same time
        g.Host.RunFor(2f);
        Assert.Equal("20", g.Host.Label("ScoreLabel").Text);
        Assert.Equal(g.Board.brdOpsNum - 2, g.Board.Add_number);
        Assert.Equal(0, g.Matcher.opsnum[0]);
        // Each scan: one check per solution and one at its end; the fresh scans started by the
        // solutions find the equations already solved and only check once at their end.
        Assert.Equal(checks + (2 + 1) + 1 + 2, handler.CheckCount);
        // Two equations of three tiles each, with no tile listed again by the later scans.
        Assert.Equal(6, g.Matcher.currentMatches.Count);
    }

    [Theory]
    [InlineData("3", "-", "8", "8", "3", "-", "5")]
    [InlineData("2", "D", "8", "8", "2", "/", "4")]
    [InlineData("9", "*", "1", "9", "1", "X", "9")]
    [InlineData("4", "+", "5", "5", "4", "+", "9")]
    public void A_vertical_solution_shows_its_card_which_goes_away_after_a_second_and_a_half(
        string upper, string op, string lower, string larger, string other, string sign, string value)
    {
        int key = FindMatches.EquationValue(op, int.Parse(upper), int.Parse(lower));
        // The 7s keep the middle row from solving: 7 - 7 = 0, 7 D 7 = 1, 7 * 7 = 49 and 7 + 7 = 14
        // all miss their case's target.
        var g = Laid(key, 0, 4, $"7 {upper} 7", $"7 {op} 7", $"7 {lower} 7");
        g.Matcher.FindAllMatches();
        g.Host.RunFor(0.2f);
        var card = g.Matcher.go!;
        Assert.Equal(new Vector3(1, 1, 0), card.position);
        var terms = card.GetChild(0);
        // The larger number comes first whatever its place on the board, and the card writes "/"
        // for D and "X" for "*".
        Assert.Equal(new[] { larger, other, sign, value }, Enumerable.Range(0, 4).Select(i => terms.GetChild(i).Label!.Text));
        g.Host.RunFor(1.45f);
        Assert.True(card.Present());
        g.Host.RunFor(0.1f);
        Assert.False(card.Present());
    }

    [Fact]
    public void A_horizontal_solution_shows_no_card()
    {
        var g = Laid(7, 0, 4, "3 + 4");
        g.Matcher.FindAllMatches();
        g.Host.RunFor(0.25f);
        Assert.Null(g.Matcher.go);
        Assert.Equal("10", g.Host.Label("ScoreLabel").Text);
    }

    [Fact]
    public void Operators_at_the_edges_and_lines_without_an_operator_between_numbers_form_no_equation()
    {
        // 1 + 1 would make the target of 2, but no operator here has a number on both sides in a
        // line.
        var g = Laid(2, 0, 4, "+ 1 +", "1 1 1", "+ + 1", "- + +");
        g.Matcher.FindAllMatches();
        g.Host.RunFor(0.5f);
        Assert.Equal("0", g.Host.Label("ScoreLabel").Text);
    }

    [Fact]
    public void A_zero_target_solves_inexact_divisions_and_equal_differences()
    {
        // 7 D 2 leaves a remainder and so counts as 0, and 4 - 4 is 0; at 10 points each they make
        // 20.
        var g = Laid(0, 0, 4, "7 D 2", "9 9 9", "4 - 4");
        g.Matcher.FindAllMatches();
        g.Host.RunFor(0.7f);
        Assert.Equal("20", g.Host.Label("ScoreLabel").Text);
    }
}
