/*
 * Lets time pass on a simulated host and checks when a hint comes, which tiles it marks, what its
 * card says and what ends it. Each test lays known rows, runs the host for a time measured against
 * SwapHint.QuietSeconds, then reads the active SwapHint and the objects on screen. The first class
 * keeps to a board that is one swap from its target; the second covers plans of several swaps,
 * boards without a plan and the limit set by the moves left. A swap starts the wait again, so the
 * order of swipes and waits matters in every test.
 */
using Sumfall.Aids;
using Sumfall.Platform;
using Sumfall.Settings;

namespace Sumfall.Tests;

public class SwapHintTests
{
    // One swap makes 5: the 3 and the + in the middle row.
    private static readonly string[] OneMove = { "1 1 1", "2 3 +", "1 1 1" };

    private static SwapHint Hint(TestGame g) => g.Engine.FindActive<SwapHint>()!;

    [Fact]
    public void After_ten_quiet_seconds_the_two_tiles_of_a_solving_swap_pulse_until_the_next_swap()
    {
        var g = Practice.Laid(5, 0, 1, OneMove);
        var three = g.Dot(1, 1);
        var plus = g.Dot(2, 1);
        // The two waits straddle the due time: half a second short of it here, a tenth of a second
        // past it after the next one.
        g.Host.RunFor(SwapHint.QuietSeconds - 0.5f);
        Assert.Null(Hint(g).First);
        g.Host.RunFor(0.6f);
        Assert.Same(three, Hint(g).First);
        Assert.Same(plus, Hint(g).Second);
        float largest = 0f;
        // The scale rises and falls, so a single frame could catch the tile near its normal size.
        // The largest value over 80 frames shows the swell.
        for (int i = 0; i < 80; i++)
        {
            g.Host.Frame();
            largest = MathF.Max(largest, three.sp!.Scale);
        }
        Assert.True(largest > 1.03f, $"the hinted tile swelled to {largest}");
        Assert.True(g.Host.Object("HintGlow 0").activeInHierarchy);
        Assert.Equal(three.gameObject.position, g.Host.Object("HintGlow 0").position);
        Assert.Equal(plus.gameObject.position, g.Host.Object("HintGlow 1").position);

        // Any swap ends it, here one that solves nothing (the two 1s of the top row).
        g.Swipe(0, 2, 0.8f, 0f);
        // The hint is dropped within the swipe itself; the scales and the glow are read only after
        // one more frame.
        Assert.Null(Hint(g).First);
        g.Host.Frame();
        Assert.Equal(1f, three.sp!.Scale);
        Assert.Equal(1f, plus.sp!.Scale);
        Assert.False(g.Host.Object("HintGlow 0").activeInHierarchy);
        // The wait starts over once the board is at rest again.
        g.Host.RunFor(SwapHint.QuietSeconds - 1f);
        // One second short of the wait, then 1.5 seconds more: the half second to spare covers the
        // time the board needs to come to rest after the swipe.
        Assert.Null(Hint(g).First);
        g.Host.RunFor(1.5f);
        Assert.Same(three, Hint(g).First);
    }

    [Fact]
    public void The_plan_is_worked_out_only_in_the_last_stretch_of_the_wait_and_a_swap_drops_it()
    {
        // Most rests end with a swap well before the hint is due: those cost the planner nothing.
        var g = Practice.Laid(5, 0, 1, OneMove);
        // Stops half a second before planning is due; the next second goes half a second past that
        // point. The hint itself is still missing then only as long as PlanAheadSeconds is more
        // than 0.5.
        g.Host.RunFor(SwapHint.QuietSeconds - SwapHint.PlanAheadSeconds - 0.5f);
        Assert.False(Hint(g).PlanBegun);
        g.Host.RunFor(1f);
        Assert.True(Hint(g).PlanBegun);
        Assert.Null(Hint(g).First);

        g.Swipe(0, 2, 0.8f, 0f);
        g.Host.RunFor(SwapHint.QuietSeconds - SwapHint.PlanAheadSeconds - 0.5f);
        Assert.False(Hint(g).PlanBegun);
        // Together with the wait before it this makes QuietSeconds + 0.5 since the swipe, enough
        // for the board to settle and the full wait to pass.
        g.Host.RunFor(SwapHint.PlanAheadSeconds + 1f);
        Assert.Same(g.Dot(1, 1), Hint(g).First);
    }

    [Fact]
    public void A_board_where_no_single_swap_makes_the_target_shows_nothing()
    {
        // The largest sum these tiles allow is 2 + 3 = 5, so 9 is out of reach. Only the tiles are
        // checked here, not the card.
        var g = Practice.Laid(9, 0, 1, OneMove);
        g.Host.RunFor(SwapHint.QuietSeconds + 3f);
        Assert.Null(Hint(g).First);
        foreach (var t in g.Board.allDots!) Assert.Equal(1f, t!.Sprite!.Scale);
    }

    [Fact]
    public void With_hints_switched_off_or_the_game_paused_no_hint_comes()
    {
        var g = Practice.Laid(5, 0, 1, OneMove);
        g.Engine.FindActive<GameSettings>()!.SetHints(false);
        g.Host.RunFor(SwapHint.QuietSeconds + 1f);
        Assert.Null(Hint(g).First);

        g.Engine.FindActive<GameSettings>()!.SetHints(true);
        // Leaves two seconds of the wait to run when the pause begins; the five paused seconds
        // would more than fill them if they counted.
        g.Host.RunFor(SwapHint.QuietSeconds - 2f);
        g.Host.BackKey(); // paused: the quiet time stands still
        g.Host.RunFor(5f);
        Assert.Null(Hint(g).First);
        g.Host.BackKey();
        // Two seconds were owing, so 2.5 after the game resumes brings the hint.
        g.Host.RunFor(2.5f);
        Assert.NotNull(Hint(g).First);
    }
}

public class PlanHintTests
{
    private static SwapHint Hint(TestGame g) => g.Engine.FindActive<SwapHint>()!;

    // Rows top first; the plan's first swap is named by its lower-left cell and the neighbour.
    [Theory]
    [InlineData(5, "1 swap to a line", 1, 1, 2, 1, "1 1 1", "2 3 +", "1 1 1")]
    [InlineData(7, "2 swaps to a line", 1, 1, 1, 2, "1 + 1", "1 1 1", "4 1 3")]
    [InlineData(9, "3 swaps to a line", 1, 2, 1, 3, "1 + 1 1", "1 1 1 1", "1 1 1 1", "4 1 5 1")]
    public void After_ten_quiet_seconds_the_first_swap_of_the_shortest_plan_pulses_and_the_card_says_how_many(
        int key, string text, int c1, int r1, int c2, int r2, params string[] rows)
    {
        // In the second case the + starts at (1, 2) and goes down twice, to (1, 1) and then (1,
        // 0), where the bottom row reads 4 + 3 = 7. Only the first of those swaps is marked. The
        // third case needs the same move three times for 4 + 5 = 9.
        var g = Practice.Laid(key, 0, 1, rows);
        g.Host.RunFor(SwapHint.QuietSeconds - 0.5f);
        Assert.False(g.Host.Object("PlanHint").activeInHierarchy);
        Assert.Null(Hint(g).First);
        g.Host.RunFor(0.7f);
        Assert.Same(g.Dot(c1, r1), Hint(g).First);
        Assert.Same(g.Dot(c2, r2), Hint(g).Second);
        Assert.True(g.Host.Object("PlanHint").activeInHierarchy);
        Assert.Equal(text, g.Host.Label("PlanHint Text").Text);
        Assert.False(g.Host.Object("ShuffleButton").Animator!.Enabled);

        // The first swap of the plan: the card goes with the hint, and the next rest plans again.
        g.Swipe(c1, r1, (c2 - c1) * 0.8f, (r2 - r1) * 0.8f);
        // No frame runs between the swipe and this check, so the card must go with the swap and
        // not at the next update.
        Assert.False(g.Host.Object("PlanHint").activeInHierarchy);
        g.Host.RunFor(SwapHint.QuietSeconds + 1f);
        // In the one-swap case the swipe already makes the line, so it is left out. For the others
        // the text is compared with the length of the plan held now, not with a fixed count.
        if (text != "1 swap to a line") Assert.Equal(SwapHint.TextFor(Hint(g).Plan.Length), g.Host.Label("PlanHint Text").Text);
    }

    [Fact]
    public void A_board_with_no_line_within_three_swaps_says_so_and_pulses_no_tile()
    {
        // Only 7 and 1 around the + make 8. The 7 at (0, 3) and the + at (3, 0) are six steps
        // apart and must become neighbours; a swap brings them at most one step closer, so five
        // are needed.
        var g = Practice.Laid(8, 0, 1, "7 1 1 1", "1 1 1 1", "1 1 1 1", "1 1 1 +");
        g.Host.RunFor(SwapHint.QuietSeconds + 1f);
        Assert.True(g.Host.Object("PlanHint").activeInHierarchy);
        Assert.Equal("No line within three swaps", g.Host.Label("PlanHint Text").Text);
        Assert.Null(Hint(g).First);
        Assert.False(g.Host.Object("HintGlow 0").activeInHierarchy);
        foreach (var t in g.Board.allDots!) Assert.Equal(1f, t!.Sprite!.Scale);

        // Shuffle, the way out, breathes until it is pressed.
        var shuffle = g.Host.Object("ShuffleButton");
        Assert.True(shuffle.Animator!.Enabled);
        float largest = 0f;
        for (int i = 0; i < 90; i++)
        {
            g.Host.Frame();
            largest = MathF.Max(largest, shuffle.Rect!.Scale);
        }
        Assert.True(largest > 1.01f, $"Shuffle swelled to {largest}");
        g.Host.Click("ShuffleButton");
        // The button is checked a frame after the click: the animation must be off and the scale
        // back at exactly 1, not left in mid-swell.
        g.Host.Frame();
        Assert.False(shuffle.Animator.Enabled);
        Assert.Equal(1f, shuffle.Rect!.Scale);
        Assert.False(g.Host.Object("PlanHint").activeInHierarchy);
    }

    [Fact]
    public void With_hints_switched_off_neither_the_tiles_nor_the_card_show()
    {
        // The same board as in the test above, where the card does appear, so its absence here
        // comes from the setting.
        var g = Practice.Laid(8, 0, 1, "7 1 1 1", "1 1 1 1", "1 1 1 1", "1 1 1 +");
        g.Engine.FindActive<GameSettings>()!.SetHints(false);
        g.Host.RunFor(SwapHint.QuietSeconds + 2f);
        Assert.False(g.Host.Object("PlanHint").activeInHierarchy);
        Assert.False(Hint(g).Shown);
        Assert.False(g.Host.Object("ShuffleButton").Animator!.Enabled);

        // Switched on again while the card would show: it comes once the board has been quiet long enough.
        g.Engine.FindActive<GameSettings>()!.SetHints(true);
        g.Host.RunFor(SwapHint.QuietSeconds + 0.5f);
        Assert.True(g.Host.Object("PlanHint").activeInHierarchy);
    }

    [Theory]
    [InlineData("1", "No line with the moves left")]
    [InlineData("2", "2 swaps to a line")]
    [InlineData("12", "2 swaps to a line")]
    public void In_a_level_the_plan_keeps_within_the_moves_left(string movesLeft, string text)
    {
        var g = Player.NewGame(Player.Reached(3));
        Player.OpenSlot(g, 3);
        g.Settle();
        g.Host.RunFor(1f);
        // The level's own tiles must go first, so that the rows laid next are all that the plan
        // can use.
        foreach (var t in g.Board.allDots!)
            if (t.Present()) g.Engine.Remove(t);
        BoardLayout.Lay(g, 0, 1, "1 + 1", "1 1 1", "4 1 3");
        g.Matcher.Key = 7;
        // The number of moves left is set through the label's text. The plan needs two swaps: 1 is
        // too few, 2 is just enough, and 12 changes nothing.
        g.Host.Label("MovesLabel").Text = movesLeft;
        g.Host.RunFor(SwapHint.QuietSeconds + 1f);
        Assert.Equal(text, g.Host.Label("PlanHint Text").Text);
        // A text beginning with "No" means there is no plan, so no tile may be marked; otherwise
        // it is the tile at (1, 1), as for the same rows in practice.
        Assert.Equal(text.StartsWith("No") ? null : g.Dot(1, 1), Hint(g).First);
    }
}
