using Sumfall.Platform;

namespace Sumfall.Desktop.Simulate;

/// <summary>A swap of two neighbouring cells: from (Column, Row) one cell to the right or up.</summary>
public readonly record struct Swap(int Column, int Row, int DeltaColumn, int DeltaRow);

/// <summary>
/// Looks for the swaps that would form an equation equal to the current target, the way a
/// player scanning the board would: swap two neighbours in the mind, then read the lines through them.
/// </summary>
public sealed class MoveFinder
{
    private string?[,] _tags = new string?[0, 0];
    private readonly List<Swap> _found = new();

    public IReadOnlyList<Swap> Find(Board board, int key)
    {
        _found.Clear();
        int w = board.width, h = board.height;
        var grid = board.allDots;
        if (grid == null || w <= 0 || h <= 0) return _found;
        if (_tags.GetLength(0) != w || _tags.GetLength(1) != h) _tags = new string?[w, h];
        for (int c = 0; c < w; c++)
            for (int r = 0; r < h; r++)
                _tags[c, r] = grid[c, r] is { } t && t.Present() && !t.RemovalPending && t.GetBehaviour<Dot>() is { isMatched: false } ? t.tag : null;

        for (int c = 0; c < w; c++)
        {
            for (int r = 0; r < h; r++)
            {
                if (_tags[c, r] == null) continue;
                if (c + 1 < w && _tags[c + 1, r] != null) Try(c, r, 1, 0, key);
                if (r + 1 < h && _tags[c, r + 1] != null) Try(c, r, 0, 1, key);
            }
        }
        return _found;
    }

    private void Try(int c, int r, int dc, int dr, int key)
    {
        int c2 = c + dc, r2 = r + dr;
        (_tags[c, r], _tags[c2, r2]) = (_tags[c2, r2], _tags[c, r]);
        if (SolvesAround(c, r, key) || SolvesAround(c2, r2, key)) _found.Add(new Swap(c, r, dc, dr));
        (_tags[c, r], _tags[c2, r2]) = (_tags[c2, r2], _tags[c, r]);
    }

    // Any equation equal to the key whose three cells include (c, r).
    private bool SolvesAround(int c, int r, int key)
    {
        for (int k = -1; k <= 1; k++)
        {
            if (Solves(c + k, r, 1, 0, key) || Solves(c, r + k, 0, 1, key)) return true;
        }
        return false;
    }

    // The line whose middle is (c, r), running along (dc, dr).
    private bool Solves(int c, int r, int dc, int dr, int key)
    {
        int w = _tags.GetLength(0), h = _tags.GetLength(1);
        if (c - dc < 0 || r - dr < 0 || c + dc >= w || r + dr >= h) return false;
        string? a = _tags[c - dc, r - dr], o = _tags[c, r], b = _tags[c + dc, r + dr];
        if (a == null || o == null || b == null) return false;
        if (!Board.IsOperatorTag(o) || Board.IsOperatorTag(a) || Board.IsOperatorTag(b)) return false;
        return FindMatches.EquationValue(o, int.Parse(a), int.Parse(b)) == key;
    }
}
