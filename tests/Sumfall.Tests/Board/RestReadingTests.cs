using System.Numerics;
using Sumfall.Platform;

namespace Sumfall.Tests;

public class RestReadingTests
{
    public enum Change { None, LiveTileOffItsCell, RemovedTileHeldOffItsCell, TileFlagged, BoardBusy, EmptyCell }

    // What each change does to the one-pass reading, and to the board's rest as the checks of every
    // frame read it (the simulation's own counts the removed tiles the grid still holds).
    [Theory]
    [InlineData(Change.None, true, true, true, true)]
    [InlineData(Change.LiveTileOffItsCell, true, false, false, false)]
    [InlineData(Change.RemovedTileHeldOffItsCell, true, true, false, true)]
    [InlineData(Change.TileFlagged, false, false, false, false)]
    [InlineData(Change.BoardBusy, true, true, true, false)]
    [InlineData(Change.EmptyCell, true, true, true, true)]
    public void The_rest_is_read_in_one_pass_as_each_check_reads_it(Change change, bool settled, bool liveHome, bool heldHome, bool atRest)
    {
        var g = StillBoard();
        var board = g.Board;
        var tile = g.Tile(2, 3)!;
        switch (change)
        {
            case Change.LiveTileOffItsCell:
                tile.position += new Vector3(0.25f, 0f, 0f);
                break;
            case Change.RemovedTileHeldOffItsCell:
                g.Engine.Remove(tile);
                g.Host.Frame();
                Assert.True(tile.Removed);
                tile.position += new Vector3(0f, 0.5f, 0f);
                break;
            case Change.TileFlagged:
                tile.GetBehaviour<Dot>()!.isMatched = true;
                break;
            case Change.BoardBusy:
                board.currentState = GameState.wait;
                break;
            case Change.EmptyCell:
                g.Engine.Remove(tile);
                board.allDots![2, 3] = null;
                g.Host.Frame();
                break;
        }
        var reading = board.ReadRest();
        Assert.Equal((settled, liveHome, heldHome), (reading.Settled, reading.LiveTilesHome, reading.HeldTilesHome));
        Assert.Equal(settled && liveHome, reading.AtRest);
        Assert.Equal(atRest, board.IsAtRest());
    }

    public enum LaterChange
    {
        LiveTileNudged,
        BoardMoved,
        HeldTileBackHome,
        CellGivenAnotherTile,
        HeldTileCellEmptied,
        BoardNarrowed,
        GridReplaced,
        HeldTileMadeAgainElsewhere,
        TileOutsideTheGridMoved,
        HeldTileWrittenIntoAnotherCell,
    }

    // The board keeps its last whole reading while nothing it read has changed. Each change below
    // comes after a reading (read twice, so the second one comes from what was kept) and must show
    // in the next: the reading is compared with a plain look at every cell, and with what the
    // change does. A removed tile held off its cell (column 5) is there from the start where the
    // case needs one, so that putting it right can show.
    [Theory]
    [InlineData(LaterChange.LiveTileNudged, true, false, false, false)]
    [InlineData(LaterChange.BoardMoved, true, false, false, false)]
    [InlineData(LaterChange.HeldTileBackHome, false, true, true, true)]
    [InlineData(LaterChange.CellGivenAnotherTile, true, false, false, false)]
    [InlineData(LaterChange.HeldTileCellEmptied, false, true, true, true)]
    [InlineData(LaterChange.BoardNarrowed, false, true, true, true)]
    [InlineData(LaterChange.GridReplaced, true, false, false, false)]
    [InlineData(LaterChange.HeldTileMadeAgainElsewhere, false, false, false, false)]
    [InlineData(LaterChange.TileOutsideTheGridMoved, true, true, true, true)]
    [InlineData(LaterChange.HeldTileWrittenIntoAnotherCell, false, true, false, true)]
    public void A_kept_reading_never_outlives_a_change_of_the_cells(LaterChange change, bool heldHomeBefore, bool liveAfterward, bool heldAfterward, bool atRestAfterward)
    {
        var g = StillBoard();
        var board = g.Board;
        var grid = board.allDots!;
        var held = grid[5, 2]!;
        if (!heldHomeBefore)
        {
            g.Engine.Remove(held);
            g.Host.Frame();
            held.position += new Vector3(0f, 0.5f, 0f);
        }
        var first = board.ReadRest();
        var kept = board.ReadRest();
        Assert.Equal(first, kept);
        Assert.Equal((true, true, heldHomeBefore), (kept.Settled, kept.LiveTilesHome, kept.HeldTilesHome));

        var tile = grid[2, 3]!;
        switch (change)
        {
            case LaterChange.LiveTileNudged:
                tile.position += new Vector3(0f, 0.25f, 0f);
                break;
            case LaterChange.BoardMoved:
                board.gameObject.position += new Vector3(1f, 0f, 0f);
                break;
            case LaterChange.HeldTileBackHome:
                held.position = new Vector3(5, 2, 0);
                break;
            case LaterChange.CellGivenAnotherTile:
                grid[2, 3] = grid[2, 4];
                break;
            case LaterChange.HeldTileCellEmptied:
                grid[5, 2] = null;
                break;
            case LaterChange.BoardNarrowed:
                board.width = 5;
                break;
            case LaterChange.GridReplaced:
                var copy = grid.Clone();
                (copy[1, 1], copy[1, 2]) = (copy[1, 2], copy[1, 1]);
                board.allDots = copy;
                break;
            case LaterChange.HeldTileMadeAgainElsewhere:
                // The grid still holds the object, now a new tile on its way down from the top.
                Assert.Same(held, g.Engine.Instantiate(Template(board, held.tag), new Vector3(5, 2 + board.offSet, 0)));
                Assert.False(held.Removed);
                break;
            case LaterChange.HeldTileWrittenIntoAnotherCell:
                // Written last, out of its cell, but removed: the live tiles are still home.
                grid[0, 0] = held;
                break;
            case LaterChange.TileOutsideTheGridMoved:
                // A tile the grid does not hold (taken out, then moved) changes nothing of the board's rest.
                grid[2, 3] = null;
                Assert.Equal(kept, board.ReadRest());
                tile.position += new Vector3(0f, 0.25f, 0f);
                break;
        }
        var reading = board.ReadRest();
        Assert.Equal(PlainReading(board), (reading.LiveTilesHome, reading.HeldTilesHome));
        Assert.Equal((true, liveAfterward, heldAfterward), (reading.Settled, reading.LiveTilesHome, reading.HeldTilesHome));
        Assert.Equal(atRestAfterward, board.IsAtRest());
    }

    public enum OffTileChange { GoesHome, GoesHomeAsAnotherLeaves, Removed, TakenOutOfTheGrid, LeftOffTheBoard, StillSliding }

    // A live tile out of its cell makes the board unsettled at once, and the reading looks at that
    // tile first the next time. Whatever becomes of it then, the next reading is the board's as it is.
    [Theory]
    [InlineData(OffTileChange.GoesHome, true, true)]
    [InlineData(OffTileChange.GoesHomeAsAnotherLeaves, false, false)]
    [InlineData(OffTileChange.Removed, true, false)]
    [InlineData(OffTileChange.TakenOutOfTheGrid, true, true)]
    [InlineData(OffTileChange.LeftOffTheBoard, true, true)]
    [InlineData(OffTileChange.StillSliding, false, false)]
    public void A_tile_found_out_of_its_cell_is_read_again_as_it_is_now(OffTileChange change, bool liveAfterward, bool heldAfterward)
    {
        var g = StillBoard();
        var board = g.Board;
        var grid = board.allDots!;
        var off = grid[4, 5]!;
        off.position += new Vector3(0.5f, 0f, 0f);
        Assert.Equal((true, false, false), (board.ReadRest().Settled, board.ReadRest().LiveTilesHome, board.ReadRest().HeldTilesHome));
        switch (change)
        {
            case OffTileChange.GoesHome:
                off.position = new Vector3(4, 5, 0);
                break;
            case OffTileChange.GoesHomeAsAnotherLeaves:
                grid[1, 6]!.position += new Vector3(0f, -0.5f, 0f);
                off.position = new Vector3(4, 5, 0);
                break;
            case OffTileChange.Removed:
                g.Engine.Remove(off);
                g.Host.Frame();
                Assert.True(off.Removed);
                break;
            case OffTileChange.TakenOutOfTheGrid:
                grid[4, 5] = null;
                break;
            case OffTileChange.LeftOffTheBoard:
                board.width = 4;
                break;
            case OffTileChange.StillSliding:
                off.position += new Vector3(-0.25f, 0f, 0f);
                break;
        }
        var reading = board.ReadRest();
        Assert.Equal(PlainReading(board), (reading.LiveTilesHome, reading.HeldTilesHome));
        Assert.Equal((true, liveAfterward, heldAfterward), (reading.Settled, reading.LiveTilesHome, reading.HeldTilesHome));
    }

    // A 6 x 8 board at rest whose target no line makes: nothing clears by itself.
    private static TestGame StillBoard()
    {
        var g = new TestGame(new Sumfall.SceneSetup.SceneOptions { DirectBoard = (6, 8) });
        g.Host.Frame();
        FindMatches.instance!.Key = 500;
        Assert.True(g.Host.RunUntil(() => g.Board.IsAtRest()));
        return g;
    }

    private static Template Template(Board board, string tag) =>
        Board.IsOperatorTag(tag) ? board.Operators[Array.IndexOf(Sumfall.SceneSetup.TileTemplates.OperatorTags, tag)] : board.dots[FindMatches.Number(tag) - 1];

    // Every cell looked at afresh: whether each live tile, and each tile at all, is in its cell.
    private static (bool Live, bool Held) PlainReading(Board board)
    {
        var grid = board.allDots!;
        bool live = true, held = true;
        for (int c = 0; c < Math.Min(board.width, grid.GetLength(0)); c++)
        {
            for (int r = 0; r < Math.Min(board.height, grid.GetLength(1)); r++)
            {
                if (grid[c, r] is not { } t || t.position == new Vector3(c, r, t.position.Z)) continue;
                held = false;
                live &= t.Removed;
            }
        }
        return (live, held);
    }

    [Theory]
    [InlineData(6, 8)]
    [InlineData(8, 10)]
    public void A_board_laid_out_anew_reads_its_first_rest_without_allocating(int columns, int rows)
    {
        var g = TestGame.WithBoard(5, 7);
        g.Settle();
        g.Host.RunFor(1f);
        // No sign on the new board: nothing clears, its tiles only fall into their cells.
        Assert.True(g.Board.LayOut(columns, rows, new string('9', columns * rows)));
        long firstRest = -1;
        for (int frame = 0; frame < 600 && firstRest < 0; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            g.Host.Frame();
            bool rest = g.Board.IsAtRest();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (rest) firstRest = allocated;
        }
        Assert.Equal(0, firstRest);
    }
}
