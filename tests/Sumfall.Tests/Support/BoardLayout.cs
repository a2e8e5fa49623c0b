/*
 * Puts a known position on the board of a test game and reads it back as text. EmptyGame comes
 * first, Lay then replaces the grid and lets the game run, and Read returns rows in the form Lay
 * accepts.
 */
using Sumfall.Platform;
using Sumfall.SceneSetup;

namespace Sumfall.Tests;

/// <summary>Lays a board out by hand: rows of tags, the top row first, e.g. "3 + 2".</summary>
public static class BoardLayout
{
    /// <summary>A scene with no board started, after the first-play tutorial, ready for <see cref="Lay"/>.</summary>
    public static TestGame EmptyGame(int seed = 1)
    {
        var g = new TestGame(new SceneOptions { DirectBoard = null }, seed);
        g.Host.Frame();
        g.Board.tut_int = 1;
        return g;
    }

    /// <summary>
    /// Needs at least one row. The first sets the width: a shorter row throws, and extra tags in a
    /// longer one are ignored.
    /// </summary>
    public static void Lay(TestGame g, int low, int high, params string[] rowsTopFirst)
    {
        var b = g.Board;
        int height = rowsTopFirst.Length;
        var cells = rowsTopFirst.Select(r => r.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        int width = cells[0].Length;
        b.width = width;
        b.height = height;
        b.OperatorDownRng = low;
        b.OperatorRng = high;
        b.allDots = new TileGrid(width, height);
        // Cleared before placing, since brdOpsNum is copied from Add_number once the cells are
        // filled.
        b.Add_number = 0;
        Array.Clear(g.Matcher.opsnum);
        for (int row = 0; row < height; row++)
        {
            // Row 0 is the bottom of the board, so with three rows it takes the text at index 2.
            var line = cells[height - 1 - row];
            for (int c = 0; c < width; c++)
            {
                string tag = line[c];
                if (tag == ".") continue;
                if (Board.IsOperatorTag(tag))
                {
                    int index = Array.IndexOf(TileTemplates.OperatorTags, tag);
                    b.PlaceOperator(index, c, row);
                }
                else
                {
                    // Tag "3" is dots[2]; "0" falls outside the array.
                    b.PlaceTile(b.dots[int.Parse(tag) - 1], c, row);
                }
            }
        }
        b.brdOpsNum = b.Add_number;
        g.Matcher.gameObject.SetActive(true);
        g.Host.Frame();
        g.Settle();
    }

    /// <summary>The board's tags, top row first, "." for an empty cell.</summary>
    public static string[] Read(TestGame g)
    {
        var b = g.Board;
        var rows = new string[b.height];
        for (int r = 0; r < b.height; r++)
        {
            var parts = new string[b.width];
            // A tile that is no longer present counts as empty.
            for (int c = 0; c < b.width; c++) parts[c] = b.allDots![c, r] is { } t && t.Present() ? t.tag : ".";
            rows[b.height - 1 - r] = string.Join(' ', parts);
        }
        return rows;
    }
}
