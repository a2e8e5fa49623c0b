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
    // Cell codes: 0 empty, 1..10 the digits 0..9, 11..14 the signs "+", "-", "*", "D".
    private const int Codes = 15;
    private const byte Empty = 0;
    private const byte FirstSign = 11;

    private string?[,] _tags = new string?[0, 0];
    private readonly List<Swap> _found = new();
    private byte[] _cells = Array.Empty<byte>();
    // Which lines make the key: [end * 225 + middle * 15 + end].
    private readonly bool[] _ok = new bool[Codes * Codes * Codes];
    private int _okKey = int.MinValue;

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
    public static void FindInto(string?[,] tags, int key, List<Swap> found) => new MoveSearch().Search(tags, key, found);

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
        Search(_tags, key, _found);
        return _found;
    }

    private void Search(string?[,] tags, int key, List<Swap> found)
    {
        found.Clear();
        int w = tags.GetLength(0), h = tags.GetLength(1);
        if (!ReadCodes(tags, w, h))
        {
            SearchTags(tags, key, found);
            return;
        }
        PrepareKey(key);
        var cells = _cells;
        for (int c = 0; c < w; c++)
        {
            for (int r = 0; r < h; r++)
            {
                int i = c * h + r;
                if (cells[i] == Empty) continue;
                if (c + 1 < w && cells[i + h] != Empty && Solves(w, h, i, i + h)) found.Add(new Swap(c, r, 1, 0));
                if (r + 1 < h && cells[i + 1] != Empty && Solves(w, h, i, i + 1)) found.Add(new Swap(c, r, 0, 1));
            }
        }
    }

    // The board as codes, cell (c, r) at c * h + r; false when a tag is not the board's own.
    private bool ReadCodes(string?[,] tags, int w, int h)
    {
        if (_cells.Length != w * h) _cells = new byte[w * h];
        for (int c = 0; c < w; c++)
        {
            for (int r = 0; r < h; r++)
            {
                string? tag = tags[c, r];
                byte code;
                if (tag == null) code = Empty;
                else if (FindMatches.OperatorKind(tag) is int kind and >= 0) code = (byte)(FirstSign + kind);
                else if (tag.Length == 1 && tag[0] is >= '0' and <= '9') code = (byte)(tag[0] - '0' + 1);
                else return false;
                _cells[c * h + r] = code;
            }
        }
        return true;
    }

    private void PrepareKey(int key)
    {
        if (key == _okKey) return;
        _okKey = key;
        Array.Clear(_ok);
        for (int sign = 0; sign < 4; sign++)
        {
            string tag = sign switch { 0 => "+", 1 => "-", 2 => "*", _ => "D" };
            for (int x = 0; x <= 9; x++)
            {
                for (int y = 0; y <= 9; y++)
                {
                    if (FindMatches.EquationValue(tag, x, y) == key) _ok[((x + 1) * Codes + FirstSign + sign) * Codes + y + 1] = true;
                }
            }
        }
    }

    private bool Solves(int w, int h, int a, int b)
    {
        var cells = _cells;
        (cells[a], cells[b]) = (cells[b], cells[a]);
        bool solves = SolvesAround(w, h, a) || SolvesAround(w, h, b);
        (cells[a], cells[b]) = (cells[b], cells[a]);
        return solves;
    }

    // Any equation equal to the key whose three cells include cell i.
    private bool SolvesAround(int w, int h, int i)
    {
        int c = i / h, r = i - c * h;
        var cells = _cells;
        var ok = _ok;
        // Across: the cell at the start, in the middle or at the end of the line.
        for (int k = -1; k <= 1; k++)
        {
            int mc = c + k;
            if (mc < 1 || mc + 1 >= w) continue;
            int m = mc * h + r;
            if (ok[(cells[m - h] * Codes + cells[m]) * Codes + cells[m + h]]) return true;
        }
        // Up the column.
        for (int k = -1; k <= 1; k++)
        {
            int mr = r + k;
            if (mr < 1 || mr + 1 >= h) continue;
            int m = c * h + mr;
            if (ok[(cells[m - 1] * Codes + cells[m]) * Codes + cells[m + 1]]) return true;
        }
        return false;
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
