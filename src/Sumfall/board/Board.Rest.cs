using Sumfall.Platform;

namespace Sumfall;

/// <summary>
/// How still a board is (see <see cref="Board.ReadRest"/>): no collapse or cascade under way and no
/// tile waiting to be cleared (<see cref="Settled"/>), and whether every tile in the grid rests in
/// its cell: every live one (<see cref="LiveTilesHome"/>), and also every removed one the grid
/// still holds (<see cref="HeldTilesHome"/>).
/// </summary>
public readonly record struct RestReading(bool Settled, bool LiveTilesHome, bool HeldTilesHome)
{
    /// <summary>Settled, and every live tile in its cell: at rest, whether or not it takes a swipe now.</summary>
    public bool AtRest => Settled && LiveTilesHome;
}

public sealed partial class Board
{
    /// <summary>Accepted swaps since the scene started: the hint and the players' aids watch it to see a move.</summary>
    public int SwapCount { get; internal set; }

    /// <summary>Boards laid out since the scene started (dealt, preset or taken up again): a new board shows as a new count.</summary>
    public int Deals { get; private set; }

    /// <summary>
    /// Times the tiles changed places other than by falling: a swap, a shuffle, a swap taken back.
    /// What is read off the board in the mind (the hint's plan, a picked tile) is stale once it moves.
    /// </summary>
    public int Rearrangements { get; internal set; }

    /// <summary>Refills of the board since the scene started: a clear after one, with no swap between, is a cascade.</summary>
    public int RefillCount { get; private set; }

    /// <summary>The board took its solved tiles off (a clear); raised once the tiles are gone, before the columns fall.</summary>
    public event Action? Cleared;

    internal void CountRefill() => RefillCount++;

    internal void ReportCleared() => Cleared?.Invoke();

    /// <summary>A tile of this board was pressed: any press, also one the board does not take.</summary>
    public event Action<Dot>? TilePressed;

    /// <summary>A tile of this board was pressed and released without moving far enough to swipe: a click.</summary>
    public event Action<Dot>? TileClicked;

    internal void ReportPress(Dot tile) => TilePressed?.Invoke(tile);

    internal void ReportClick(Dot tile) => TileClicked?.Invoke(tile);

    /// <summary>
    /// The board takes a swipe and nothing on it is moving: no collapse or cascade under way, no tile
    /// waiting to be cleared, every tile resting in its cell.
    /// </summary>
    public bool IsAtRest() => currentState == GameState.move && ReadRest().AtRest;

    /// <summary>
    /// The board's stillness in one pass over the cells, for a caller that wants more than
    /// <see cref="IsAtRest"/> (which is <c>currentState == move</c> and <see cref="RestReading.AtRest"/>).
    /// </summary>
    public RestReading ReadRest()
    {
        if (ClearRunning || MatchesOnBoard()) return default;
        var grid = allDots;
        if (grid == null) return default;
        int w = Math.Min(width, grid.GetLength(0)), h = Math.Min(height, grid.GetLength(1));
        // Nearly every frame nothing on the board has changed since the last reading: no cell
        // written, no tile of them moved, removed or made again (the engine counts that).
        if (_restRead.Holds(grid, w, h, Engine.PlacementChanges)) return new RestReading(true, true, _restRead.HeldHome);
        // A live tile out of its cell answers both at once. While tiles slide, the one found out of
        // its cell last time is most often still on its way; after a swap, the cell written last
        // holds a tile that has yet to slide into it.
        if (LiveTileAway(grid, _offColumn, _offRow, w, h) || LiveTileAway(grid, grid.LastColumn, grid.LastRow, w, h))
        {
            _restRead.Drop();
            return new RestReading(true, false, false);
        }
        bool live = true, held = true;
        var cells = grid.Cells;
        int rows = grid.GetLength(1);
        // A live tile out of its cell settles both answers.
        for (int c = 0; c < w && live; c++)
        {
            var column = cells.Slice(c * rows, h);
            for (int r = 0; r < column.Length; r++)
            {
                var tile = column[r];
                if (tile == null) continue;
                tile.PlacementWatched = true;
                var p = tile.position;
                if (p.X == c && p.Y == r) continue;
                held = false;
                if (tile.Removed) continue;
                live = false;
                (_offColumn, _offRow) = (c, r);
                break;
            }
        }
        // Only a whole pass read every tile (and so is told of its next change).
        if (live) _restRead.Keep(grid, w, h, Engine.PlacementChanges, held);
        else _restRead.Drop();
        return new RestReading(true, live, held);
    }

    private static bool LiveTileAway(TileGrid grid, int column, int row, int w, int h)
    {
        if ((uint)column >= (uint)w || (uint)row >= (uint)h || grid[column, row] is not { Removed: false } tile) return false;
        var at = tile.position;
        return at.X != column || at.Y != row;
    }

    private readonly RestMemo _restRead = new();
    // The cell of the live tile the last reading found out of its cell.
    private int _offColumn = int.MaxValue, _offRow = int.MaxValue;

    // The last whole reading that found every live tile home: of which grid, as of its count of
    // writes and the engine's count of the tiles' changes.
    private sealed class RestMemo
    {
        private TileGrid? _grid;
        private int _w, _h, _writes, _changes;
        private bool _valid;

        public bool HeldHome { get; private set; }

        public bool Holds(TileGrid grid, int w, int h, int changes) =>
            _valid && grid == _grid && grid.Writes == _writes && w == _w && h == _h && changes == _changes;

        public void Keep(TileGrid grid, int w, int h, int changes, bool heldHome)
        {
            _grid = grid;
            _writes = grid.Writes;
            _w = w;
            _h = h;
            _changes = changes;
            HeldHome = heldHome;
            _valid = true;
        }

        public void Drop()
        {
            _valid = false;
            _grid = null;
        }
    }

    /// <summary>The live tile of a cell, or null off the board, in an empty cell or for a tile on its way out.</summary>
    public Dot? TileAt(int column, int row)
    {
        var grid = allDots;
        if (grid == null || column < 0 || row < 0 || column >= width || row >= height) return null;
        if (column >= grid.GetLength(0) || row >= grid.GetLength(1)) return null;
        var t = grid[column, row];
        if (!t.Present() || t!.RemovalPending) return null;
        return t.GetBehaviour<Dot>();
    }
}
