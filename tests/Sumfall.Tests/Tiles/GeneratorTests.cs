/*
 * Checks how the matcher's numgenerator turns a board into a target number, on hand-laid boards
 * whose possible results are known beforehand. Laid builds such a board for a seed, and Draw runs
 * the generator once and returns the two digits announced through TargetChosen together with the
 * resulting Key. The arithmetic tests recompute the target from those digits; the tutorial,
 * fallback and animation tests call numgenerator directly and look at Key, the log or the pill. A
 * game has to be laid first, because the board and the matcher are reached through static
 * instances.
 */
using Sumfall.Platform;

namespace Sumfall.Tests;

public class GeneratorTests
{
    /// <summary>
    /// Rows are given top first and the last string is row 0, so "9 9 9" over "3 + 2" puts the 3 at
    /// column 0, row 0.
    /// </summary>
    private static TestGame Laid(int low, int high, int seed, params string[] rows)
    {
        var g = BoardLayout.EmptyGame(seed);
        BoardLayout.Lay(g, low, high, rows);
        return g;
    }

    /// <summary>
    /// The digits reach the caller only through TargetChosen; if it does not fire, both stay -1.
    /// The handler is detached after the call so that a later draw on the same game does not write
    /// into this call's variables.
    /// </summary>
    private static (int n1, int n2, int key) Draw(TestGame g)
    {
        int n1 = -1, n2 = -1;
        void Seen(int a, int b) { n1 = a; n2 = b; }
        g.Matcher.TargetChosen += Seen;
        g.Matcher.numgenerator();
        g.Matcher.TargetChosen -= Seen;
        // Checking the label here means that the number shown and Key agree before a caller relies
        // on the key.
        Assert.Equal(g.Matcher.Key.ToString(), g.Host.Label("TargetLabel").Text);
        return (n1, n2, g.Matcher.Key);
    }

    [Fact]
    public void The_first_play_tutorial_alternates_five_and_nine_and_plays_no_animation()
    {
        var g = Laid(0, 1, 1, "1 + +", "3 2 +", "8 8 9");
        g.Board.tut_int = 0;
        var keys = new List<int>();
        // Clearing the capture makes entries 0 and 1 below the generator's own first lines, not
        // lines logged while the board was laid.
        g.Log.ClearCapture();
        // Four calls run through the alternation twice, so a sequence that stopped or moved on
        // after the first 9 would fail.
        for (int i = 0; i < 4; i++)
        {
            g.Matcher.numgenerator();
            keys.Add(g.Matcher.Key);
        }
        Assert.Equal(new[] { 5, 9, 5, 9 }, keys);
        Assert.Equal("tutorial count : 0,  4", g.Log.Captured[0]);
        Assert.Equal("tutorial count : 1,  5", g.Log.Captured[1]);
        Assert.Null(g.Host.Object("TargetPill").Animator!.CurrentState);
    }

    public static IEnumerable<object[]> Ranges() => new[]
    {
        // low, high, board, values the range may give for (a, b) with the kinds on that board
        new object[] { 0, 1, new[] { "2 + 4 6", "8 + 3 9" } },
        new object[] { 1, 2, new[] { "2 - 4 6", "8 - 3 9" } },
        new object[] { 2, 3, new[] { "2 * 4 6", "8 * 3 9" } },
        new object[] { 3, 4, new[] { "2 D 4 6", "8 D 3 9" } },
        new object[] { 0, 2, new[] { "2 + 4 6", "8 - 3 9" } },
        new object[] { 1, 3, new[] { "2 - 4 6", "8 * 3 9" } },
        new object[] { 3, 5, new[] { "2 D 4 6", "8 + 3 9" } },
        new object[] { 5, 7, new[] { "2 * 4 6", "8 D 3 9" } },
        new object[] { 6, 8, new[] { "2 D 4 6", "8 - 3 9" } },
        new object[] { 0, 4, new[] { "2 + 4 6 1", "8 - 3 9 1", "1 * 2 D 7" } },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void Every_range_makes_its_target_from_the_two_digits_it_drew(int low, int high, string[] rows)
    {
        var counts = new Dictionary<string, int>();
        // Eight seeds of forty draws give 320 targets for a range, enough to judge the share of
        // each kind further down.
        for (int seed = 1; seed <= 8; seed++)
        {
            var g = Laid(low, high, seed, rows);
            for (int i = 0; i < 40; i++)
            {
                var (a, b, key) = Draw(g);
                // The lower bound catches the -1 left when no pair was announced, and it also
                // rules out a zero divisor in the lines that follow.
                Assert.True(a >= 1 && b >= 1, "two number tiles were drawn");
                int larger = Math.Max(a, b), smaller = Math.Min(a, b);
                if (FindMatches.NeedsDividingPair(low, high)) Assert.Equal(0, larger % smaller);
                var options = new Dictionary<string, int>
                {
                    ["sum"] = a + b,
                    ["difference"] = Math.Abs(a - b),
                    ["product"] = a * b,
                    ["quotient"] = larger / smaller,
                };
                string[] allowed = (low, high) switch
                {
                    (0, 1) => new[] { "sum" },
                    (1, 2) => new[] { "difference" },
                    (2, 3) => new[] { "product" },
                    (3, 4) => new[] { "quotient" },
                    (0, 2) => new[] { "difference", "sum" },
                    (1, 3) => new[] { "difference", "product" },
                    (3, 5) => new[] { "sum", "quotient" },
                    (5, 7) => new[] { "product", "quotient" },
                    (6, 8) => new[] { "difference", "quotient" },
                    // all four kinds on the board: a sum or a difference is always overwritten
                    _ => new[] { "product", "quotient" },
                };
                var matching = allowed.Where(k => options[k] == key).ToList();
                Assert.NotEmpty(matching);
                // Two kinds can give the same number: 4 and 2 have a difference of 2 and a
                // quotient of 2. Such a draw passes but is not counted, because it cannot show
                // which kind was chosen.
                if (matching.Count == 1) counts[matching[0]] = counts.GetValueOrDefault(matching[0]) + 1;
            }
        }
        // A choice between two kinds prefers each about half of the time.
        if (counts.Count == 2 && (low, high) != (0, 4))
        {
            // The bounds are shares of the counted draws only: with 300 of them, each kind must
            // appear between 90 and 210 times.
            int total = counts.Values.Sum();
            Assert.All(counts.Values, n => Assert.InRange(n, total * 0.3, total * 0.7));
        }
    }

    [Fact]
    public void Equal_digits_on_a_difference_board_give_a_zero_target()
    {
        // The only pair is 4 and 4, so the target must be 4 - 4 = 0; zero is a valid target here,
        // not a sign of a failed draw.
        var g = Laid(1, 2, 1, "4 - 4");
        Assert.Equal(0, Draw(g).key);
    }

    [Fact]
    public void The_division_check_logs_the_remainder_of_the_first_pair_and_insists_on_one_that_divides()
    {
        var seenTwo = false;
        for (int seed = 1; seed <= 30; seed++)
        {
            var g = Laid(3, 4, seed, "6 D 4 2", "9 D 7 5");
            g.Log.ClearCapture();
            var (a, b, key) = Draw(g);
            // Single makes the test fail if the check is logged twice or not at all during one
            // draw.
            var check = g.Log.Captured.Single(l => l.StartsWith("Specificly for division : "));
            seenTwo |= check == "Specificly for division : 2";
            Assert.Equal(0, Math.Max(a, b) % Math.Min(a, b));
            Assert.Equal(Math.Max(a, b) / Math.Min(a, b), key);
        }
        Assert.True(seenTwo, "some first draw was 6 and 4");

        // With 8 and 2 as the only digits the pair is certain, which fixes the remainder at 0 and
        // the target at 4.
        var exact = Laid(3, 4, 3, "8 D 2");
        exact.Log.ClearCapture();
        Assert.Equal(4, Draw(exact).key);
        Assert.Contains("Specificly for division : 0", exact.Log.Captured);
        // The two accepted endings match the cells of the 8 and the 2, column before row: 0,0 and
        // 2,0.
        Assert.Contains(exact.Log.Captured, l => l.StartsWith("Number1:") && (l.EndsWith("00") || l.EndsWith("20")));
    }

    [Theory]
    [InlineData(0, 2, "2 + 4 6", "sum")]                    // only "+" on a "+"/"−" board
    [InlineData(0, 4, "2 + 4 * 5", "product")]              // "+" and "×", no "−" or "÷"
    [InlineData(0, 4, "2 - 7 D 5", "quotient")]             // "−" and "÷" only: truncated quotient
    public void A_rule_only_uses_the_kinds_that_are_on_the_board(int low, int high, string row, string expected)
    {
        // The seeds vary the pair while the kind must stay the same. In the last case 7 and 5 give
        // 7 / 5 = 1, 7 and 2 give 3, and 5 and 2 give 2.
        for (int seed = 1; seed <= 20; seed++)
        {
            var g = Laid(low, high, seed, row);
            var (a, b, key) = Draw(g);
            int value = expected switch
            {
                "sum" => a + b,
                "product" => a * b,
                _ => Math.Max(a, b) / Math.Min(a, b),
            };
            Assert.Equal(value, key);
        }
    }

    [Theory]
    [InlineData(2, 5, new[] { "2 + 4" })]      // a range the rules do not know
    [InlineData(0, 1, new[] { "+ 4 +" })]      // one number tile only (a board three wide, one high)
    [InlineData(3, 4, new[] { "7 D 5 D 3" })]  // no pair that divides
    [InlineData(0, 2, new[] { "2 4 6" })]      // none of the rule's kinds on the board
    [InlineData(1, 3, new[] { "2 + 6" })]      // a "+" is on the board, but this rule knows "−" and "×"
    public void When_no_target_can_be_made_the_previous_one_stays_and_a_scan_still_starts(int low, int high, string[] rows)
    {
        var g = Laid(low, high, 1, rows);
        // No pair of digits on these boards gives 17 by any of the four kinds, so finding it
        // afterwards shows that no new target was written.
        g.Matcher.Key = 17;
        g.Log.ClearCapture();
        g.Matcher.numgenerator();
        Assert.Equal(17, g.Matcher.Key);
        Assert.Equal("17", g.Host.Label("TargetLabel").Text);
        Assert.Contains("find all matches", g.Log.Captured);
        if ((low, high) != (2, 5)) Assert.Contains(g.Log.Captured, l => l.StartsWith("Target stays 17"));
    }

    [Fact]
    public void Only_tiles_still_on_the_board_are_drawn()
    {
        var g = Laid(0, 1, 1, "9 9 9", "3 + 2");
        // A cascade has emptied the top row and the 3 is on its way out.
        for (int c = 0; c < 3; c++)
        {
            // The tile is looked up through the grid, so it has to be removed before its cell is
            // set to null.
            g.Engine.Remove(g.Tile(c, 1));
            g.Board.allDots![c, 1] = null;
        }
        // This cell is not cleared, so the grid can still point at a removed tile; the generator
        // has to skip it as well as the empty cells.
        g.Engine.Remove(g.Tile(0, 0));
        g.Matcher.Key = 1;
        g.Matcher.numgenerator();
        Assert.Equal(1, g.Matcher.Key); // only the 2 is left: no pair
        g.Host.Frame();

        var h = Laid(0, 1, 2, "9 . 9", "3 + 2");
        // The digits left are 9, 9, 3 and 2, so the sums are 3 + 2 = 5, 9 + 3 = 12, 9 + 2 = 11 and
        // 9 + 9 = 18.
        for (int i = 0; i < 20; i++) Assert.Contains(Draw(h).key, new[] { 5, 12, 11, 18 });
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_target_animation_plays_on_the_first_slots_only(int slot, bool plays)
    {
        var g = Laid(0, 1, 1, "2 + 4");
        LevelAndStarsHandler.instance!.SelectedLevel = slot;
        g.Matcher.numgenerator();
        // CurrentState is null as long as no animation has been played on the pill, which is what
        // slot 2 expects.
        Assert.Equal(plays ? "ShowEquation" : null, g.Host.Object("TargetPill").Animator!.CurrentState);
    }
    // The pulse swells the target and leaves it at its own size, exactly: the frames after it
    // (the pill at rest for the rest of the level) must not leave it a hair off.
    [Fact]
    public void The_target_pulse_swells_and_ends_at_the_pills_own_size()
    {
        var g = TestGame.WithBoard(6, 8);
        g.Host.Frame();
        g.Settle();
        LevelAndStarsHandler.instance!.SelectedLevel = 0;
        g.Matcher.numgenerator();
        var pill = g.Host.Object("TargetPill").Rect!;
        // The largest scale is gathered over sixty frames because the frame of the peak is not
        // fixed by the test.
        float largest = 0f;
        for (int i = 0; i < 60; i++)
        {
            g.Host.Frame();
            largest = MathF.Max(largest, pill.Scale);
        }
        Assert.True(largest > 1.1f, $"the pulse reached {largest}");
        // The comparison has no tolerance on purpose of the rule above: a scale of 1.0001 would
        // fail.
        Assert.Equal(1f, pill.Scale);
        g.Host.Frames(5);
        Assert.Equal(1f, pill.Scale);
    }
}
