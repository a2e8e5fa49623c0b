/*
 * Plays the board by clicks and by keys on a simulated host and checks what is picked, what is
 * swapped and what it costs. Most tests lay nine digits with the target 99, so a swapped tile
 * stays on the board and can be followed by its identity. Click and KeyTo bring the pick or the
 * cursor to a cell, a second click or an arrow asks for the swap, and the picker's state is read
 * straight away. The move count is read after the host has run on for a while. The last test does
 * the same inside the tutorial, which accepts only its own next move.
 */
using System.Numerics;
using Sumfall.Aids;
using Sumfall.Platform;

namespace Sumfall.Tests;

public class TilePickerTests
{
    // Numbers only: no swap ever solves anything, so every tile stays where the swaps put it.
    private static readonly string[] Digits = { "1 2 3", "4 5 6", "7 8 9" };

    private static TilePicker Picker(TestGame g) => g.Engine.FindActive<TilePicker>()!;
    /// <summary>
    /// The count is the label's text, so the tests compare strings such as "19".
    /// </summary>
    private static string Moves(TestGame g) => g.Host.Label("MovesLabel").Text;

    /// <summary>
    /// Cells lie one world unit apart with cell (0, 0) at the origin, so column and row serve
    /// directly as the point to click.
    /// </summary>
    private static void Click(TestGame g, int c, int r) => g.Host.ClickWorld(new Vector2(c, r));

    /// <summary>
    /// Presses one arrow at a time and reads the cursor again after each. The cell must be on the
    /// board, as the cursor stops at the edge and the loop would not end. No tile may be picked
    /// either, because an arrow would then swap it.
    /// </summary>
    private static void KeyTo(TestGame g, int c, int r)
    {
        if (!Picker(g).CursorShown) g.Host.Key(GameKey.Down); // the first key only shows the cursor
        while (Picker(g).CursorColumn < c) g.Host.Key(GameKey.Right);
        while (Picker(g).CursorColumn > c) g.Host.Key(GameKey.Left);
        while (Picker(g).CursorRow < r) g.Host.Key(GameKey.Up);
        while (Picker(g).CursorRow > r) g.Host.Key(GameKey.Down);
        Assert.Equal((c, r), (Picker(g).CursorColumn, Picker(g).CursorRow));
    }

    /// <summary>
    /// Only the first three directions are matched; anything else, here (0, -1), gives Down.
    /// </summary>
    private static GameKey Arrow(int dc, int dr) => (dc, dr) switch
    {
        (1, 0) => GameKey.Right,
        (-1, 0) => GameKey.Left,
        (0, 1) => GameKey.Up,
        _ => GameKey.Down,
    };

    [Theory]
    [InlineData(1, 0, false)]
    [InlineData(-1, 0, false)]
    [InlineData(0, 1, false)]
    [InlineData(0, -1, false)]
    [InlineData(1, 0, true)]
    [InlineData(-1, 0, true)]
    [InlineData(0, 1, true)]
    [InlineData(0, -1, true)]
    public void Picking_a_tile_then_a_direction_swaps_like_a_swipe_and_costs_one_move(int dc, int dr, bool keys)
    {
        var g = Practice.Laid(99, 0, 1, Digits);
        var centre = g.Tile(1, 1)!;
        var neighbour = g.Tile(1 + dc, 1 + dr)!;
        // Empties the captured log, so that the "searching" found further down was written after
        // this point.
        g.Log.ClearCapture();
        if (keys)
        {
            KeyTo(g, 1, 1);
            g.Host.Key(GameKey.Enter);
        }
        else
        {
            Click(g, 1, 1);
        }
        Assert.Same(centre.GetBehaviour<Dot>(), Picker(g).Selected);
        Assert.True(g.Host.Object("SelectionRing").activeInHierarchy);
        Assert.Same(centre, g.Tile(1, 1)); // picking alone swaps nothing

        if (keys) g.Host.Key(Arrow(dc, dr));
        else Click(g, 1 + dc, 1 + dr);
        // The swap ends the pick and changes the tiles' places at once, without a frame in
        // between, while the board goes into its waiting state.
        Assert.Null(Picker(g).Selected);
        Assert.Same(centre, g.Tile(1 + dc, 1 + dr));
        Assert.Same(neighbour, g.Tile(1, 1));
        Assert.Equal(GameState.wait, g.Board.currentState);
        Assert.Contains("searching", g.Log.Captured);
        // Slightly longer than the three tenths of a second the board waits after a swap. The
        // count then stands one below the 20 it began with.
        g.Host.RunFor(0.35f);
        Assert.Equal("19", Moves(g));
        Assert.Equal(GameState.move, g.Board.currentState);
        if (keys) Assert.Equal((1 + dc, 1 + dr), (Picker(g).CursorColumn, Picker(g).CursorRow)); // the cursor follows the tile
    }

    [Theory]
    [InlineData(0, 1, -1, 0)]
    [InlineData(2, 1, 1, 0)]
    [InlineData(1, 2, 0, 1)]
    [InlineData(1, 0, 0, -1)]
    public void At_the_edge_an_arrow_swaps_nothing_keeps_the_tile_picked_and_the_cursor_stays_on_the_board(int c, int r, int dc, int dr)
    {
        var g = Practice.Laid(99, 0, 1, Digits);
        KeyTo(g, c, r);
        g.Host.Key(Arrow(dc, dr)); // with nothing picked the cursor stops at the edge
        Assert.Equal((c, r), (Picker(g).CursorColumn, Picker(g).CursorRow));
        var tile = g.Tile(c, r)!;
        // Space picks the tile under the cursor just as Enter does in the other tests.
        g.Host.Key(GameKey.Space);
        g.Host.Key(Arrow(dc, dr));
        g.Host.RunFor(0.4f);
        Assert.Same(tile, g.Tile(c, r));
        Assert.Equal("20", Moves(g));
        // The refused arrow does not cost the player the pick, so another direction can follow
        // without picking again.
        Assert.Same(tile.GetBehaviour<Dot>(), Picker(g).Selected);
    }

    [Fact]
    public void While_the_board_is_busy_the_second_click_swaps_nothing_and_the_tile_stays_picked()
    {
        var g = Practice.Laid(99, 0, 1, Digits);
        Click(g, 0, 0);
        Click(g, 1, 0); // swapped: the board waits for three tenths of a second
        Assert.Equal(GameState.wait, g.Board.currentState);
        var top = g.Tile(0, 2)!;
        // Picking is allowed while the board waits; only the swap asked for by the next click is
        // refused.
        Click(g, 0, 2);
        Click(g, 1, 2);
        Assert.Same(top, g.Tile(0, 2));
        Assert.Same(top.GetBehaviour<Dot>(), Picker(g).Selected);
        g.Host.RunFor(0.4f);
        Click(g, 1, 2); // at rest again: the same click now swaps
        Assert.Same(top, g.Tile(1, 2));
        g.Host.RunFor(0.4f);
        // Two swaps went through, 20 - 2 = 18; the refused click cost nothing.
        Assert.Equal("18", Moves(g));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_no_moves_left_a_pick_and_a_direction_swap_nothing(bool keys)
    {
        var g = Practice.Laid(99, 0, 1, Digits);
        // Writing the label is enough to use up the moves, since the count is kept in its text.
        g.Host.Label("MovesLabel").Text = "0";
        var centre = g.Tile(1, 1)!;
        if (keys)
        {
            KeyTo(g, 1, 1);
            g.Host.Key(GameKey.Enter);
            g.Host.Key(GameKey.Right);
        }
        else
        {
            Click(g, 1, 1);
            Click(g, 2, 1);
        }
        // Gives a late swap or a late change of the count time to show before the checks.
        g.Host.RunFor(0.4f);
        Assert.Same(centre, g.Tile(1, 1));
        Assert.Equal("0", Moves(g));
    }

    [Fact]
    public void Clicking_the_picked_tile_empty_space_or_the_back_key_lets_go_and_another_tile_takes_the_pick()
    {
        var g = Practice.Laid(99, 0, 1, Digits);
        Click(g, 1, 1);
        // The second click on the same tile puts it down again.
        Click(g, 1, 1);
        Assert.Null(Picker(g).Selected);

        Click(g, 0, 0);
        Click(g, 2, 2); // not a neighbour: that one is picked instead
        Assert.Same(g.Dot(2, 2), Picker(g).Selected);
        Click(g, 0, 0);
        Assert.Same(g.Dot(0, 0), Picker(g).Selected);

        // The first column is centred on 0 and cells are one unit wide, so x = -1.4 lies outside
        // it. Clicking there drops the pick.
        g.Host.ClickWorld(new Vector2(-1.4f, 1f)); // beside the board
        Assert.Null(Picker(g).Selected);

        Click(g, 1, 1);
        var play = g.Host.Object("PlayPanel").GetBehaviour<OnGameStart>()!;
        // One key has two uses, and the pick comes first: with a tile picked it only lets go, and
        // the next press pauses the game.
        g.Host.BackKey();
        Assert.Null(Picker(g).Selected);
        Assert.False(play.IsPaused); // the key only let go of the tile
        g.Host.BackKey();
        Assert.True(play.IsPaused);
        // Five picks and no swap: the count has not moved.
        Assert.Equal("20", Moves(g));
    }

    [Fact]
    public void The_cursor_shows_only_while_the_keyboard_is_in_use_and_dragging_still_swaps()
    {
        var g = Practice.Laid(99, 0, 1, Digits);
        var cursor = g.Host.Object("BoardCursor");
        Assert.False(cursor.activeSelf);
        // The first arrow only brings up the cursor, at the centre cell (1, 1); the second one
        // moves it to (0, 1).
        g.Host.Key(GameKey.Left);
        Assert.True(cursor.activeSelf);
        Assert.Equal(new Vector3(1, 1, 0), cursor.position);
        g.Host.Key(GameKey.Left);
        Assert.Equal(new Vector3(0, 1, 0), cursor.position);
        g.Host.Key(GameKey.Enter);
        Assert.Same(g.Dot(0, 1), Picker(g).Selected);
        var a = g.Tile(1, 0)!;
        g.Swipe(1, 0, 0.8f, 0f); // dragging another tile swaps it and lets go of the picked one
        // The cursor's state is read after a frame has run, not directly after the drag.
        g.Host.Frame();
        Assert.False(cursor.activeSelf);
        Assert.Same(a, g.Tile(2, 0));
        Assert.Null(Picker(g).Selected);
        Assert.False(g.Host.Object("SelectionRing").activeSelf);
    }

    /// <summary>A new player's first board, the tutorial at its first move: the "2" at (1, 1) goes right.</summary>
    private static TestGame TutorialFirstMove()
    {
        var g = Player.NewGame(new MemoryPreferenceStore());
        g.Host.Click("PlayButton");
        g.Host.Frame();
        g.Host.Click("Slot 0");
        g.Host.RunFor(1.6f);
        // All three conditions must hold in the same moment: the board accepts moves, the tiles
        // have stopped, and the "2" takes touches. The time limit of ten seconds turns a board
        // that never gets there into a failed test.
        Assert.True(g.Host.RunUntil(() => g.Board.currentState == GameState.move && g.AllTilesAtRest() && g.Tile(1, 1)!.Touch!.Enabled, 10f));
        Assert.True(g.Board.Tutorial);
        return g;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void In_the_tutorial_picks_and_swaps_obey_its_moves(bool keys)
    {
        var g = TutorialFirstMove();
        // The whole board is recorded, so the later comparison also notices a wrong swap away from
        // the "2".
        var before = BoardLayout.Read(g);
        var two = g.Tile(1, 1)!;
        if (keys)
        {
            KeyTo(g, 0, 1);
            g.Host.Key(GameKey.Enter); // a grey tile cannot be picked
            Assert.Null(Picker(g).Selected);
            // Moving the cursor on works only because the grey tile was not picked; with a pick
            // this arrow would ask for a swap.
            KeyTo(g, 1, 1);
            g.Host.Key(GameKey.Enter);
            g.Host.Key(GameKey.Up); // the tutorial takes only the move to the right now
        }
        else
        {
            Click(g, 2, 1); // the lit "+" ...
            Click(g, 1, 1); // ... towards the "2": a move to the left, which the tutorial refuses
        }
        g.Host.RunFor(0.4f);
        Assert.Equal(before, BoardLayout.Read(g));
        // The tutorial's step counter still stands at 0 after the refused move; it goes to 1 only
        // with the scripted one below.
        Assert.Equal(0, TutorialManager.instance!.firstTutorial);
        Assert.Same(two.GetBehaviour<Dot>(), Picker(g).Selected); // the refused click leaves the "2" picked

        // The scripted move itself.
        if (keys)
        {
            g.Host.Key(GameKey.Right);
        }
        else
        {
            Click(g, 2, 1); // the picked "2" goes right
        }
        // The tile's new place, its moved flag and the tutorial's next step are all read directly
        // after the input, with no time run in between.
        Assert.Same(two, g.Tile(2, 1));
        Assert.True(two.GetBehaviour<Dot>()!.moved);
        Assert.Equal(1, TutorialManager.instance.firstTutorial);
    }
}
