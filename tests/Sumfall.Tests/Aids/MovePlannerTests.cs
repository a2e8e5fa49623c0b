using Sumfall.Aids;

namespace Sumfall.Tests;

public class MovePlannerTests
{
    // Rows top first. Expected: the plan's length (-1: none within three), and its swaps where only one shortest plan exists
    // ("column,row>" with the cell to the right, "column,row^" with the cell above).
    [Theory]
    [InlineData(5, 1, "1,1>", "1 1 1", "2 3 +", "1 1 1")]            // one swap: 2 + 3
    [InlineData(5, 0, "", "1 1 1", "2 + 3", "1 1 1")]                // the line stands already
    [InlineData(5, 1, "0,2>", "1 8 1", "- 1 1", "3 1 1")]            // 8 − 3, up the first column
    [InlineData(4, 1, "0,0>", "1 1 1", "1 1 1", "D 8 2")]            // 8 ÷ 2 along the bottom
    [InlineData(7, 2, "1,1^;1,0^", "1 + 1", "1 1 1", "4 1 3")]       // the + down two rows, between the 4 and the 3
    [InlineData(6, 2, "", "2 1 1", "1 + 1", "1 1 4")]                // the 2 and the 4 each one step to the +
    [InlineData(9, 3, "1,2^;1,1^;1,0^", "1 + 1 1", "1 1 1 1", "1 1 1 1", "4 1 5 1")] // the + three rows down, between the 4 and the 5
    [InlineData(12, -1, "", "1 1 1", "1 1 1", "1 1 +")]              // no two digits on the board make 12
    [InlineData(3, -1, "", "1 1 1", "1 1 1", "D 7 2")]               // 7 ÷ 2 is not whole
    [InlineData(8, -1, "", "7 1 1 1", "1 1 1 1", "1 1 1 1", "1 1 1 +")] // 7 + 1 needs the 7 and the + five steps closer
    public void Finds_the_shortest_plan_on_hand_laid_boards(int key, int length, string swaps, params string[] rowsTopFirst)
    {
        var tags = Tags(rowsTopFirst);
        var planner = new MovePlanner();
        planner.Load(tags);
        var plan = planner.Plan(key, PlanLimits.Free);
        Assert.Equal(length, plan.Length);
        Assert.Equal(length, BruteForce(tags, key, 3, null));
        if (swaps.Length > 0) Assert.Equal(swaps, Names(plan));
        if (plan.Length > 0) AssertPlanMakesALineAtItsEnd(tags, key, plan);
    }

    [Fact]
    public void Agrees_with_a_search_of_every_sequence_on_random_small_boards()
    {
        var rng = new Random(20);
        var planner = new MovePlanner();
        var seen = new int[5];
        for (int round = 0; round < 700; round++)
        {
            int w = rng.Next(3, 6), h = rng.Next(3, 6);
            if (w * h > 20) h = 20 / w;
            var tags = RandomBoard(rng, w, h);
            int key = SomeTarget(rng, tags);
            planner.Load(tags);
            var plan = planner.Plan(key, PlanLimits.Free);
            int expected = BruteForce(tags, key, 3, null, out var firstFound);
            Assert.True(expected == plan.Length, $"board {Show(tags)} key {key}: planner {plan.Length}, every sequence {expected}");
            if (plan.Length > 0) AssertPlanMakesALineAtItsEnd(tags, key, plan);
            // One or two swaps: the first sequence in scan order, whichever way the search gets there
            // (two swaps that share no cell are tried one way round, the earlier first).
            if (plan.Length is 1 or 2) Assert.Equal(firstFound, Names(plan));
            seen[plan.Length + 1]++;
        }
        // The boards cover every outcome, so each branch of the search is held to the brute force.
        Assert.All(seen, count => Assert.True(count >= 20, $"outcomes none/0/1/2/3: {string.Join(", ", seen)}"));
    }

    [Fact]
    public void Agrees_with_a_search_of_every_sequence_on_boards_where_the_tiles_a_line_needs_lie_far_apart()
    {
        // Wider boards with few signs: many lines lie more than three swaps from the tiles they
        // need, which the search passes over without looking, and many boards have no plan at all.
        var rng = new Random(24);
        var planner = new MovePlanner();
        var seen = new int[5];
        for (int round = 0; round < 140; round++)
        {
            var tags = new string?[5, 6];
            for (int c = 0; c < 5; c++)
                for (int r = 0; r < 6; r++)
                    tags[c, r] = rng.Next(7) == 0 ? Signs[rng.Next(Signs.Length)] : (rng.Next(9) + 1).ToString();
            int key = SomeTarget(rng, tags);
            // A target no line meets yet, where the board offers one.
            for (int again = 0; again < 5 && AnyLine(tags, key); again++) key = SomeTarget(rng, tags);
            planner.Load(tags);
            var plan = planner.Plan(key, PlanLimits.Free);
            int expected = BruteForce(tags, key, 3, null, out var firstFound);
            Assert.True(expected == plan.Length, $"board {Show(tags)} key {key}: planner {plan.Length}, every sequence {expected}");
            if (plan.Length > 0) AssertPlanMakesALineAtItsEnd(tags, key, plan);
            if (plan.Length is 1 or 2) Assert.Equal(firstFound, Names(plan));
            seen[plan.Length + 1]++;
        }
        Assert.True(seen[0] >= 10 && seen[3] >= 10 && seen[4] >= 4, $"outcomes none/0/1/2/3: {string.Join(", ", seen)}");
    }

    [Theory]
    [InlineData(0, -1)]
    [InlineData(1, -1)]
    [InlineData(2, 2)]
    [InlineData(9, 2)]
    public void A_plan_never_takes_more_swaps_than_the_moves_left(int movesLeft, int length)
    {
        var tags = Tags(new[] { "1 + 1", "1 1 1", "4 1 3" });
        var planner = new MovePlanner();
        planner.Load(tags);
        Assert.Equal(length, planner.Plan(7, new PlanLimits(movesLeft)).Length);
    }

    // Rows top first; plans as in the table above, "" for none swapped.
    [Theory]
    [InlineData(5, "1,1>", true, "1 1 1", "2 3 +", "1 1 1")]                // 2 + 3 once the + comes left
    [InlineData(6, "1,1>", false, "1 1 1", "2 3 +", "1 1 1")]               // the same swap, another target
    [InlineData(7, "1,1^;1,0^", true, "1 + 1", "1 1 1", "4 1 3")]           // the + down two rows
    [InlineData(7, "1,0^;1,1^", false, "1 + 1", "1 1 1", "4 1 3")]          // the same swaps the other way round
    [InlineData(5, "", true, "1 1 1", "2 + 3", "1 1 1")]                    // a line stands: no swap needed
    [InlineData(5, "", false, "1 1 1", "2 3 +", "1 1 1")]
    [InlineData(5, "0,0>", true, "2 1 1", "+ 1 1", "1 3 1")]                // down the first column
    [InlineData(5, "1,0^;1,1>", false, "1 1 1", "2 3 +", "1 . 1")]          // a swap into an empty cell is no swap
    [InlineData(5, "2,1>", false, "1 1 1", "2 3 +", "1 1 1")]               // off the board
    public void Tells_whether_a_given_plan_makes_a_line_and_leaves_the_board_as_it_was(int key, string swaps, bool makes, params string[] rowsTopFirst)
    {
        var tags = Tags(rowsTopFirst);
        var planner = new MovePlanner();
        planner.Load(tags);
        var before = planner.Plan(key, PlanLimits.Free).ToString();
        Assert.Equal(makes, planner.Makes(PlanOf(swaps), key));
        Assert.Equal(before, planner.Plan(key, PlanLimits.Free).ToString());
    }

    // Rows top first; plans as in the table above.
    [Theory]
    [InlineData(5, "1,1>", true, "1 1 1", "2 3 +", "1 1 1")]                // 2 + 3 once the + comes left
    [InlineData(5, "1,1>", false, "1 1 1", "2 3 +", "2 + 3")]               // a line stands already
    [InlineData(5, "0,0>", false, "1 1 1", "2 3 +", "1 1 1")]               // the swap makes nothing
    [InlineData(7, "1,1^;1,0^", false, "1 + 1", "1 1 1", "4 1 3")]          // two swaps
    public void Tells_whether_a_single_swap_makes_a_line_where_none_stands(int key, string swaps, bool atOnce, params string[] rowsTopFirst)
    {
        var planner = new MovePlanner();
        planner.Load(Tags(rowsTopFirst));
        Assert.Equal(atOnce, planner.MakesAtOnce(PlanOf(swaps), key));
    }

    [Fact]
    public void A_given_plan_is_held_to_playing_its_swaps_out_on_random_boards()
    {
        var rng = new Random(31);
        var planner = new MovePlanner();
        int made = 0, notMade = 0;
        for (int round = 0; round < 1500; round++)
        {
            int w = rng.Next(3, 6), h = rng.Next(3, 6);
            var tags = RandomBoard(rng, w, h);
            if (rng.Next(3) == 0) tags[rng.Next(w), rng.Next(h)] = null;
            int key = SomeTarget(rng, tags);
            // Mostly the planner's own plan, sometimes with a swap changed; and plans made up at random.
            planner.Load(tags);
            var plan = planner.Plan(key, PlanLimits.Free);
            var swaps = Enumerable.Range(0, Math.Max(0, plan.Length)).Select(i => plan[i]).ToList();
            if (swaps.Count == 0 || rng.Next(2) == 0)
            {
                swaps.Clear();
                int length = rng.Next(0, 4);
                for (int i = 0; i < length; i++) swaps.Add(rng.Next(2) == 0 ? new Swap(rng.Next(-1, w), rng.Next(h), 1, 0) : new Swap(rng.Next(w), rng.Next(-1, h), 0, 1));
            }
            else if (rng.Next(3) == 0)
            {
                swaps[rng.Next(swaps.Count)] = new Swap(rng.Next(w), rng.Next(h), 0, 1);
            }
            var given = new SwapPlan(swaps.Count, swaps.ElementAtOrDefault(0), swaps.ElementAtOrDefault(1), swaps.ElementAtOrDefault(2));
            bool expected = PlayedOut(tags, key, swaps);
            Assert.True(expected == planner.Makes(given, key), $"board {Show(tags)} key {key} plan {given}: played out {expected}");
            Assert.Equal(AnyLine(tags, key), planner.LineStands(key));
            // One swap that leaves a line where none stood is one the move search finds.
            bool atOnce = planner.MakesAtOnce(given, key);
            Assert.Equal(expected && given.Length == 1 && !AnyLine(tags, key), atOnce);
            if (atOnce) Assert.Contains(given[0], MoveSearch.Find(tags, key));
            if (expected) made++;
            else notMade++;
        }
        Assert.True(made >= 200 && notMade >= 200, $"made {made}, not made {notMade}");
    }

    [Fact]
    public void Past_a_swap_from_a_board_without_a_plan_the_plan_is_the_whole_search_s()
    {
        var rng = new Random(41);
        var planner = new MovePlanner();
        int found = 0, none = 0;
        for (int round = 0; round < 6000 && (found < 150 || none < 150); round++)
        {
            int w = rng.Next(4, 7), h = rng.Next(4, 7);
            var tags = new string?[w, h];
            for (int c = 0; c < w; c++)
                for (int r = 0; r < h; r++)
                    tags[c, r] = rng.Next(6) == 0 ? Signs[rng.Next(Signs.Length)] : (rng.Next(9) + 1).ToString();
            int key = SomeTarget(rng, tags);
            planner.Load(tags);
            int length = planner.Plan(key, PlanLimits.Free).Length;
            if (length is not (-1 or 3)) continue;
            // Every swap that takes this board to one without a plan: this board is that one past the swap.
            for (int c = 0; c < w; c++)
            {
                for (int r = 0; r < h; r++)
                {
                    foreach (var traded in new[] { new Swap(c, r, 1, 0), new Swap(c, r, 0, 1) })
                    {
                        if (traded.OtherColumn >= w || traded.OtherRow >= h) continue;
                        Trade(tags, traded);
                        planner.Load(tags);
                        bool before = planner.Plan(key, PlanLimits.Free).Found;
                        Trade(tags, traded);
                        if (before) continue;
                        planner.Load(tags);
                        var past = planner.PlanPast(key, traded);
                        Assert.True(length == past.Length, $"board {Show(tags)} key {key} past {traded}: whole search {length}, past the swap {past.Length}");
                        Assert.True(planner.NoSingleSwap == true && MoveSearch.Find(tags, key).Count == 0, $"board {Show(tags)} key {key} past {traded}: a single swap makes a line");
                        if (past.Found) AssertPlanMakesALineAtItsEnd(tags, key, past);
                        if (past.Found) found++;
                        else none++;
                    }
                }
            }
        }
        Assert.True(found >= 150 && none >= 150, $"past a swap: {found} with a plan, {none} without");
    }

    [Fact]
    public void What_a_search_tells_of_single_swaps_is_what_the_move_search_finds()
    {
        var rng = new Random(71);
        var planner = new MovePlanner();
        int none = 0, some = 0;
        for (int round = 0; round < 1200; round++)
        {
            int w = rng.Next(3, 7), h = rng.Next(3, 7);
            var tags = RandomBoard(rng, w, h);
            if (rng.Next(3) == 0) tags[rng.Next(w), rng.Next(h)] = null;
            int key = SomeTarget(rng, tags);
            planner.Load(tags);
            var plan = planner.Plan(key, new PlanLimits(rng.Next(1, 4)));
            bool expected = MoveSearch.Find(tags, key).Count == 0;
            if (plan.Length == 0)
            {
                Assert.Null(planner.NoSingleSwap);
                continue;
            }
            Assert.True(planner.NoSingleSwap == expected, $"board {Show(tags)} key {key}: plan {plan}, told {planner.NoSingleSwap}, the move search {expected}");
            if (expected) none++;
            else some++;
        }
        Assert.True(none >= 200 && some >= 200, $"without a single swap {none}, with one {some}");
    }

    // Rows top first: boards on which a search does not look at every single swap.
    [Theory]
    [InlineData(5, 3, false, "1 1 1", "2 + 3", "1 1 1")]                 // a line stands
    [InlineData(5, 0, false, "1 1 1", "2 3 +", "1 1 1")]                 // no move left
    [InlineData(5, 3, true, "1 1 1", "2 3 +", "1 1 1")]                  // the tutorial's rules
    public void A_search_that_does_not_try_every_single_swap_tells_nothing_of_them(int key, int movesLeft, bool tutorial, params string[] rowsTopFirst)
    {
        // A search before it that tried them all, on a board where one swap makes 5.
        var planner = new MovePlanner();
        planner.Load(Tags(new[] { "1 1 1", "2 3 +", "1 1 1" }));
        Assert.Equal(1, planner.Plan(5, PlanLimits.Free).Length);
        Assert.False(planner.NoSingleSwap);
        planner.Load(Tags(rowsTopFirst));
        Assert.Null(planner.NoSingleSwap);
        planner.Plan(key, new PlanLimits(movesLeft, tutorial));
        Assert.Null(planner.NoSingleSwap);
    }

    // Rows top first; the line by its middle cell, "-" along the row, "|" up the column. The plain
    // bound reads the nearest tile of each kind for each cell; the closer one follows the tiles.
    [Theory]
    [InlineData(5, "1,0-", 2, 2, "1 1 3", "+ 2 1")]                      // the 2 and the + trade places, then the 3 comes down
    [InlineData(8, "2,0-", 3, 4, "9 9 + 9 9", "7 9 9 9 1", "9 9 9 9 9")] // 7, + and 1 each two steps off: six steps, never two at once
    [InlineData(8, "2,1-", 2, 3, "9 9 + 9 9", "7 9 9 9 1", "9 9 9 9 9")] // the same tiles, each a step off the middle row
    [InlineData(4, "1,0-", 2, 3, "9 2 9", "9 9 9", "2 + 9")]            // 2 + 2: one 2 cannot stand at both ends
    [InlineData(4, "1,0-", 2, 4, "9 9 9", "9 9 9", "2 + 9")]            // and with no second 2 no line of 2 + 2 can stand
    public void A_line_s_bound_follows_the_tiles_it_needs(int key, string line, int plain, int closer, params string[] rowsTopFirst)
    {
        var tags = Tags(rowsTopFirst);
        int l = LineIndex(tags, line);
        var planner = new MovePlanner();
        planner.Load(tags);
        planner.CloserBounds = false;
        Assert.Equal(plain, planner.LineBounds(key)[l]);
        planner.CloserBounds = true;
        Assert.Equal(closer, planner.LineBounds(key)[l]);
        Assert.Equal(closer, FewestSwapsPerLine(tags, key)[l]);
    }

    [Fact]
    public void A_line_s_bound_never_exceeds_the_swaps_it_takes_on_random_boards()
    {
        var rng = new Random(52);
        var planner = new MovePlanner();
        int raised = 0, outOfReach = 0;
        for (int round = 0; round < 160; round++)
        {
            int w = rng.Next(3, 6), h = w == 5 ? 4 : rng.Next(3, 5);
            var tags = RandomBoard(rng, w, h);
            if (rng.Next(3) == 0) tags[rng.Next(w), rng.Next(h)] = null;
            int key = SomeTarget(rng, tags);
            planner.Load(tags);
            if (planner.Plan(key, PlanLimits.Free).Length < 2) continue;
            var fewest = FewestSwapsPerLine(tags, key);
            planner.CloserBounds = false;
            var plain = planner.LineBounds(key).ToArray();
            planner.CloserBounds = true;
            var bounds = planner.LineBounds(key).ToArray();
            for (int l = 0; l < fewest.Length; l++)
            {
                Assert.True(bounds[l] <= fewest[l], $"board {Show(tags)} key {key} line {l}: bound {bounds[l]}, fewest swaps {fewest[l]}");
                Assert.True(bounds[l] >= plain[l], $"board {Show(tags)} key {key} line {l}: bound {bounds[l]} below the plain {plain[l]}");
                if (bounds[l] > plain[l]) raised++;
                if (plain[l] <= MovePlanner.MaxSwaps && bounds[l] > MovePlanner.MaxSwaps) outOfReach++;
            }
        }
        // The closer look has to tell something on these boards for the bounds to be held to the search of every sequence.
        Assert.True(raised >= 100 && outOfReach >= 50, $"raised {raised}, out of reach {outOfReach}");
    }

    [Fact]
    public void The_closer_bounds_change_no_plan_on_boards_of_the_game_s_sizes()
    {
        var rng = new Random(63);
        var closer = new MovePlanner();
        var plain = new MovePlanner { CloserBounds = false };
        var seen = new int[5];
        int past = 0;
        for (int round = 0; round < 3000 && (seen.Any(n => n < 15) || past < 50); round++)
        {
            var (w, h) = rng.Next(2) == 0 ? (6, 8) : (8, 10);
            // Few signs, so that many boards take two or three swaps or have no plan at all.
            int signs = rng.Next(6, 14);
            var tags = new string?[w, h];
            for (int c = 0; c < w; c++)
                for (int r = 0; r < h; r++)
                    tags[c, r] = rng.Next(signs) == 0 ? Signs[rng.Next(Signs.Length)] : rng.Next(10).ToString();
            int key = rng.Next(3) == 0 ? rng.Next(40) : SomeTarget(rng, tags);
            var limits = rng.Next(4) == 0 ? new PlanLimits(2) : PlanLimits.Free;
            closer.Load(tags);
            plain.Load(tags);
            var plan = closer.Plan(key, limits);
            Assert.Equal(plain.Plan(key, limits).ToString(), plan.ToString());
            seen[plan.Length + 1]++;
            if (plan.Found || limits != PlanLimits.Free) continue;
            // Past a swap from this board, which has no plan: the search through that swap's cells.
            for (int k = 0; k < 3; k++)
            {
                var traded = rng.Next(2) == 0 ? new Swap(rng.Next(w - 1), rng.Next(h), 1, 0) : new Swap(rng.Next(w), rng.Next(h - 1), 0, 1);
                Trade(tags, traded);
                closer.Load(tags);
                plain.Load(tags);
                Assert.Equal(plain.PlanPast(key, traded).ToString(), closer.PlanPast(key, traded).ToString());
                Trade(tags, traded);
                past++;
            }
        }
        Assert.True(seen.All(n => n >= 15) && past >= 50, $"outcomes none/0/1/2/3: {string.Join(", ", seen)}; past a swap {past}");
    }

    // The line of BoardLines whose middle cell is "c,r", along the row ("-") or up the column ("|").
    private static int LineIndex(string?[,] tags, string line)
    {
        int w = tags.GetLength(0), h = tags.GetLength(1);
        var parts = line[..^1].Split(',');
        int middle = int.Parse(parts[0]) * h + int.Parse(parts[1]);
        int end = line[^1] == '-' ? middle - h : middle + 1;
        var cells = BoardLines.For(w, h).LineCells;
        for (int l = 0; l < cells.Length / 3; l++)
        {
            if (cells[l * 3] == end && cells[l * 3 + 1] == middle) return l;
        }
        throw new ArgumentException($"no line {line} on the board", nameof(line));
    }

    /// <summary>
    /// For each line of BoardLines, the fewest swaps (up to three) after which it equals the key, by
    /// trying every sequence; 4 for a line that no three swaps make.
    /// </summary>
    private static int[] FewestSwapsPerLine(string?[,] tags, int key)
    {
        int w = tags.GetLength(0), h = tags.GetLength(1);
        var lines = BoardLines.For(w, h).LineCells;
        var board = new string?[w * h];
        for (int c = 0; c < w; c++)
            for (int r = 0; r < h; r++)
                board[c * h + r] = tags[c, r];
        var fewest = new int[lines.Length / 3];
        Array.Fill(fewest, 4);
        var swaps = new List<(int a, int b)>();
        for (int c = 0; c < w; c++)
        {
            for (int r = 0; r < h; r++)
            {
                if (c + 1 < w) swaps.Add((c * h + r, (c + 1) * h + r));
                if (r + 1 < h) swaps.Add((c * h + r, c * h + r + 1));
            }
        }
        void Visit(int depth)
        {
            for (int l = 0; l < fewest.Length; l++)
            {
                if (depth < fewest[l] && IsLine(board[lines[l * 3]], board[lines[l * 3 + 1]], board[lines[l * 3 + 2]], key)) fewest[l] = depth;
            }
            if (depth == 3) return;
            foreach (var (a, b) in swaps)
            {
                if (board[a] == null || board[b] == null) continue;
                (board[a], board[b]) = (board[b], board[a]);
                Visit(depth + 1);
                (board[a], board[b]) = (board[b], board[a]);
            }
        }
        Visit(0);
        return fewest;
    }

    private static void Trade(string?[,] b, Swap s) =>
        (b[s.Column, s.Row], b[s.OtherColumn, s.OtherRow]) = (b[s.OtherColumn, s.OtherRow], b[s.Column, s.Row]);

    private static bool PlayedOut(string?[,] tags, int key, List<Swap> swaps)
    {
        var b = (string?[,])tags.Clone();
        int w = b.GetLength(0), h = b.GetLength(1);
        foreach (var s in swaps)
        {
            if (s.Column < 0 || s.Row < 0 || s.OtherColumn >= w || s.OtherRow >= h) return false;
            if (b[s.Column, s.Row] == null || b[s.OtherColumn, s.OtherRow] == null) return false;
            (b[s.Column, s.Row], b[s.OtherColumn, s.OtherRow]) = (b[s.OtherColumn, s.OtherRow], b[s.Column, s.Row]);
        }
        return AnyLine(b, key);
    }

    private static SwapPlan PlanOf(string names)
    {
        var swaps = names.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(n =>
        {
            var parts = n.TrimEnd('>', '^').Split(',');
            int c = int.Parse(parts[0]), r = int.Parse(parts[1]);
            return n.EndsWith('>') ? new Swap(c, r, 1, 0) : new Swap(c, r, 0, 1);
        }).ToList();
        return new SwapPlan(swaps.Count, swaps.ElementAtOrDefault(0), swaps.ElementAtOrDefault(1), swaps.ElementAtOrDefault(2));
    }

    [Fact]
    public void A_search_in_slices_ends_with_the_plan_of_a_search_at_once()
    {
        var rng = new Random(5);
        var whole = new MovePlanner();
        var sliced = new MovePlanner();
        for (int round = 0; round < 60; round++)
        {
            var tags = RandomBoard(rng, 6, 6);
            int key = SomeTarget(rng, tags);
            whole.Load(tags);
            sliced.Load(tags);
            var plan = whole.Plan(key, PlanLimits.Free);
            sliced.Begin(key, PlanLimits.Free);
            int slices = 0;
            while (!sliced.Step(200)) slices++;
            Assert.Equal(plan.ToString(), sliced.Result.ToString());
            Assert.True(slices < 10_000);
        }
    }

    [Fact]
    public void On_the_tutorial_board_the_plan_keeps_to_the_tiles_and_the_directions_it_allows()
    {
        // The tutorial's board: 5 is made by the 2 to the right, which is the only swipe it takes.
        var tags = Tags(new[] { "1 + +", "3 2 +", "8 8 9" });
        var movable = new bool[3, 3];
        movable[1, 1] = true;
        movable[2, 1] = true;
        Assert.Equal(1, BruteForce(tags, 5, 3, new Rules(movable, 0)));
        var planner = new MovePlanner();

        var g = new TestGame(new Sumfall.SceneSetup.SceneOptions { DirectBoard = null });
        g.Host.Frames(2);
        g.Host.Click("PlayButton");
        g.Host.Frame();
        g.Host.Click("Slot 0");
        g.Host.RunFor(UIFinal.CoverSeconds + tut.FirstScreenSeconds + tut.EnableSeconds + 0.2f);
        Assert.True(g.Board.Tutorial);
        Assert.True(planner.Load(g.Board));
        var plan = planner.Plan(5, new PlanLimits(10, Tutorial: true, TutorialStep: 0));
        Assert.Equal("1,1>", Names(plan));
        // The next step takes only upward swipes: none of the tiles switched on can make 5 that way.
        Assert.Equal(BruteForce(tags, 5, 3, new Rules(movable, 1)), planner.Plan(5, new PlanLimits(10, Tutorial: true, TutorialStep: 1)).Length);
        Assert.Equal(-1, planner.Plan(5, new PlanLimits(10, Tutorial: true, TutorialStep: -1)).Length);
    }

    [Fact]
    public void The_tutorial_rules_are_held_to_a_search_of_every_allowed_sequence()
    {
        var rng = new Random(9);
        var planner = new MovePlanner();
        for (int round = 0; round < 150; round++)
        {
            var tags = RandomBoard(rng, 3, 3);
            var movable = new bool[3, 3];
            for (int c = 0; c < 3; c++)
                for (int r = 0; r < 3; r++)
                    movable[c, r] = rng.Next(3) == 0;
            int step = rng.Next(-1, 3);
            int key = SomeTarget(rng, tags);
            int expected = BruteForce(tags, key, 3, new Rules(movable, step));
            int got = PlanWithRules(planner, tags, movable, key, step);
            Assert.True(expected == got, $"board {Show(tags)} key {key} step {step}: planner {got}, every sequence {expected}");
        }
    }

    private static int PlanWithRules(MovePlanner planner, string?[,] tags, bool[,] movable, int key, int step)
    {
        planner.Load(tags, movable);
        return planner.Plan(key, new PlanLimits(10, Tutorial: true, TutorialStep: step)).Length;
    }

    // ----- an independent search of every sequence ----------------------------------------------

    private sealed record Rules(bool[,] Movable, int FirstStep);

    /// <summary>Every sequence of up to <paramref name="max"/> swaps, shortest first: 0 when a line stands, -1 when none.</summary>
    private static int BruteForce(string?[,] tags, int key, int max, Rules? rules) => BruteForce(tags, key, max, rules, out _);

    /// <inheritdoc cref="BruteForce(string?[,], int, int, Rules?)"/>
    /// <param name="first">The first sequence of that length in scan order, by name.</param>
    private static int BruteForce(string?[,] tags, int key, int max, Rules? rules, out string first)
    {
        var path = new List<string>();
        first = "";
        var board = (string?[,])tags.Clone();
        int w = board.GetLength(0), h = board.GetLength(1);
        // Which tile stands where, for the rules that follow a tile.
        var ids = new (int c, int r)[w, h];
        for (int c = 0; c < w; c++)
            for (int r = 0; r < h; r++)
                ids[c, r] = (c, r);
        if (AnyLine(board, key)) return 0;
        for (int length = 1; length <= max; length++)
        {
            if (!Sequences(board, ids, key, 0, length, rules, path)) continue;
            first = string.Join(";", path);
            return length;
        }
        return -1;
    }

    private static bool Sequences(string?[,] b, (int c, int r)[,] ids, int key, int depth, int length, Rules? rules, List<string> path)
    {
        int w = b.GetLength(0), h = b.GetLength(1);
        for (int c = 0; c < w; c++)
        {
            for (int r = 0; r < h; r++)
            {
                foreach (var (dc, dr) in new[] { (1, 0), (0, 1) })
                {
                    int c2 = c + dc, r2 = r + dr;
                    if (c2 >= w || r2 >= h || b[c, r] == null || b[c2, r2] == null) continue;
                    if (rules != null)
                    {
                        int step = rules.FirstStep + depth;
                        var (ic, ir) = ids[c, r];
                        bool direction = dc == 1 ? step == 0 : step >= 1;
                        if (!direction || !rules.Movable[ic, ir]) continue;
                    }
                    (b[c, r], b[c2, r2]) = (b[c2, r2], b[c, r]);
                    (ids[c, r], ids[c2, r2]) = (ids[c2, r2], ids[c, r]);
                    path.Add($"{c},{r}{(dc == 1 ? ">" : "^")}");
                    bool found = depth + 1 == length ? AnyLine(b, key) : Sequences(b, ids, key, depth + 1, length, rules, path);
                    (b[c, r], b[c2, r2]) = (b[c2, r2], b[c, r]);
                    (ids[c, r], ids[c2, r2]) = (ids[c2, r2], ids[c, r]);
                    if (found) return true;
                    path.RemoveAt(path.Count - 1);
                }
            }
        }
        return false;
    }

    private static bool AnyLine(string?[,] b, int key)
    {
        int w = b.GetLength(0), h = b.GetLength(1);
        for (int c = 0; c < w; c++)
        {
            for (int r = 0; r < h; r++)
            {
                if (c >= 1 && c + 1 < w && IsLine(b[c - 1, r], b[c, r], b[c + 1, r], key)) return true;
                if (r >= 1 && r + 1 < h && IsLine(b[c, r + 1], b[c, r], b[c, r - 1], key)) return true;
            }
        }
        return false;
    }

    private static bool IsLine(string? a, string? o, string? b, int key) =>
        a != null && o != null && b != null && Board.IsOperatorTag(o) && !Board.IsOperatorTag(a) && !Board.IsOperatorTag(b)
        && FindMatches.EquationValue(o, int.Parse(a), int.Parse(b)) == key;

    private static void AssertPlanMakesALineAtItsEnd(string?[,] tags, int key, SwapPlan plan)
    {
        var b = (string?[,])tags.Clone();
        for (int i = 0; i < plan.Length; i++)
        {
            Assert.False(AnyLine(b, key), "a line stood before the plan's last swap");
            var s = plan[i];
            Assert.NotNull(b[s.Column, s.Row]);
            Assert.NotNull(b[s.OtherColumn, s.OtherRow]);
            (b[s.Column, s.Row], b[s.OtherColumn, s.OtherRow]) = (b[s.OtherColumn, s.OtherRow], b[s.Column, s.Row]);
        }
        Assert.True(AnyLine(b, key), "the plan ends without a line");
    }

    // ----- boards --------------------------------------------------------------------------------

    private static readonly string[] Signs = { "+", "-", "*", "D" };

    private static string?[,] RandomBoard(Random rng, int w, int h)
    {
        var tags = new string?[w, h];
        for (int c = 0; c < w; c++)
            for (int r = 0; r < h; r++)
                tags[c, r] = rng.Next(4) == 0 ? Signs[rng.Next(Signs.Length)] : (rng.Next(9) + 1).ToString();
        return tags;
    }

    // A target as the game draws one: two digits of the board with one of the signs.
    private static int SomeTarget(Random rng, string?[,] tags)
    {
        var digits = tags.Cast<string?>().Where(t => t != null && !Board.IsOperatorTag(t)).Select(t => int.Parse(t!)).ToList();
        if (digits.Count < 2) return 5;
        int a = digits[rng.Next(digits.Count)], b = digits[rng.Next(digits.Count)];
        return FindMatches.EquationValue(Signs[rng.Next(Signs.Length)], a, b);
    }

    private static string Names(SwapPlan plan) =>
        string.Join(";", Enumerable.Range(0, Math.Max(0, plan.Length)).Select(i => plan[i]).Select(s => $"{s.Column},{s.Row}{(s.DeltaColumn == 1 ? ">" : "^")}"));

    private static string Show(string?[,] tags)
    {
        int w = tags.GetLength(0), h = tags.GetLength(1);
        var rows = new List<string>();
        for (int r = h - 1; r >= 0; r--) rows.Add(string.Join(" ", Enumerable.Range(0, w).Select(c => tags[c, r] ?? ".")));
        return "[" + string.Join(" / ", rows) + "]";
    }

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
}
