using Sumfall.Aids;

namespace Sumfall.Tests;

public class MoveSearchTests
{
    // Rows top first; a swap is "column,row>" (with the cell to the right) or "column,row^" (with the cell above).
    [Theory]
    [InlineData(5, "1,0>", "2 3 +")]             // 3 and + change places: 2 + 3
    [InlineData(8, "0,0^", "4", "2", "*")]       // up a column: 2 × 4
    [InlineData(9, "", "2 3 +")]                 // nothing on the board makes 9
    [InlineData(5, "", "2 + 3")]                 // an equation already standing is no swap to make
    [InlineData(4, "0,0>", "D 8 2")]             // 8 ÷ 2
    [InlineData(3, "", "D 7 2")]                 // 7 ÷ 2 is not exact
    [InlineData(5, "", "2 . +", "1 3 1")]        // an empty cell takes part in no swap
    [InlineData(4, "0,0>;1,1>", "1 3 +", "+ 1 3")] // two ways to 1 + 3, in scan order
    public void Finds_exactly_the_swaps_that_make_the_target(int key, string expected, params string[] rowsTopFirst)
    {
        var tags = Tags(rowsTopFirst);
        var copy = (string?[,])tags.Clone();
        var found = MoveSearch.Find(tags, key).Select(Name).ToList();
        Assert.Equal(expected.Length == 0 ? new List<string>() : expected.Split(';').ToList(), found);
        Assert.Equal(copy, tags); // the search leaves the board as it was
    }

    private static string Name(Swap s) => $"{s.Column},{s.Row}{(s.DeltaColumn == 1 ? ">" : "^")}";

    private static string?[,] Tags(string[] rowsTopFirst)
    {
        var rows = rowsTopFirst.Select(r => r.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        int w = rows[0].Length, h = rows.Length;
        var tags = new string?[w, h];
        for (int r = 0; r < h; r++)
            for (int c = 0; c < w; c++)
                tags[c, r] = rows[h - 1 - r][c] == "." ? null : rows[h - 1 - r][c];
        return tags;
    }

    [Fact]
    public void On_the_live_board_a_tile_flagged_as_solved_counts_as_empty()
    {
        var g = Practice.Laid(5, 0, 1, "1 1 1", "2 3 +", "1 1 1");
        var search = new MoveSearch();
        Assert.Equal(new[] { new Swap(1, 1, 1, 0) }, search.Find(g.Board, 5));
        g.Dot(1, 1).isMatched = true;
        Assert.Empty(search.Find(g.Board, 5));
    }
}
