/*
 * Checks that TileGrid can stand in for a plain two-dimensional array and that it counts its
 * writes. The first test fills a grid and an array with the same objects, then compares sizes,
 * enumeration order, flat cells, clone and index errors. The second follows the write counter and
 * the last written cell through writes, a read and a clone. Objects come from the engine of an
 * empty game, as no board is needed.
 */
using Sumfall.Platform;

namespace Sumfall.Tests;

public class TileGridTests
{
    // The grid reads as the two-dimensional array it stands for: the same cells, the same order
    // when enumerated (column by column, rows upwards), the same errors off its edges.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(6, 8)]
    [InlineData(8, 5)]
    public void The_grid_reads_as_an_array_of_its_size(int columns, int rows)
    {
        var g = BoardLayout.EmptyGame();
        var grid = new TileGrid(columns, rows);
        var array = new GameObject?[columns, rows];
        for (int c = 0; c < columns; c++)
        {
            for (int r = 0; r < rows; r++)
            {
                // Some cells stay null, so the listings must keep gaps in their place. In the 3 by
                // 2 grid (0,0) and (1,1) are left empty, and in the 1 by 1 grid the only cell is.
                if ((c + 2 * r) % 3 == 0) continue;
                grid[c, r] = array[c, r] = g.Engine.CreateObject($"{c},{r}");
            }
        }
        Assert.Equal((columns, rows, columns * rows), (grid.GetLength(0), grid.GetLength(1), grid.Length));
        // Cast walks a rectangular array with the last index fastest, which here means all rows of
        // column 0, then column 1.
        Assert.Equal(array.Cast<GameObject?>(), grid);
        var listed = new List<GameObject?>();
        foreach (var t in grid) listed.Add(t);
        Assert.Equal(array.Cast<GameObject?>(), listed);
        Assert.Equal(array.Cast<GameObject?>(), grid.Cells.ToArray());
        Assert.Equal(array.Cast<GameObject?>(), grid.Clone());
        // Each pair leaves the grid by one step on one side while its other index stays valid.
        foreach (var (c, r) in new[] { (-1, 0), (0, -1), (columns, 0), (0, rows) })
        {
            Assert.Throws<IndexOutOfRangeException>(() => grid[c, r]);
            Assert.Throws<IndexOutOfRangeException>(() => grid[c, r] = null);
        }
        Assert.Throws<IndexOutOfRangeException>(() => grid.GetLength(2));
    }

    [Fact]
    public void Every_write_to_a_cell_is_counted_and_a_copy_starts_its_own_count()
    {
        var g = BoardLayout.EmptyGame();
        var grid = new TileGrid(2, 2);
        var tile = g.Engine.CreateObject("tile");
        Assert.Equal(0, grid.Writes);
        grid[1, 0] = tile;
        grid[1, 0] = tile; // the same again still counts: a reader cannot tell it from another
        grid[0, 1] = null;
        // A read must leave the count alone: three writes and this read still give 3.
        _ = grid[1, 0];
        Assert.Equal(3, grid.Writes);
        Assert.Equal((0, 1), (grid.LastColumn, grid.LastRow));
        var copy = grid.Clone();
        Assert.Equal(0, copy.Writes);
        copy[1, 1] = tile;
        Assert.Equal((3, 1), (grid.Writes, copy.Writes));
        Assert.Equal((0, 1, 1, 1), (grid.LastColumn, grid.LastRow, copy.LastColumn, copy.LastRow));
        Assert.Null(grid[1, 1]);
    }
}
