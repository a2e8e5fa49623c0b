/*
 * Damages a 6 by 8 board in one way per row and checks which messages BoardChecks gives for it.
 * Each run waits until the board is at rest, applies the fault directly to the grid or to a
 * counter, and collects the reports through a callback. The None row shows that an undamaged board
 * is reported as clean.
 */
using Sumfall.Headless;

namespace Sumfall.Tests;

public class BoardChecksTests
{
    public enum Fault { None, TileInTwoCells, TileOfAnotherCell, EmptyCell, RemovedTile, SignCountOff, OperatorCountOff }

    [Theory]
    [InlineData(Fault.None, new string[0])]
    [InlineData(Fault.TileInTwoCells, new[] { "a tile stands in another cell than the one that holds it", "a tile is held by two cells" })]
    [InlineData(Fault.TileOfAnotherCell, new[] { "a tile stands in another cell than the one that holds it" })]
    [InlineData(Fault.EmptyCell, new[] { "a cell holds no live tile" })]
    [InlineData(Fault.RemovedTile, new[] { "a cell holds no live tile" })]
    [InlineData(Fault.SignCountOff, new[] { "opsnum differs from the operator tiles on the board" })]
    [InlineData(Fault.OperatorCountOff, new[] { "Add_number differs from the operator tiles on the board" })]
    public void Each_fault_of_a_board_at_rest_is_reported(Fault fault, string[] reported)
    {
        var g = new TestGame(new Sumfall.SceneSetup.SceneOptions { DirectBoard = (6, 8) });
        g.Host.Frame();
        var board = g.Board;
        FindMatches.instance!.Key = 500;
        Assert.True(g.Host.RunUntil(() => board.IsAtRest()));
        var grid = board.allDots!;
        // A number tile next to another, so that moving it leaves the sign counts as they are.
        var (c, r) = FirstNumberCell(board);
        switch (fault)
        {
            case Fault.TileInTwoCells:
                // The tile keeps its own position, so the upper cell now holds a tile that stands
                // elsewhere. That gives two messages for one fault.
                grid[c, r + 1] = grid[c, r];
                break;
            case Fault.TileOfAnotherCell:
                (grid[c, r], grid[c, r + 1]) = (grid[c, r + 1], grid[c, r]);
                break;
            case Fault.EmptyCell:
                grid[c, r] = null;
                break;
            case Fault.RemovedTile:
                // The grid still refers to the removed tile, yet the message must be the same as
                // for an empty cell.
                g.Engine.Remove(grid[c, r]);
                break;
            case Fault.SignCountOff:
                FindMatches.instance.opsnum[2]++;
                break;
            case Fault.OperatorCountOff:
                board.Add_number++;
                break;
        }
        var found = new List<string>();
        new BoardChecks().Check(board, FindMatches.instance, found.Add);
        // A fault may be reported once per cell, as when two tiles are exchanged, so repeats are
        // dropped. The order of the different messages still counts.
        Assert.Equal(reported.Distinct(), found.Distinct());
    }

    // A number tile with a number tile above it.
    private static (int c, int r) FirstNumberCell(Board board)
    {
        // The inner loop stops one row early so that r + 1 stays on the board, both here and in
        // the faults that use the cell above.
        for (int c = 0; c < board.width; c++)
            for (int r = 0; r + 1 < board.height; r++)
                if (!Board.IsOperatorTag(board.allDots![c, r]!.tag) && !Board.IsOperatorTag(board.allDots[c, r + 1]!.tag)) return (c, r);
        throw new InvalidOperationException("no two number tiles one above the other");
    }
}
