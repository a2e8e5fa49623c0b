using Sumfall.Platform;

namespace Sumfall.Headless;

/// <summary>
/// The simulation's checks of a board at rest: every cell holds a live tile of its own, in that
/// cell and in no other, and the counts of signs the game keeps agree with the signs on the board.
/// </summary>
public sealed class BoardChecks
{
    private readonly HashSet<GameObject> _seen = new();

    /// <summary>Checks the board and reports each fault found to <paramref name="violation"/>.</summary>
    public void Check(Board board, FindMatches matcher, Action<string> violation)
    {
        // Nearly every board is sound: each live tile in the cell that holds it (so none held by two
        // cells), and the counts of signs agree. Only a board that is not is gone over cell by cell.
        if (!EveryCellHoldsItsOwnTile(board, out var counted)) counted = CheckCells(board, violation);
        var kinds = counted.Kinds;
        for (int k = 0; k < 4; k++)
        {
            if (matcher.opsnum[k] != kinds[k]) violation("opsnum differs from the operator tiles on the board");
        }
        if (board.Add_number != counted.Operators) violation("Add_number differs from the operator tiles on the board");
    }

    [System.Runtime.CompilerServices.InlineArray(4)]
    private struct FourCounts
    {
        private int _first;
    }

    private struct SignCounts
    {
        public int Operators;
        public FourCounts Kinds;

        public void Count(GameObject tile)
        {
            int kind = FindMatches.OperatorKind(tile.tag);
            if (kind < 0) return;
            Operators++;
            Kinds[kind]++;
        }
    }

    private static bool EveryCellHoldsItsOwnTile(Board board, out SignCounts counted)
    {
        counted = default;
        var grid = board.allDots!;
        for (int c = 0; c < board.width; c++)
        {
            for (int r = 0; r < board.height; r++)
            {
                var tile = grid[c, r];
                if (!tile.Present() || tile!.RemovalPending || tile.GetBehaviour<Dot>() is not { } dot || dot.column != c || dot.row != r) return false;
                counted.Count(tile);
            }
        }
        return true;
    }

    private SignCounts CheckCells(Board board, Action<string> violation)
    {
        var counted = default(SignCounts);
        var grid = board.allDots!;
        _seen.Clear();
        for (int c = 0; c < board.width; c++)
        {
            for (int r = 0; r < board.height; r++)
            {
                var tile = grid[c, r];
                var dot = tile?.GetBehaviour<Dot>();
                if (!tile.Present() || tile!.RemovalPending || dot == null)
                {
                    violation("a cell holds no live tile");
                    continue;
                }
                if (dot.column != c || dot.row != r) violation("a tile stands in another cell than the one that holds it");
                if (!_seen.Add(tile)) violation("a tile is held by two cells");
                counted.Count(tile);
            }
        }
        return counted;
    }
}
