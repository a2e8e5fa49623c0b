using Sumfall.Platform;

namespace Sumfall.Aids;

/// <summary>A swap of two neighbouring cells: (Column, Row) and the cell one to the right or one up.</summary>
public readonly record struct Swap(int Column, int Row, int DeltaColumn, int DeltaRow)
{
    public int OtherColumn => Column + DeltaColumn;
    public int OtherRow => Row + DeltaRow;
}

/// <summary>
/// Finds the single swaps that would form an equation equal to a target, the way a player scanning
/// the board would: swap two neighbours in the mind, then read the lines of three through them.
/// A pure function of the tags on the board; the hint and the simulated players both use it.
/// </summary>
public sealed class MoveSearch
{
    private string?[,] _tags = new string?[0, 0];
    private readonly List<Swap> _found = new();

    /// <summary>
    /// The swaps on a grid of tags ([column, row], null for an empty cell) that make an equation equal
    /// to <paramref name="key"/>, in scan order (columns, then rows, the swap to the right before the one up).
    /// </summary>
    public static List<Swap> Find(string?[,] tags, int key)
    {
        var found = new List<Swap>();
        FindInto(tags, key, found);
        return found;
    }

    /// <summary>As <see cref="Find(string?[,], int)"/>, into a list the caller keeps. The grid is left as it was.</summary>
    public static void FindInto(string?[,] tags, int key, List<Swap> found)
    {
        found.Clear();
        int w = tags.GetLength(0), h = tags.GetLength(1);
        for (int c = 0; c < w; c++)
        {
            for (int r = 0; r < h; r++)
            {
                if (tags[c, r] == null) continue;
                if (c + 1 < w && tags[c + 1, r] != null && Solves(tags, c, r, 1, 0, key)) found.Add(new Swap(c, r, 1, 0));
                if (r + 1 < h && tags[c, r + 1] != null && Solves(tags, c, r, 0, 1, key)) found.Add(new Swap(c, r, 0, 1));
            }
        }
    }

    /// <summary>
    /// The swaps on the live board for its current target. A cell whose tile is on its way out
    /// (flagged as solved, or being removed) counts as empty. The returned list is reused by the next call.
    /// </summary>
    public IReadOnlyList<Swap> Find(Board board, int key)
    {
        _found.Clear();
        int w = board.width, h = board.height;
        var grid = board.allDots;
        if (grid == null || w <= 0 || h <= 0 || w > grid.GetLength(0) || h > grid.GetLength(1)) return _found;
        if (_tags.GetLength(0) != w || _tags.GetLength(1) != h) _tags = new string?[w, h];
        for (int c = 0; c < w; c++)
        {
            for (int r = 0; r < h; r++)
            {
                var t = grid[c, r];
                _tags[c, r] = t.Present() && !t!.RemovalPending && t.GetBehaviour<Dot>() is { isMatched: false } ? t.tag : null;
            }
        }
        FindInto(_tags, key, _found);
        return _found;
    }

    private static bool Solves(string?[,] tags, int c, int r, int dc, int dr, int key)
    {
        int c2 = c + dc, r2 = r + dr;
        (tags[c, r], tags[c2, r2]) = (tags[c2, r2], tags[c, r]);
        bool solves = SolvesAround(tags, c, r, key) || SolvesAround(tags, c2, r2, key);
        (tags[c, r], tags[c2, r2]) = (tags[c2, r2], tags[c, r]);
        return solves;
    }

    // Any equation equal to the key whose three cells include (c, r).
    private static bool SolvesAround(string?[,] tags, int c, int r, int key)
    {
        for (int k = -1; k <= 1; k++)
        {
            if (LineSolves(tags, c + k, r, 1, 0, key) || LineSolves(tags, c, r + k, 0, 1, key)) return true;
        }
        return false;
    }

    // The line whose middle is (c, r), running along (dc, dr).
    private static bool LineSolves(string?[,] tags, int c, int r, int dc, int dr, int key)
    {
        int w = tags.GetLength(0), h = tags.GetLength(1);
        if (c - dc < 0 || r - dr < 0 || c + dc >= w || r + dr >= h) return false;
        string? a = tags[c - dc, r - dr], o = tags[c, r], b = tags[c + dc, r + dr];
        if (a == null || o == null || b == null) return false;
        if (!Board.IsOperatorTag(o) || Board.IsOperatorTag(a) || Board.IsOperatorTag(b)) return false;
        if (!int.TryParse(a, out int x) || !int.TryParse(b, out int y)) return false;
        return FindMatches.EquationValue(o, x, y) == key;
    }
}
