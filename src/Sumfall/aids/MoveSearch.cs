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
/// The board's own tags (single digits and the four signs) are read as small codes and the lines
/// that make the target looked up in a table made once per target; any other tag is read as text.
/// </summary>
public sealed class MoveSearch
{
    private string?[,] _tags = new string?[0, 0];
    private readonly List<Swap> _found = new();
    private byte[] _cells = Array.Empty<byte>();
    private bool[] _makes = Array.Empty<bool>();
    private BoardLines? _lines;
    private readonly TargetLines _target = new();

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
        var search = new MoveSearch();
        int w = tags.GetLength(0), h = tags.GetLength(1);
        search.Resize(w, h);
        for (int c = 0; c < w; c++)
        {
            for (int r = 0; r < h; r++)
            {
                if ((search._cells[c * h + r] = BoardLines.Code(tags[c, r])) != BoardLines.Other) continue;
                SearchTags(tags, key, found);
                return;
            }
        }
        search.SearchCodes(key, found);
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
        Resize(w, h);
        bool own = true;
        for (int c = 0; c < w && own; c++)
        {
            for (int r = 0; r < h; r++)
            {
                if ((_cells[c * h + r] = BoardLines.Code(LiveTag(grid[c, r]))) != BoardLines.Other) continue;
                own = false;
                break;
            }
        }
        if (own)
        {
            SearchCodes(key, _found);
            return _found;
        }
        if (_tags.GetLength(0) != w || _tags.GetLength(1) != h) _tags = new string?[w, h];
        for (int c = 0; c < w; c++)
        {
            for (int r = 0; r < h; r++) _tags[c, r] = LiveTag(grid[c, r]);
        }
        SearchTags(_tags, key, _found);
        return _found;
    }

    /// <summary>
    /// As <see cref="Find(Board, int)"/>, for a board read already: its cells column by column in the
    /// codes of <see cref="MovePlanner.LoadedCells"/>, of digits and the four signs only (a board
    /// whose tags all are that, as <see cref="MovePlanner.LoadedOwnTags"/> tells). The returned list
    /// is reused by the next call.
    /// </summary>
    public IReadOnlyList<Swap> Find(ReadOnlySpan<byte> cells, int width, int height, int key)
    {
        _found.Clear();
        if (width <= 0 || height <= 0 || cells.Length != width * height) throw new ArgumentException("The cells are not a board of that size.", nameof(cells));
        foreach (byte code in cells)
        {
            if (code >= BoardLines.Codes) throw new ArgumentException("A cell's code is none of the digits and signs.", nameof(cells));
        }
        Resize(width, height);
        cells.CopyTo(_cells);
        SearchCodes(key, _found);
        return _found;
    }

    /// <summary>The tag of a tile that is in play; null for an empty cell or a tile on its way out (flagged as solved, or being removed).</summary>
    public static string? LiveTag(GameObject? t) =>
        t.Present() && !t!.RemovalPending && t.GetBehaviour<Dot>() is { isMatched: false } ? t.tag : null;

    private void Resize(int w, int h)
    {
        if (_lines == null || _lines.Width != w || _lines.Height != h)
        {
            _lines = BoardLines.For(w, h);
            _cells = new byte[w * h];
            _makes = new bool[_lines.SwapA.Length];
        }
    }

    // Line by line: a line one swap could make, and each swap that moves a tile of it. A swap that
    // makes a line is one that makes a line through one of its two cells: the same swaps as trying
    // every swap and reading the lines through its cells, found in far fewer looks.
    private void SearchCodes(int key, List<Swap> found)
    {
        var lines = _lines!;
        _target.Prepare(key);
        var cells = _cells;
        var makes = _makes;
        Array.Clear(makes);
        var lineCells = lines.LineCells;
        var lineSwapStart = lines.LineSwapStart;
        var lineSwaps = lines.LineSwaps;
        var swapA = lines.SwapA;
        var swapB = lines.SwapB;
        for (int l = 0; l < lines.LineCount; l++)
        {
            int x = lineCells[l * 3], o = lineCells[l * 3 + 1], y = lineCells[l * 3 + 2];
            if (!_target.OneSwapAway(cells[x], cells[o], cells[y])) continue;
            int end = lineSwapStart[l + 1];
            for (int k = lineSwapStart[l]; k < end; k++)
            {
                int s = lineSwaps[k];
                if (makes[s]) continue;
                int a = swapA[s], b = swapB[s];
                if (cells[a] == BoardLines.Empty || cells[b] == BoardLines.Empty) continue;
                if (_target.MadeBy(cells, x, o, y, a, b)) makes[s] = true;
            }
        }
        int h = lines.Height;
        for (int s = 0; s < makes.Length; s++)
        {
            if (!makes[s]) continue;
            int a = swapA[s];
            found.Add(swapB[s] == a + h ? new Swap(a / h, a % h, 1, 0) : new Swap(a / h, a % h, 0, 1));
        }
    }

    // ----- tags of other kinds, read as text ------------------------------------------------------

    private static void SearchTags(string?[,] tags, int key, List<Swap> found)
    {
        int w = tags.GetLength(0), h = tags.GetLength(1);
        for (int c = 0; c < w; c++)
        {
            for (int r = 0; r < h; r++)
            {
                if (tags[c, r] == null) continue;
                if (c + 1 < w && tags[c + 1, r] != null && SolvesTags(tags, c, r, 1, 0, key)) found.Add(new Swap(c, r, 1, 0));
                if (r + 1 < h && tags[c, r + 1] != null && SolvesTags(tags, c, r, 0, 1, key)) found.Add(new Swap(c, r, 0, 1));
            }
        }
    }

    private static bool SolvesTags(string?[,] tags, int c, int r, int dc, int dr, int key)
    {
        int c2 = c + dc, r2 = r + dr;
        (tags[c, r], tags[c2, r2]) = (tags[c2, r2], tags[c, r]);
        bool solves = SolvesAroundTags(tags, c, r, key) || SolvesAroundTags(tags, c2, r2, key);
        (tags[c, r], tags[c2, r2]) = (tags[c2, r2], tags[c, r]);
        return solves;
    }

    // Any equation equal to the key whose three cells include (c, r).
    private static bool SolvesAroundTags(string?[,] tags, int c, int r, int key)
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
