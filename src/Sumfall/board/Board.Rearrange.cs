using Sumfall.Platform;

namespace Sumfall;

/// <summary>
/// Tiles that change places without a swipe: the whole board shuffled in place, and the last swap
/// taken back. Both put the tiles in their new cells at once; they slide there by themselves.
/// </summary>
public sealed partial class Board
{
    // The player's last swap: its two tiles, the cells it put them in, and what had changed and been
    // solved on the board by then, so that anything since (a line, a clear, another change) is seen.
    // The tiles are kept with their lives: a cleared one made again as a new tile is not the one swapped.
    private Held<Dot> _lastMoved, _lastOther;
    private bool _swapNoted;
    private int _lastMovedColumn, _lastMovedRow, _lastOtherColumn, _lastOtherRow;
    private int _lastRearrangements, _lastSolved = -1;

    internal void NoteSwap(Dot moved, Dot other)
    {
        _lastMoved = Held.Of(moved);
        _lastOther = Held.Of(other);
        _swapNoted = true;
        _lastMovedColumn = moved.column;
        _lastMovedRow = moved.row;
        _lastOtherColumn = other.column;
        _lastOtherRow = other.row;
        _lastRearrangements = Rearrangements;
        _lastSolved = findMatches.SolvedCount;
    }

    /// <summary>Whether a swap was made and nothing has changed places since it (another swap, a shuffle, a swap taken back).</summary>
    public bool HasSwapToTakeBack =>
        _swapNoted && Rearrangements == _lastRearrangements;

    /// <summary>The last swap made a line, or a clear has run since: its refill is drawn and stays.</summary>
    public bool LastSwapCleared => findMatches.SolvedCount != _lastSolved;

    /// <summary>
    /// The last swap can be taken back: it made no line, nothing has been cleared or has changed
    /// places since, both tiles are still where it put them, and the board rests.
    /// </summary>
    public bool CanTakeBackSwap =>
        HasSwapToTakeBack && !LastSwapCleared && IsAtRest() && StillAt(_lastMoved.Item, _lastMovedColumn, _lastMovedRow)
        && StillAt(_lastOther.Item, _lastOtherColumn, _lastOtherRow);

    /// <summary>Puts the two tiles of the last swap back where they were. False when it cannot be taken back.</summary>
    public bool TakeBackSwap()
    {
        if (!CanTakeBackSwap) return false;
        var moved = _lastMoved.Item!;
        var other = _lastOther.Item!;
        Place(moved, _lastOtherColumn, _lastOtherRow);
        Place(other, _lastMovedColumn, _lastMovedRow);
        _lastMoved = _lastOther = default;
        _swapNoted = false;
        Rearrangements++;
        return true;
    }

    /// <summary>
    /// Puts each tile in the cell of the same index (column-major: column × height + row). The tiles
    /// are the board's own; no tile is made or removed, so every count stays as it was.
    /// </summary>
    public void Rearrange(IReadOnlyList<Dot> tiles, IReadOnlyList<int> cells)
    {
        for (int i = 0; i < tiles.Count; i++) Place(tiles[i], cells[i] / height, cells[i] % height);
        Rearrangements++;
    }

    private void Place(Dot tile, int column, int row)
    {
        tile.column = column;
        tile.row = row;
        allDots![column, row] = tile.gameObject;
    }

    private bool StillAt(Dot? tile, int column, int row) =>
        tile != null && tile.gameObject.Present() && !tile.gameObject.RemovalPending && tile.column == column && tile.row == row
        && allDots != null && column < allDots.GetLength(0) && row < allDots.GetLength(1) && allDots[column, row] == tile.gameObject;
}
