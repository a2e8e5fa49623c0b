/*
 * Plays the shuffle and undo helps through the buttons, swipes and labels of a hosted game, and
 * checks what they cost, when they are refused and what they leave on the board. Many tests start
 * from LaidLevel, which puts a known board, target, move count and score in place of the level's
 * own. They then click a help, let Settle and RunFor carry the game on until the board is still,
 * and compare layout, coins, moves or note with what was there before. That wait matters: a help
 * clicked on a busy board is refused, which would change what the next check sees.
 */
using Sumfall.Aids;
using Sumfall.Platform;
using Sumfall.Resume;

namespace Sumfall.Tests;

public class BoardAidsTests
{
    /// <summary>Slot <paramref name="slot"/> of the map in play, its board replaced by one laid by hand.</summary>
    private static TestGame LaidLevel(int slot, int coins, int key, int low, int high, params string[] rows)
    {
        // The level's own board comes to rest first, then its tiles make way for the laid ones.
        // Target and labels are set last, over what the opening of the level put there. Tests
        // count from these labels: 10 moves become 9 after a swap, and a score still at 0 shows
        // that no line was cleared.
        var g = Player.NewGame(Player.Reached(slot, coins: coins));
        Player.OpenSlot(g, slot);
        g.Settle();
        g.Host.RunFor(1f);
        foreach (var t in g.Board.allDots!)
            if (t.Present()) g.Engine.Remove(t);
        // Rows are given from top to bottom, so the last string is row 0. With "1 1 1", "2 3 +",
        // "4 1 1" the 4 lies at column 0, row 0 and the 3 at column 1, row 1.
        BoardLayout.Lay(g, low, high, rows);
        g.Matcher.Key = key;
        g.Host.Label("MovesLabel").Text = "10";
        g.Host.Label("ScoreLabel").Text = "0";
        return g;
    }

    private static ShuffleAid Shuffle(TestGame g) => g.Engine.FindActive<ShuffleAid>()!;
    private static UndoAid Undo(TestGame g) => g.Engine.FindActive<UndoAid>()!;
    private static int Coins(TestGame g) => g.Prefs.GetInt(PrefKeys.Coins);
    private static string Moves(TestGame g) => g.Host.Label("MovesLabel").Text;
    /// <summary>
    /// A hidden card counts as no note, so text left on it from an earlier refusal is not taken for
    /// a new one.
    /// </summary>
    private static string Note(TestGame g) => g.Host.Object("AidNote").activeInHierarchy ? g.Host.Label("AidNote Text").Text : "";

    /// <summary>
    /// Sorting drops the positions but keeps duplicates: two boards give equal lists exactly when
    /// they hold the same number of tiles of each tag. Empty cells are skipped.
    /// </summary>
    private static List<string> SortedTags(TestGame g) =>
        g.Board.allDots!.Cast<GameObject?>().Where(t => t.Present()).Select(t => t!.tag).OrderBy(t => t, StringComparer.Ordinal).ToList();

    // A 4 × 4 board with no line within reach of the target 17 (no 8 or 9 beside a 9 or 8).
    private static readonly string[] Stuck = { "1 2 1 2", "+ 3 + 4", "2 1 5 1", "+ 1 + 3" };

    [Theory]
    [InlineData(1, 0, 1)]  // sums
    [InlineData(6, 1, 2)]  // differences
    [InlineData(17, 3, 4)] // whole quotients
    public void Shuffle_rearranges_the_same_tiles_counts_no_move_and_draws_a_target_by_the_levels_rule(int slot, int low, int high)
    {
        // Two digits from 1 to 9 cannot give 97 as a sum, a difference or a quotient, so no line
        // stands for this target while the signs are put in and the board settles.
        var g = LaidLevel(slot, 0, 97, low, high, "2 4 8 1", "1 3 6 2", "4 8 2 1", "3 6 9 2");
        // Put the level's own signs in: two in the even columns, as a set-up places them.
        foreach (var (c, r) in new[] { (0, 1), (2, 2) })
        {
            // Column 0, row 1 holds a 4 and column 2, row 2 a 6; each gives way to a sign. The
            // cell is emptied before PlaceOperator fills it, so the grid does not go on pointing
            // at the removed tile.
            g.Engine.Remove(g.Tile(c, r)!);
            g.Board.allDots![c, r] = null;
            g.Board.PlaceOperator(low, c, r);
        }
        // The signs were placed by hand, so the board's two sign counts are made equal here before
        // play goes on.
        g.Board.brdOpsNum = g.Board.Add_number;
        g.Settle();
        // A set compares the tile objects without regard to their cells. The sorted tags are kept
        // beside it to catch a tile that stayed but changed what it shows.
        var tiles = g.Board.allDots!.Cast<GameObject?>().Where(t => t.Present()).ToHashSet();
        var tags = SortedTags(g);
        int signs = g.Board.Add_number;
        // A copy, because opsnum is a live array: holding only the reference could compare the
        // array with itself later and pass whatever the shuffle did.
        var kinds = (int[])g.Matcher.opsnum.Clone();
        (int a, int b)? drawn = null;
        // Subscribed after the set-up, so a pair in "drawn" comes from the shuffle and null means
        // that no target was chosen.
        g.Matcher.TargetChosen += (x, y) => drawn = (x, y);

        g.Host.Click("ShuffleButton");
        Assert.Null(Shuffle(g).Refusal);
        Assert.Equal("10", Moves(g));
        g.Settle();
        g.Host.RunFor(1f);
        // The same tiles, moved: nothing made, nothing taken away, every count as it was.
        Assert.Equal(tiles, g.Board.allDots!.Cast<GameObject?>().Where(t => t.Present()).ToHashSet());
        Assert.Equal(tags, SortedTags(g));
        Assert.Equal(signs, g.Board.Add_number);
        Assert.Equal(kinds, g.Matcher.opsnum);
        Assert.Equal("10", Moves(g));
        // The target comes from two digits on the board, by the level's sign.
        Assert.NotNull(drawn);
        var (n1, n2) = drawn!.Value;
        // "low" is the first sign number of the level's range, which is enough to tell the three
        // rows of data apart: 0, 1 and 3.
        string sign = low switch { 0 => "+", 1 => "-", _ => "D" };
        Assert.Equal(FindMatches.EquationValue(sign, n1, n2), g.Matcher.Key);
        // The larger digit is divided by the smaller, so the order of the drawn pair does not
        // matter: 2 and 8 give 8 % 2 = 0, while 3 and 8 would leave 2 and fail.
        if (sign == "D") Assert.Equal(0, Math.Max(n1, n2) % Math.Min(n1, n2));
        // No line was left standing for the new target, and one is within two swaps.
        Assert.Equal("0", g.Host.Label("ScoreLabel").Text);
        var planner = new MovePlanner();
        Assert.True(planner.Load(g.Board));
        // The range has a lower end too: an empty plan fails just as a longer one does.
        Assert.InRange(planner.Plan(g.Matcher.Key, new PlanLimits(2)).Length, 1, 2);
    }

    [Fact]
    public void The_first_shuffle_of_a_level_is_free_later_ones_cost_coins_and_a_new_start_is_free_again()
    {
        // Price + 3 coins pay for one shuffle and leave 3. The last refusal rests on the price
        // being more than 3.
        var g = LaidLevel(3, AidPrices.Shuffle + 3, 17, 0, 1, Stuck);
        Assert.Equal("FREE", g.Host.Label("ShuffleButton Price").Text);
        g.Host.Click("ShuffleButton");
        g.Settle();
        g.Host.RunFor(1f);
        Assert.Equal(AidPrices.Shuffle + 3, Coins(g));
        Assert.Equal(AidPrices.Shuffle.ToString(), g.Host.Label("ShuffleButton Price").Text);

        g.Host.Click("ShuffleButton");
        g.Settle();
        g.Host.RunFor(1f);
        Assert.Equal(3, Coins(g));
        // Uses counts the free shuffle as well as the paid one.
        Assert.Equal(2, Shuffle(g).Uses);

        // Three coins do not buy another: the board stays as it is, and the card says what it costs.
        var before = BoardLayout.Read(g);
        g.Host.Click("ShuffleButton");
        Assert.Equal($"A shuffle costs {AidPrices.Shuffle} coins", Note(g));
        Assert.Equal(before, BoardLayout.Read(g));
        Assert.Equal(3, Coins(g));

        // The level again: its first shuffle is free once more.
        g.Host.Click("PauseButton");
        g.Host.Click("HomeButton");
        // The screens change under a cover that lasts CoverSeconds, so the clock goes a little
        // past it before the next click.
        g.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
        g.Host.Click("Slot 3");
        g.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
        g.Settle();
        g.Host.RunFor(1.5f);
        Assert.Equal("FREE", g.Host.Label("ShuffleButton Price").Text);
    }

    [Fact]
    public void Shuffle_is_refused_while_a_clear_runs_and_on_the_tutorial()
    {
        var g = LaidLevel(3, 50, 5, 0, 1, "1 1 1", "2 3 +", "1 1 1");
        g.Swipe(1, 1, 0.8f, 0f); // 2 + 3
        g.Host.RunFor(0.45f);
        // Proves that 0.45 seconds lands inside the clear. If the timing of a swap changes, the
        // test stops here and not at a puzzling note below.
        Assert.True(g.Board.ClearRunning || g.Board.MatchesOnBoard());
        g.Host.Click("ShuffleButton");
        Assert.Equal("Wait until the board is still", Note(g));
        // A refused click does not use up the free shuffle.
        Assert.Equal(0, Shuffle(g).Uses);

        // The tutorial needs a game of its own: a new player who opens slot 0.
        var t = Player.NewGame();
        t.Host.Click("PlayButton");
        t.Host.Frame();
        t.Host.Click("Slot 0");
        t.Host.RunFor(UIFinal.CoverSeconds + 2f);
        Assert.True(t.Board.Tutorial);
        var layout = BoardLayout.Read(t);
        t.Host.Click("ShuffleButton");
        Assert.Equal(ShuffleAid.TutorialText, Note(t));
        Assert.Equal(layout, BoardLayout.Read(t));
        // Undo is refused here with its own text, although the tutorial has had no swap to take
        // back.
        t.Host.Click("UndoButton");
        Assert.Equal(UndoAid.TutorialText, Note(t));
    }

    [Fact]
    public void On_a_board_without_an_end_shuffles_and_undos_are_free()
    {
        var g = Practice.Laid(17, 0, 1, Stuck);
        for (int i = 0; i < 3; i++)
        {
            // Read before each shuffle, since from the second one on a level would show the price
            // here.
            Assert.Equal("FREE", g.Host.Label("ShuffleButton Price").Text);
            g.Host.Click("ShuffleButton");
            g.Settle();
            g.Host.RunFor(1f);
        }
        Assert.Equal(3, Shuffle(g).Uses);
        Assert.Equal(0, Coins(g));
    }

    [Fact]
    public void On_the_days_board_the_helps_cost_what_they_cost_in_a_level()
    {
        // The day's board has its moves and a score every player of the date is measured by:
        // helps for nothing there would make its score a matter of patience.
        var prefs = new MemoryPreferenceStore();
        // Enough for exactly one paid shuffle and one paid undo, so each charge shows in what is
        // left and the purse ends at 0.
        prefs.SetInt(PrefKeys.Coins, AidPrices.Shuffle + AidPrices.Undo);
        // A fixed clock keeps the day's board the same whenever the tests are run.
        var clock = new ManualClock { Now = new DateTimeOffset(2026, 12, 26, 12, 0, 0, TimeSpan.Zero) };
        var g = Player.NewGame(prefs, clock: clock);
        g.Host.Click("DailyButton");
        g.Host.Click("DailyPlay");
        g.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
        g.Settle();
        g.Host.RunFor(1f);
        Assert.True(g.Host.RunUntil(() => g.Board.IsAtRest(), 10f));
        Assert.True(g.Engine.FindActive<Sumfall.Daily.DailyBoard>()!.Active);
        // Called again before each undo, because a shuffle leaves tiles in unknown places and
        // draws a new target. For target 5 the laid board has no line, and swapping the 4 with the
        // 1 beside it makes none.
        void Lay()
        {
            foreach (var t in g.Board.allDots!)
                if (t.Present()) g.Engine.Remove(t);
            BoardLayout.Lay(g, 0, 1, "1 1 1", "2 3 +", "4 1 1");
            g.Matcher.Key = 5;
            g.Settle();
        }
        Lay();

        Assert.Equal("FREE", g.Host.Label("ShuffleButton Price").Text);
        g.Host.Click("ShuffleButton");
        Assert.Null(Shuffle(g).Refusal);
        Assert.Equal(1, Shuffle(g).Uses);
        g.Settle();
        g.Host.RunFor(1f);
        Assert.Equal(AidPrices.Shuffle + AidPrices.Undo, Coins(g));
        Assert.Equal(AidPrices.Shuffle.ToString(), g.Host.Label("ShuffleButton Price").Text);
        g.Host.Click("ShuffleButton");
        g.Settle();
        g.Host.RunFor(1f);
        Assert.Equal(AidPrices.Undo, Coins(g));

        // Undo: the first free, the next for its coins.
        foreach (int coinsAfter in new[] { AidPrices.Undo, 0 })
        {
            Lay();
            // Read after the board is laid and before the swipe, so an equal count at the end
            // shows that the undo gave the move back.
            string moves = Moves(g);
            g.Swipe(0, 0, 0.8f, 0f); // the 4 and a 1: no line
            g.Settle();
            g.Host.RunFor(0.5f);
            // The first pass expects the coins untouched and the second expects 0, so coinsAfter
            // == 0 also marks the pass that has to show a price.
            Assert.Equal(coinsAfter == 0 ? AidPrices.Undo.ToString() : "FREE", g.Host.Label("UndoButton Price").Text);
            g.Host.Click("UndoButton");
            Assert.Null(Undo(g).Refusal);
            g.Settle();
            Assert.Equal(moves, Moves(g));
            Assert.Equal(coinsAfter, Coins(g));
        }
    }

    [Fact]
    public void Undo_takes_back_a_swap_that_made_no_line_and_gives_the_move_back()
    {
        var g = LaidLevel(3, AidPrices.Undo, 5, 0, 1, "1 1 1", "2 3 +", "4 1 1");
        var before = BoardLayout.Read(g);
        // Keeps the tile itself, so that a new tile with the same digit would not pass for the one
        // put back.
        var four = g.Dot(0, 0);
        g.Swipe(0, 0, 0.8f, 0f); // the 4 and a 1: no line
        g.Host.RunFor(0.1f);
        // While the swap is still being checked the board is not at rest.
        g.Host.Click("UndoButton");
        Assert.Equal("Wait until the board is still", Note(g));
        g.Settle();
        g.Host.RunFor(0.5f);
        Assert.Equal("9", Moves(g));
        Assert.Equal("FREE", g.Host.Label("UndoButton Price").Text);

        g.Host.Click("UndoButton");
        Assert.Null(Undo(g).Refusal);
        g.Settle();
        Assert.Equal(before, BoardLayout.Read(g));
        Assert.Same(four, g.Dot(0, 0));
        Assert.Equal("10", Moves(g));
        Assert.Equal(AidPrices.Undo, Coins(g));

        // Taken back once: there is nothing more to take back until the next swap.
        g.Host.Click("UndoButton");
        Assert.Equal(UndoAid.NothingText, Note(g));

        // The next one costs its coins.
        g.Swipe(0, 0, 0.8f, 0f);
        g.Settle();
        g.Host.RunFor(0.5f);
        Assert.Equal(AidPrices.Undo.ToString(), g.Host.Label("UndoButton Price").Text);
        g.Host.Click("UndoButton");
        g.Settle();
        Assert.Equal(before, BoardLayout.Read(g));
        Assert.Equal(0, Coins(g));
        Assert.Equal("10", Moves(g));
    }

    [Fact]
    public void Undo_is_refused_after_a_swap_that_made_a_line()
    {
        var g = LaidLevel(3, 50, 5, 0, 1, "1 1 1", "2 3 +", "1 1 1");
        // Clicked before the first swap, when there is nothing to take back; the later refusal has
        // a different text.
        g.Host.Click("UndoButton");
        Assert.Equal(UndoAid.NothingText, Note(g));
        g.Swipe(1, 1, 0.8f, 0f); // 2 + 3: a line, cleared
        Assert.True(g.Host.RunUntil(() => g.Host.Label("ScoreLabel").Text == "10", 3f));
        // Undo must be clicked on a still board, or the note would ask the player to wait and not
        // say that a line was cleared.
        Assert.True(g.Host.RunUntil(() => g.Board.IsAtRest(), 5f));
        g.Host.RunFor(0.5f);
        var after = BoardLayout.Read(g);
        string moves = Moves(g);
        g.Host.Click("UndoButton");
        Assert.Equal(UndoAid.ClearedText, Note(g));
        Assert.Equal(after, BoardLayout.Read(g));
        Assert.Equal(moves, Moves(g));
        Assert.Equal(50, Coins(g));
    }

    [Fact]
    public void The_buttons_are_dimmed_while_their_help_would_be_refused()
    {
        // With no coins the shuffle icon is still bright, because the first shuffle is free. Undo
        // starts dimmed, as no swap has been made.
        var g = LaidLevel(3, 0, 5, 0, 1, "1 1 1", "2 3 +", "4 1 1");
        var undoIcon = g.Host.Object("UndoButton Icon").Image!;
        var shuffleIcon = g.Host.Object("ShuffleButton Icon").Image!;
        g.Host.Frame();
        Assert.True(undoIcon.Color.a < 0.5f);
        Assert.Equal(1f, shuffleIcon.Color.a);
        g.Swipe(0, 0, 0.8f, 0f);
        g.Host.Frame();
        Assert.True(shuffleIcon.Color.a < 0.5f); // the board is busy with the swap
        g.Settle();
        g.Host.RunFor(0.5f);
        Assert.Equal(1f, undoIcon.Color.a);
        Assert.Equal(1f, shuffleIcon.Color.a);
    }

    [Fact]
    public void A_shuffled_board_and_a_swap_taken_back_are_put_away_as_the_board_then_rests()
    {
        var g = LaidLevel(3, 0, 17, 0, 1, Stuck);
        // Reads the level's saved document anew at each call, so it shows what was stored last and
        // not what is on the screen.
        string Kept() => SavedBoard.FromJson(g.Prefs.GetDocument(BoardShelf.DocumentName(BoardKind.Level))!, out _)!.Tiles;
        g.Host.RunFor(0.5f);
        Assert.Equal(g.Board.TileTags(), Kept());

        g.Host.Click("ShuffleButton");
        g.Settle();
        g.Host.RunFor(0.5f);
        Assert.Equal(g.Board.TileTags(), Kept());

        string shuffled = Kept();
        g.Swipe(0, 0, 0.8f, 0f);
        g.Settle();
        g.Host.RunFor(0.5f);
        // Shows that the swap itself was saved. Without this, the check after the undo would also
        // pass if nothing had been written since the shuffle.
        Assert.NotEqual(shuffled, Kept());
        g.Host.Click("UndoButton");
        g.Settle();
        g.Host.RunFor(0.5f);
        Assert.Equal(shuffled, Kept());
        Assert.Equal(g.Board.TileTags(), Kept());
    }

    [Fact]
    public void A_level_closed_and_taken_up_again_keeps_its_free_helps_used()
    {
        var g = Player.NewGame(Player.Reached(3, coins: AidPrices.Shuffle + AidPrices.Undo));
        Player.OpenSlot(g, 3);
        Player.Rest(g);
        g.Host.Click("ShuffleButton");
        Assert.Null(Shuffle(g).Refusal);
        Player.Rest(g);
        Assert.Equal(AidPrices.Shuffle.ToString(), g.Host.Label("ShuffleButton Price").Text);
        Assert.Equal("FREE", g.Host.Label("UndoButton Price").Text);
        g.Host.Quit();

        // Closing the window and going on with the level hands no free shuffle back; Undo's is still there.
        var again = Player.NewGame(g.Prefs);
        // Play leads straight back into the kept level: no slot is clicked on the way.
        again.Host.Click("PlayButton");
        again.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
        Player.Rest(again);
        Assert.Equal(AidPrices.Shuffle.ToString(), again.Host.Label("ShuffleButton Price").Text);
        Assert.Equal("FREE", again.Host.Label("UndoButton Price").Text);
        again.Host.Click("ShuffleButton");
        Assert.Null(Shuffle(again).Refusal);
        // The shuffle was charged at its price, which leaves just the price of an undo.
        Assert.Equal(AidPrices.Undo, Coins(again));
        Player.Rest(again);

        // A board put away before the free helps were kept has both of them left.
        var saved = SavedBoard.FromJson(g.Prefs.GetDocument(BoardShelf.DocumentName(BoardKind.Level))!, out _)!;
        Assert.True(saved.FreeShuffleTaken);
        // This game uses the same store, so it is closed before the altered document goes in; a
        // later save from it could write over that document.
        again.Host.Quit();
        var older = System.Text.Json.Nodes.JsonNode.Parse(saved.ToJson())!.AsObject();
        // Remove returns true only if the property was there, so renaming either one fails here
        // and does not leave the document unchanged unnoticed.
        Assert.True(older.Remove("freeShuffleTaken") && older.Remove("freeUndoTaken"));
        g.Prefs.SetDocument(BoardShelf.DocumentName(BoardKind.Level), older.ToJsonString());
        var third = Player.NewGame(g.Prefs);
        third.Host.Click("PlayButton");
        third.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
        Player.Rest(third);
        Assert.Equal("FREE", third.Host.Label("ShuffleButton Price").Text);
    }
}
