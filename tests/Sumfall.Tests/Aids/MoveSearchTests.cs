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
    [InlineData(15, "1,0>", "12 3 +")]           // a tag of two digits is read as its number
    [InlineData(5, "", "x 3 +", "2 . .")]         // a tag that is no number makes nothing
    public void Finds_exactly_the_swaps_that_make_the_target(int key, string expected, params string[] rowsTopFirst)
    {
        var tags = Tags(rowsTopFirst);
        var copy = (string?[,])tags.Clone();
        var found = MoveSearch.Find(tags, key).Select(Name).ToList();
        Assert.Equal(expected.Length == 0 ? new List<string>() : expected.Split(';').ToList(), found);
        Assert.Equal(copy, tags); // the search leaves the board as it was
    }

    [Fact]
    public void On_random_boards_it_finds_what_reading_every_line_after_every_swap_finds()
    {
        string?[] faces = { null, "0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "+", "-", "*", "D" };
        var random = new Random(5);
        for (int n = 0; n < 400; n++)
        {
            int w = random.Next(1, 9), h = random.Next(1, 11), key = random.Next(0, 25);
            var tags = new string?[w, h];
            for (int c = 0; c < w; c++)
                for (int r = 0; r < h; r++)
                    tags[c, r] = faces[random.Next(faces.Length)];
            Assert.Equal(EverySwapRead(tags, key), MoveSearch.Find(tags, key));
        }
    }

    [Fact]
    public void A_board_read_already_in_codes_gives_the_swaps_its_tags_give()
    {
        string?[] faces = { null, "0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "+", "-", "*", "D" };
        var random = new Random(8);
        var planner = new MovePlanner();
        var search = new MoveSearch();
        for (int n = 0; n < 300; n++)
        {
            int w = random.Next(1, 9), h = random.Next(1, 11), key = random.Next(0, 25);
            var tags = new string?[w, h];
            for (int c = 0; c < w; c++)
                for (int r = 0; r < h; r++)
                    tags[c, r] = faces[random.Next(faces.Length)];
            planner.Load(tags);
            Assert.True(planner.LoadedOwnTags);
            Assert.Equal(MoveSearch.Find(tags, key), search.Find(planner.LoadedCells, w, h, key));
        }
        // A tag of another kind reads as a 0 in the planner's codes, which then no longer tell the tags apart.
        planner.Load(Tags(new[] { "12 3 +" }));
        Assert.False(planner.LoadedOwnTags);
        Assert.Throws<ArgumentException>(() => search.Find(new byte[] { 2, 255, 11 }, 3, 1, 5));
        Assert.Throws<ArgumentException>(() => search.Find(new byte[] { 2, 4, 11 }, 2, 1, 5));
    }

    // The plain way: make each swap, read every line of the board that holds one of its two cells.
    private static List<Swap> EverySwapRead(string?[,] tags, int key)
    {
        int w = tags.GetLength(0), h = tags.GetLength(1);
        var found = new List<Swap>();
        for (int c = 0; c < w; c++)
        {
            for (int r = 0; r < h; r++)
            {
                foreach (var (dc, dr) in new[] { (1, 0), (0, 1) })
                {
                    int c2 = c + dc, r2 = r + dr;
                    if (c2 >= w || r2 >= h || tags[c, r] == null || tags[c2, r2] == null) continue;
                    var t = (string?[,])tags.Clone();
                    (t[c, r], t[c2, r2]) = (t[c2, r2], t[c, r]);
                    if (AnyLine(t, key, (c, r), (c2, r2))) found.Add(new Swap(c, r, dc, dr));
                }
            }
        }
        return found;
    }

    private static bool AnyLine(string?[,] t, int key, (int c, int r) a, (int c, int r) b)
    {
        int w = t.GetLength(0), h = t.GetLength(1);
        for (int c = 0; c < w; c++)
        {
            for (int r = 0; r < h; r++)
            {
                foreach (var (dc, dr) in new[] { (1, 0), (0, 1) })
                {
                    if (c + 2 * dc >= w || r + 2 * dr >= h) continue;
                    var cells = new[] { (c, r), (c + dc, r + dr), (c + 2 * dc, r + 2 * dr) };
                    if (!cells.Contains(a) && !cells.Contains(b)) continue;
                    string? x = t[c, r], o = t[c + dc, r + dr], y = t[c + 2 * dc, r + 2 * dr];
                    if (x == null || o == null || y == null || !Board.IsOperatorTag(o)) continue;
                    if (!int.TryParse(x, out int vx) || !int.TryParse(y, out int vy)) continue;
                    if (FindMatches.EquationValue(o, vx, vy) == key) return true;
                }
            }
        }
        return false;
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
