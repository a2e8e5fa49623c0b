/*
 * Drives tile swipes on a small dealt board and checks what swaps, what a move costs and when
 * input opens again. Some tests send pointer events through the engine, others set swipeAngle and
 * call MovePieces directly to try the choice of neighbour alone. The grid changes at once, while
 * positions, the move label and the board state follow over simulated time, so tests step the host
 * before checking those. They start from a settled board, as tiles still sliding or a busy state
 * would blur the result.
 */
using System.Numerics;
using Sumfall.Platform;

namespace Sumfall.Tests;

public class TileSwipeTests
{
    /// <summary>
    /// Deals a board and runs it until it rests. The default of 5 by 7 gives columns 0 to 4 and
    /// rows 0 to 6, and the tests below rely on these edges.
    /// </summary>
    private static TestGame Ready(int w = 5, int h = 7, int seed = 1)
    {
        var g = TestGame.WithBoard(w, h, 0, 4, seed);
        g.Host.Frame();
        g.Settle();
        return g;
    }

    /// <summary>
    /// The count is read as the label shows it and stays text, since the label can also hold a mark
    /// such as "X".
    /// </summary>
    private static string Moves(TestGame g) => g.Host.Label("MovesLabel").Text;

    /// <summary>
    /// The rows sit on both sides of each sector's border. 45 still goes right and 45.01 goes up;
    /// 135 goes up and 135.01 left; -135 goes left and -134.99 down. Exactly -45 belongs to no
    /// sector, so nothing moves.
    /// </summary>
    [Theory]
    // angle, expected neighbour offset (dc, dr) from cell (2, 3); null = nothing swapped
    [InlineData(0f, 1, 0)]
    [InlineData(45f, 1, 0)]
    [InlineData(45.01f, 0, 1)]
    [InlineData(135f, 0, 1)]
    [InlineData(135.01f, -1, 0)]
    [InlineData(180f, -1, 0)]
    [InlineData(-135f, -1, 0)]
    [InlineData(-134.99f, 0, -1)]
    [InlineData(-90f, 0, -1)]
    [InlineData(-45.01f, 0, -1)]
    [InlineData(-45f, 0, 0)]
    public void The_swipe_angle_picks_the_neighbour_by_its_sector(float angle, int dc, int dr)
    {
        var g = Ready();
        var mover = g.Tile(2, 3)!;
        var expected = g.Tile(2 + dc, 3 + dr)!;
        var dot = mover.GetBehaviour<Dot>()!;
        // Setting the angle by hand leaves out the pointer and its distance check, so only the
        // choice of direction is under test.
        dot.swipeAngle = angle;
        dot.MovePieces();
        // With the offset (0, 0) the expected tile is the mover itself, so the swap checks below
        // would mean nothing and the test ends here.
        if (dc == 0 && dr == 0)
        {
            Assert.Same(mover, g.Tile(2, 3));
            Assert.Null(dot.otherDot);
            return;
        }
        Assert.Equal((2 + dc, 3 + dr), (dot.column, dot.row));
        Assert.Same(expected, dot.otherDot);
        var other = expected.GetBehaviour<Dot>()!;
        Assert.Equal((2, 3), (other.column, other.row));
        // Both tiles take their new cells in the grid at once.
        Assert.Same(mover, g.Tile(2 + dc, 3 + dr));
        Assert.Same(expected, g.Tile(2, 3));
    }

    /// <summary>
    /// The angle -135 is the one that two sectors accept. From column 2 it goes left, as the test
    /// above shows, but from column 0 there is no left neighbour and the tile goes down from row 3
    /// to row 2.
    /// </summary>
    [Theory]
    [InlineData(0, 3, -135f, 0, 2)]  // left is off the board in column 0: the down sector takes it
    [InlineData(4, 3, 0f, 4, 3)]     // right from the last column: nothing
    [InlineData(2, 6, 90f, 2, 6)]    // up from the top row: nothing
    [InlineData(2, 0, -90f, 2, 0)]   // down from the bottom row: nothing
    public void At_the_edge_a_missing_neighbour_swaps_nothing_or_falls_to_the_next_sector(int c, int r, float angle, int ec, int er)
    {
        var g = Ready();
        var dot = g.Dot(c, r);
        dot.swipeAngle = angle;
        dot.MovePieces();
        Assert.Equal((ec, er), (dot.column, dot.row));
    }

    [Fact]
    public void A_swipe_through_the_pointer_swaps_the_tiles_and_counts_the_move_at_three_tenths_of_a_second()
    {
        var g = Ready();
        var a = g.Tile(1, 2)!;
        var b = g.Tile(2, 2)!;
        string before = Moves(g);
        // Emptied so that the messages found below can only come from this swipe.
        g.Log.ClearCapture();
        // The offset of 0.8 right and 0.1 up has an angle of about 7 degrees, well inside the
        // sector to the right.
        g.Swipe(1, 2, 0.8f, 0.1f);
        Assert.Equal(GameState.wait, g.Board.currentState);
        Assert.Same(a, g.Tile(2, 2));
        Assert.Same(b, g.Tile(1, 2));
        Assert.Contains("searching", g.Log.Captured);
        Assert.Contains("find all matches", g.Log.Captured);

        // The check stops at 0.25 s, before the move is counted, and the next step goes on to 0.32
        // s, just after it. The margins leave room for whole frames.
        g.Host.RunFor(0.25f);
        Assert.Equal(before, Moves(g));
        Assert.Equal(GameState.wait, g.Board.currentState);
        g.Host.RunFor(0.07f);
        Assert.Equal((int.Parse(before) - 1).ToString(), Moves(g));
        Assert.Equal(GameState.move, g.Board.currentState);
        // The grid swapped at once, but the tiles still slide, so their positions are exact only
        // after settling.
        g.Settle();
        Assert.Equal(new Vector3(2, 2, 0), a.position);
        Assert.Equal(new Vector3(1, 2, 0), b.position);
    }

    [Fact]
    public void Resting_tiles_sleep_and_a_swap_or_a_flag_wakes_just_the_tiles_it_concerns_until_they_rest_again()
    {
        var g = Ready();
        g.Host.RunFor(0.5f);
        // The list holds the tiles and not their cells, so it goes on naming the same tiles after
        // the swap below.
        var tiles = g.Board.allDots!.Cast<GameObject>().Select(t => t.GetBehaviour<Dot>()!).ToList();
        Assert.All(tiles, d => Assert.True(d.Asleep, $"the tile at {d.column},{d.row} is awake"));

        var a = g.Dot(1, 2);
        var b = g.Dot(2, 2);
        g.Swipe(1, 2, 0.8f, 0.1f);
        Assert.False(a.Asleep);
        Assert.False(b.Asleep);
        // Of the 35 tiles only the swapped pair may be awake; a swap that woke the whole board
        // would fail here.
        Assert.Equal(2, tiles.Count(d => !d.Asleep));
        g.Settle();
        g.Host.Frames(30);
        Assert.Equal(new Vector3(2, 2, 0), a.gameObject.position);
        Assert.All(tiles, d => Assert.True(d.Asleep));

        // A flagged tile wakes to clear its line, although nothing about its place changed.
        var flagged = g.Dot(0, 0);
        flagged.isMatched = true;
        Assert.False(flagged.Asleep);
        Assert.True(g.Board.MatchesOnBoard());
    }

    [Fact]
    public void A_swipe_no_longer_than_the_resistance_swaps_nothing_and_starts_no_scan()
    {
        var g = Ready();
        var a = g.Tile(1, 2)!;
        g.Log.ClearCapture();
        // The offset is about 0.35 long. State and log are checked besides the tile, because a
        // swipe can close input without swapping anything, as one off the edge does.
        g.Swipe(1, 2, 0.25f, -0.25f);
        Assert.Same(a, g.Tile(1, 2));
        Assert.Equal(GameState.move, g.Board.currentState);
        Assert.DoesNotContain("searching", g.Log.Captured);
    }

    [Fact]
    public void A_swipe_off_the_edge_opens_input_again_after_a_tenth_of_a_second_without_a_move()
    {
        var g = Ready();
        string before = Moves(g);
        // Column 4 is the last one, so a swipe to the right finds no neighbour. It still closes
        // input for a moment.
        g.Swipe(4, 2, 0.8f, 0f);
        Assert.Equal(GameState.wait, g.Board.currentState);
        g.Host.RunFor(0.1f);
        Assert.Equal(GameState.move, g.Board.currentState);
        // Waits past the 0.3 s at which a real swap would be counted, so a late charge would show.
        g.Host.RunFor(0.5f);
        Assert.Equal(before, Moves(g));
    }

    [Theory]
    [InlineData("0", 0, "0")]   // during the first-play tutorial the moves stop at 0
    [InlineData("1", 0, "0")]
    [InlineData("5", 1, "4")]
    [InlineData("X", 1, "X")]   // a lost level's mark is left as it is
    public void The_move_is_counted_on_the_moves_label(string shown, int tutInt, string expected)
    {
        var g = Ready();
        g.Board.tut_int = tutInt;
        g.Host.Label("MovesLabel").Text = shown;
        g.Swipe(1, 2, 0.8f, 0f);
        // The label is changed about 0.3 s after the swipe, so the wait has to go beyond that.
        g.Host.RunFor(0.4f);
        Assert.Equal(expected, Moves(g));
    }

    [Fact]
    public void Pressing_tints_the_tile_even_while_the_board_is_busy_and_releasing_restores_it()
    {
        var g = Ready();
        var dot = g.Dot(1, 1);
        // The board is made busy before the press. The tint must come all the same, but swipHo
        // stays false, which is why the release one cell to the right swaps nothing.
        g.Board.currentState = GameState.wait;
        var p = g.Engine.WorldToScreen(new Vector3(1, 1, 0));
        g.Engine.Input.PointerDown(p);
        g.Host.Frame();
        Assert.Equal(dot.HighlightColor, dot.sp!.Tint);
        Assert.False(dot.swipHo);
        g.Engine.Input.PointerUp(g.Engine.WorldToScreen(new Vector3(2, 1, 0)));
        g.Host.Frame();
        Assert.Equal(dot.NormalColor, dot.sp.Tint);
        Assert.Same(dot.gameObject, g.Tile(1, 1));
    }

    [Theory]
    [InlineData("1", "0")]  // the last move left: a refused press later must not spend one more
    [InlineData("5", "5")]  // moves left, board busy at the second press: nothing moves either
    public void A_press_the_board_refuses_takes_no_swipe_left_over_from_an_earlier_press(string movesBefore, string movesAtSecondPress)
    {
        var g = Ready();
        var dot = g.Dot(1, 2);
        var here = g.Engine.WorldToScreen(new Vector3(1, 2, 0));
        var right = g.Engine.WorldToScreen(new Vector3(1.8f, 2, 0));
        g.Host.Label("MovesLabel").Text = movesBefore;
        // Pressed while the board takes swipes, released after it has turned busy (a refill under way).
        g.Engine.Input.PointerDown(here);
        g.Host.Frame();
        g.Board.currentState = GameState.wait;
        g.Engine.Input.PointerMove(right);
        g.Engine.Input.PointerUp(right);
        g.Host.Frame();
        // Opened again, so that in the "0" case the lack of moves is the only reason left to
        // refuse the next press. In the "5" case the line below makes the board busy and that is
        // the reason.
        g.Board.currentState = GameState.move;
        g.Host.Label("MovesLabel").Text = movesAtSecondPress;
        if (movesAtSecondPress != "0") g.Board.currentState = GameState.wait;
        // Taken after the first release, so the comparison at the end covers just the second
        // press.
        int swaps = g.Board.SwapCount;

        // Pressed again when the board will not take a swipe (no moves left, or busy), then let go
        // once it would: the earlier press is long over and nothing is swapped.
        g.Engine.Input.PointerDown(here);
        g.Host.Frame();
        // The board would accept a swipe by the time of this release. Only a start point or flag
        // kept from the first press could therefore cause a swap.
        g.Board.currentState = GameState.move;
        g.Engine.Input.PointerMove(right);
        g.Engine.Input.PointerUp(right);
        g.Host.RunFor(0.4f);

        Assert.Equal(swaps, g.Board.SwapCount);
        Assert.Same(dot.gameObject, g.Tile(1, 2));
        Assert.Equal(movesAtSecondPress, Moves(g));
    }

    [Fact]
    public void A_new_tile_puts_a_waiting_board_back_into_move_before_its_first_frame()
    {
        var g = Ready();
        // Set by hand on a settled board, where nothing else is under way that would open input
        // again.
        g.Board.currentState = GameState.wait;
        g.Board.PlaceTile(g.Board.dots[0], 0, 0);
        g.Host.Frame();
        Assert.Equal(GameState.move, g.Board.currentState);
    }

    [Fact]
    public void A_swipe_towards_an_emptied_or_removed_cell_swaps_nothing()
    {
        var g = Ready();
        // A collapse has just emptied (3, 3), and the tile at (1, 3) is being removed.
        var emptied = g.Tile(3, 3)!;
        // Two kinds of missing neighbour: the cell at (3, 3) is null, while the removed tile at
        // (1, 3) is not taken out of the grid by the test. Angle 0 looks at the first and 180 at
        // the second.
        g.Board.allDots![3, 3] = null;
        g.Engine.Remove(emptied);
        g.Engine.Remove(g.Tile(1, 3));
        string before = Moves(g);
        foreach (var angle in new[] { 0f, 180f })
        {
            var dot = g.Dot(2, 3);
            dot.swipeAngle = angle;
            dot.MovePieces();
            Assert.Equal((2, 3), (dot.column, dot.row));
        }
        // Long enough for a move to be counted, had either attempt been taken for a swap.
        g.Host.RunFor(0.5f);
        Assert.Equal(before, Moves(g));
        Assert.Equal(GameState.move, g.Board.currentState);
    }

    [Fact]
    public void A_tile_on_its_way_out_never_writes_itself_back_into_the_grid()
    {
        var g = Ready();
        var leaving = g.Tile(2, 5)!;
        // The cell is emptied first, then the tile is moved off its place and removed. A tile that
        // still updated itself while sliding would put itself back into (2, 5) during the next
        // frame.
        g.Board.allDots![2, 5] = null;
        leaving.position = new Vector3(2, 6.5f, 0); // still sliding
        g.Engine.Remove(leaving);
        g.Host.Frame();
        Assert.Null(g.Tile(2, 5));
    }

    [Fact]
    public void The_move_still_counts_when_the_swapped_neighbour_is_cleared_before_the_check()
    {
        var g = Ready();
        string before = Moves(g);
        var dot = g.Dot(1, 2);
        var other = g.Tile(2, 2)!;
        dot.swipeAngle = 0f;
        dot.MovePieces();
        // MovePieces is called directly here, without the pointer, so the busy state of a swipe is
        // set by hand. The end of the test can then show that input opens again.
        g.Board.currentState = GameState.wait;
        // The neighbour is cleared within the first tenth of a second.
        g.Board.allDots![1, 2] = null;
        g.Engine.Remove(other);
        g.Host.RunFor(0.4f);
        Assert.Equal((int.Parse(before) - 1).ToString(), Moves(g));
        Assert.Equal(GameState.move, g.Board.currentState);
    }

    [Fact]
    public void Two_quick_swipes_of_one_tile_cost_exactly_the_moves_that_swapped()
    {
        var g = Ready();
        string before = Moves(g);
        var dot = g.Dot(3, 3);
        dot.swipeAngle = 0f;  // swaps with (4, 3)
        dot.MovePieces();
        // Far short of the 0.3 s at which the first swap is counted, so the second attempt falls
        // into the time when that count is still pending.
        g.Host.RunFor(0.05f);
        dot.swipeAngle = 0f;  // now in the last column: nothing to swap with
        dot.MovePieces();
        g.Host.RunFor(0.5f);
        // One swap was made in two attempts, so the label drops by exactly one. A second attempt
        // that cancelled the count or added its own would give 0 or 2.
        Assert.Equal((int.Parse(before) - 1).ToString(), Moves(g));
    }

    /// <summary>
    /// Step 0 lets only the swipe to the right through and step 1 only the one upwards. Step -1
    /// refuses the swipe that step 0 would take.
    /// </summary>
    [Theory]
    // tutorial step, angle, swapped
    [InlineData(0, 0f, true)]
    [InlineData(0, 90f, false)]
    [InlineData(1, 90f, true)]
    [InlineData(1, 0f, false)]
    [InlineData(-1, 0f, false)]
    public void During_the_tutorial_only_the_scripted_direction_swaps_and_marks_the_tile(int step, float angle, bool swapped)
    {
        var g = Ready();
        g.Board.Tutorial = true;
        TutorialManager.instance!.firstTutorial = step;
        var dot = g.Dot(1, 1);
        dot.swipeAngle = angle;
        dot.MovePieces();
        // The tile started at (1, 1), so any other place means it was swapped. The moved flag must
        // agree with that.
        Assert.Equal(swapped, (dot.column, dot.row) != (1, 1));
        Assert.Equal(swapped, dot.moved);
    }
}
