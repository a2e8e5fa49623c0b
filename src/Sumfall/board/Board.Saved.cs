using System.Text;
using Sumfall.Platform;

namespace Sumfall;

/// <summary>The board written down as it rests, and laid out again from what was written.</summary>
public sealed partial class Board
{
    /// <summary>
    /// The tags of the grid, column by column from the left, each from the bottom up: one character
    /// a cell ("1" to "9", "+", "-", "*", "D"). Null when a cell is empty, holds a tile on its way
    /// out, or a tag that is not one character.
    /// </summary>
    public string? TileTags()
    {
        var grid = allDots;
        if (grid == null || width <= 0 || height <= 0 || grid.GetLength(0) < width || grid.GetLength(1) < height) return null;
        var tags = new StringBuilder(width * height);
        for (int c = 0; c < width; c++)
        {
            for (int r = 0; r < height; r++)
            {
                var tile = grid[c, r];
                if (!tile.Present() || tile!.RemovalPending || tile.tag.Length != 1) return null;
                tags.Append(tile.tag);
            }
        }
        return tags.ToString();
    }

    /// <summary>The template that makes a tile of a tag, or null when no template carries it.</summary>
    public Template? TemplateFor(char tag)
    {
        string t = tag.ToString();
        var set = IsOperatorTag(t) ? Operators : dots;
        foreach (var template in set)
        {
            if (template.Tag == t) return template;
        }
        return null;
    }

    /// <summary>True when every character of <paramref name="tags"/> is the tag of a tile template.</summary>
    public bool CanLayOut(string tags)
    {
        foreach (char c in tags)
        {
            if (TemplateFor(c) == null) return false;
        }
        return tags.Length > 0;
    }

    /// <summary>
    /// Lays out a new grid of <paramref name="columns"/> × <paramref name="rows"/> from tags written
    /// by <see cref="TileTags"/>; each tile falls into its cell as on any new board. Whatever the old
    /// grid still holds goes first. Nothing is drawn and nothing is counted: the operator counts
    /// come with what was written. False, with nothing changed, for tags that do not fit.
    /// </summary>
    public bool LayOut(int columns, int rows, string tags)
    {
        if (columns <= 0 || rows <= 0 || tags.Length != columns * rows || !CanLayOut(tags)) return false;
        EmptyBoard();
        RemoveTilesOfGrid();
        Deals++;
        width = columns;
        height = rows;
        allDots = new TileGrid(columns, rows);
        for (int c = 0; c < columns; c++)
        {
            for (int r = 0; r < rows; r++) PlaceTile(TemplateFor(tags[c * rows + r])!, c, r);
        }
        ReserveTiles();
        currentState = GameState.move;
        ClearCheck = true;
        return true;
    }
}
