using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Sumfall.Platform;

namespace Sumfall;

/// <summary>
/// The board's cells, [column, row], each holding its tile or null: read and written as a
/// two-dimensional array is (<c>grid[c, r]</c>, <see cref="GetLength"/>, in column-then-row order
/// when enumerated). Counts its writes (<see cref="Writes"/>), so that what was read off the cells
/// can be kept until one of them is written.
/// </summary>
public sealed class TileGrid : IEnumerable<GameObject?>
{
    private readonly GameObject?[] _cells;
    private readonly int _columns, _rows;

    public TileGrid(int columns, int rows)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(columns);
        ArgumentOutOfRangeException.ThrowIfNegative(rows);
        _columns = columns;
        _rows = rows;
        _cells = new GameObject?[columns * rows];
    }

    /// <summary>Cell writes since the grid was made: any write, also of what the cell already holds.</summary>
    public int Writes { get; private set; }

    public GameObject? this[int column, int row]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _cells[Index(column, row)];
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set
        {
            _cells[Index(column, row)] = value;
            Writes++;
            (LastColumn, LastRow) = (column, row);
        }
    }

    /// <summary>The cell written last (column and row 0 before any write).</summary>
    public int LastColumn { get; private set; }
    public int LastRow { get; private set; }

    /// <summary>Columns (dimension 0) or rows (dimension 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int GetLength(int dimension)
    {
        if (dimension == 0) return _columns;
        if (dimension != 1) OffTheGrid();
        return _rows;
    }

    /// <summary>Cells in all.</summary>
    public int Length => _cells.Length;

    /// <summary>The cells in column-then-row order: cell (c, r) at c × rows + r.</summary>
    public ReadOnlySpan<GameObject?> Cells => _cells;

    /// <summary>A grid of the same size holding the same tiles.</summary>
    public TileGrid Clone()
    {
        var copy = new TileGrid(_columns, _rows);
        _cells.CopyTo(copy._cells, 0);
        return copy;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Index(int column, int row)
    {
        if ((uint)column >= (uint)_columns || (uint)row >= (uint)_rows) OffTheGrid();
        return column * _rows + row;
    }

    [DoesNotReturn]
    private static void OffTheGrid() => throw new IndexOutOfRangeException();

    public Enumerator GetEnumerator() => new(_cells);

    IEnumerator<GameObject?> IEnumerable<GameObject?>.GetEnumerator() => ((IEnumerable<GameObject?>)_cells).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _cells.GetEnumerator();

    public struct Enumerator
    {
        private readonly GameObject?[] _cells;
        private int _index;

        internal Enumerator(GameObject?[] cells)
        {
            _cells = cells;
            _index = -1;
        }

        public readonly GameObject? Current => _cells[_index];

        public bool MoveNext() => ++_index < _cells.Length;
    }
}
