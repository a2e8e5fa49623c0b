/*
 * Checks that a board closed at rest is put away as a document in the preference store and taken
 * up again by the next game. Most tests play a few swaps, quit, start a second game on the same
 * store and compare the two boards through Standing. Levels and free boards have a document each.
 * The other tests cover when a document has to go: the level ends or is left, another slot is
 * started in its place, or the document no longer fits the game.
 */
using Sumfall.Platform;
using Sumfall.Resume;

namespace Sumfall.Tests;

public class ResumeTests
{
    /// <summary>
    /// The store is looked at directly under the shelf's own names, so a test can tell whether a
    /// board is put away without going through the screens.
    /// </summary>
    private static readonly string LevelDocument = BoardShelf.DocumentName(BoardKind.Level);
    private static readonly string FreeDocument = BoardShelf.DocumentName(BoardKind.Free);

    /// <summary>Everything that decides how the board plays on, as one text to compare.</summary>
    internal static string Standing(TestGame g)
    {
        var b = g.Board;
        var m = g.Matcher;
        // The handler is shared by the process and not held by g, so Standing has to be called for
        // the game that is running now, before another is started.
        var h = GameHandler.instance!;
        // Tiles and score alone would not do: two boards can look alike and still deal different
        // tiles next. The operator counts, the divisor state and the random generator's snapshot
        // are included for that reason.
        return $"{b.width}x{b.height} {b.TileTags()} key {m.Key} score {h.Score.Text} moves {h.Moves.Text} " +
               $"ops {b.Add_number}/{b.brdOpsNum} [{string.Join(",", m.opsnum)}] range {b.OperatorDownRng},{b.OperatorRng} " +
               $"div {b.specificNumdiv} {b.fordiv} {b.gaplock} {b.divgap} at {b.operatorlocation} {b.opcnt} " +
               $"rng {g.Engine.Random.Snapshot()}";
    }

    /// <summary>
    /// Works for a game whose Play button has a level to continue. It waits out the cover and then
    /// for the board to rest, because a board still moving would not compare equal.
    /// </summary>
    private static void Continue(TestGame g)
    {
        g.Host.Click("PlayButton");
        g.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
        Player.Rest(g);
    }

    private static string PlayCaption(TestGame g) => g.Host.Label("PlayButton Caption").Text;

    [Theory]
    [InlineData(0)]   // the first slot's fixed board, after the tutorial
    [InlineData(3)]
    [InlineData(19)]  // a division board, with its divisor cycle under way
    [InlineData(25)]  // 6 × 8
    public void A_level_closed_at_rest_goes_on_exactly_where_it_rested_and_closing_took_no_life(int slot)
    {
        var prefs = Player.Reached(slot, lives: 3);
        var g = Player.NewGame(prefs, seed: 5);
        Player.OpenSlot(g, slot);
        Player.Swaps(g, 1, solve: true);
        // Swaps that do not solve follow the solving one, so the board put away has both a score
        // and spent moves to bring back.
        Player.Swaps(g, slot == 0 ? 1 : 3, solve: false);
        Assert.Equal(LevelPlay.Playing, GameHandler.instance!.PlayState);
        string before = Standing(g);
        // Taken now because the swaps below put newer boards away under the same name.
        string kept = prefs.GetDocument(LevelDocument)!;
        Assert.NotNull(kept);

        // How the level would have gone on, had the window stayed open.
        Player.Swaps(g, 3, solve: true, seed: 9);
        string onwards = Standing(g);
        g.Host.Quit();
        // Turns the store back to the rest recorded in before; otherwise the second game would
        // continue from the later board.
        prefs.SetDocument(LevelDocument, kept);

        // The seed differs from the first game's 5 on purpose: the snapshots can then match only
        // if the random state comes from the document.
        var again = Player.NewGame(prefs, seed: 77);
        Assert.Equal($"Continue level {slot + 1}", PlayCaption(again));
        Assert.True(again.Host.Object("PlayButton Standing").activeInHierarchy);
        Continue(again);
        Assert.Equal(before, Standing(again));
        Assert.Equal(LevelPlay.Playing, GameHandler.instance!.PlayState);
        Assert.Equal(slot, LevelAndStarsHandler.instance!.SelectedLevel);
        Assert.Equal($"Level {slot + 1}", again.Host.Label("LevelTitle").Text);
        Assert.Equal(3, prefs.GetInt("Life"));
        Assert.Contains(again.Log.Captured, l => l.StartsWith($"Level continued: slot {slot}", StringComparison.Ordinal));

        // The same three solving swaps with the same seed 9 as in the first game. Ending on the
        // same text shows that the board also deals and scores on as it would have, beyond looking
        // right at the moment it was restored.
        Player.Swaps(again, 3, solve: true, seed: 9);
        Assert.Equal(onwards, Standing(again));
    }

    [Fact]
    public void A_free_play_board_goes_on_from_the_card_that_opens_on_it()
    {
        var prefs = Player.Reached(1);
        var g = Player.NewGame(prefs);
        g.Host.Click("FreePlayButton");
        g.Host.Click("FreePlayWidthMore"); // 6 × 7, every sign
        g.Host.Click("FreePlayStart");
        g.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
        Player.Swaps(g, 4, solve: true);
        string before = Standing(g);
        Assert.NotNull(prefs.GetDocument(FreeDocument));
        // Free play must leave the level's document alone, since the Play caption depends on that
        // one.
        Assert.Null(prefs.GetDocument(LevelDocument));
        g.Host.Quit();

        var again = Player.NewGame(prefs);
        Assert.Equal("Play", PlayCaption(again)); // a free board does not take over Play
        again.Host.Click("FreePlayButton");
        Assert.Equal("6", again.Host.Label("FreePlayWidthText").Text);
        Assert.Equal("Continue", again.Host.Label("FreePlayStart Caption").Text);
        // Another choice is a new board; back on the board put away, Continue again.
        again.Host.Click("FreePlayHeightMore");
        // The caption follows the choice: 6 by 8 is a different board from the one put away, and
        // going back to 6 by 7 offers it again.
        Assert.Equal("Play", again.Host.Label("FreePlayStart Caption").Text);
        again.Host.Click("FreePlayHeightLess");
        again.Host.Click("FreePlayStart");
        again.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
        Player.Rest(again);
        Assert.Equal(before, Standing(again));
        Assert.Equal("Free play 6 \u00D7 7", again.Host.Label("LevelTitle").Text);

        // Home leaves it: nothing is kept, and no life was at stake.
        again.Host.BackKey();
        again.Host.Click("HomeButton");
        again.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
        // Quitting keeps the board, but going home gives it up, so the document must be gone.
        Assert.Null(prefs.GetDocument(FreeDocument));
        Assert.Equal(5, prefs.GetInt("Life"));
    }

    [Theory]
    [InlineData("home")]
    [InlineData("won")]
    [InlineData("lost")]
    public void Leaving_winning_or_losing_takes_the_level_off_the_shelf(string end)
    {
        var prefs = Player.Reached(1, lives: 3);
        var g = Player.NewGame(prefs);
        Player.OpenSlot(g, 1);
        Player.Swaps(g, 2, solve: false);
        // Makes sure there is a document to remove; without this the null checks below could pass
        // on a level that was not put away.
        Assert.NotNull(prefs.GetDocument(LevelDocument));
        switch (end)
        {
            case "home":
                g.Host.BackKey();
                g.Host.Click("HomeButton");
                g.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
                // Going home from a level costs one of the three lives, unlike leaving free play.
                Assert.Equal(2, prefs.GetInt("Life"));
                break;
            case "won":
                Player.PlayToEnd(g, solve: true);
                Assert.Equal(LevelPlay.Won, GameHandler.instance!.PlayState);
                break;
            default:
                Player.PlayToEnd(g, solve: false);
                Assert.Equal(LevelPlay.Lost, GameHandler.instance!.PlayState);
                Assert.Equal(2, prefs.GetInt("Life"));
                break;
        }
        Assert.Null(prefs.GetDocument(LevelDocument));
        // Runs on well past the end, so that a late write by the finished or abandoned board would
        // be seen.
        g.Host.RunFor(6f);
        Assert.Null(prefs.GetDocument(LevelDocument)); // nothing put away after the end either

        var again = Player.NewGame(prefs);
        Assert.Equal("Play", PlayCaption(again));
        Assert.False(again.Host.Object("PlayButton Standing").activeInHierarchy);
        again.Host.Click("PlayButton");
        again.Host.Frame();
        // With nothing to continue, Play opens the map instead of a board.
        Assert.True(again.Host.Object("LevelMap").activeInHierarchy);
    }

    /// <summary>A level put away on slot 4, and the store it is in.</summary>
    private static MemoryPreferenceStore PutAway()
    {
        var prefs = Player.Reached(4, lives: 3);
        var g = Player.NewGame(prefs);
        Player.OpenSlot(g, 4);
        Player.Swaps(g, 2, solve: true);
        g.Host.Quit();
        Assert.NotNull(prefs.GetDocument(LevelDocument));
        return prefs;
    }

    /// <summary>
    /// Each pair is a kind of damage, which the switch in the test below carries out, and the part
    /// of the log line that must give the reason.
    /// </summary>
    public static TheoryData<string, string> Unusable => new()
    {
        { "slot locked", "slot 4 is not unlocked" },
        { "not json", "does not read" },
        { "later form", "form 2" },
        { "foreign tile", "not one of the game's" },
        { "random draws", "random draws do not read" },
        { "missing tiles", "do not fill the board" },
        { "another board size", "another board now" },
        { "a free board in the level's place", "is a free board" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_level_that_cannot_be_taken_up_again_is_dropped_with_a_line_in_the_log(string damage, string named)
    {
        var prefs = PutAway();
        string text = prefs.GetDocument(LevelDocument)!;
        // Read from the intact text first, so the cases below can find the exact values they
        // replace.
        var saved = SavedBoard.FromJson(text, out _)!;
        switch (damage)
        {
            // The one case that leaves the document whole: it changes the unlocked levels in the
            // store instead.
            case "slot locked": prefs.SetString("LevelData", "000"); break;
            case "not json": text = text[..(text.Length / 2)]; break;
            case "later form": text = text.Replace("\"format\":1", "\"format\":2"); break;
            // One letter is swapped for another, so the number of tiles stays right and only the
            // unknown tile can be the reason.
            case "foreign tile": text = text.Replace("\"tiles\":\"" + saved.Tiles, "\"tiles\":\"Q" + saved.Tiles[1..]); break;
            case "random draws": text = text.Replace("\"random\":\"" + saved.Random, "\"random\":\"1 2 3"); break;
            case "missing tiles": text = text.Replace("\"tiles\":\"" + saved.Tiles, "\"tiles\":\"" + saved.Tiles[1..]); break;
            // One more row is declared and a row of tiles is added to match, so the count still
            // fills the board: 5 by 6 with 30 tiles would become 5 by 7 with 35. That leaves the
            // size as the reason, not missing tiles.
            case "another board size": text = text.Replace("\"height\":" + saved.Height, "\"height\":" + (saved.Height + 1)).Replace("\"tiles\":\"" + saved.Tiles, "\"tiles\":\"" + saved.Tiles + saved.Tiles[..saved.Width]); break;
            default: text = text.Replace("\"kind\":\"Level\"", "\"kind\":\"Free\""); break;
        }
        // A replacement that finds nothing returns the text unchanged, and the test would then run
        // on a good document. This catches that if the JSON is ever written differently.
        if (damage != "slot locked") Assert.NotEqual(prefs.GetDocument(LevelDocument), text);
        prefs.SetDocument(LevelDocument, text);

        var g = Player.NewGame(prefs);
        // The document is judged while the game starts, before any click, and exactly one such
        // line may be logged.
        string line = Assert.Single(g.Log.Captured, l => l.StartsWith("The level put away could not be taken up again", StringComparison.Ordinal));
        Assert.Contains(named, line);
        Assert.EndsWith("it is dropped.", line);
        Assert.Null(prefs.GetDocument(LevelDocument));
        Assert.Equal("Play", PlayCaption(g));
        // A level the game itself drops must not cost the player a life.
        Assert.Equal(3, prefs.GetInt("Life"));
    }

    [Fact]
    public void Another_slot_started_from_the_map_leaves_the_level_put_away_at_the_cost_of_a_life()
    {
        var prefs = PutAway();
        var g = Player.NewGame(prefs);
        // The map is reached past Play only by way of the tutorial played again.
        Player.ReplayTutorial(g);
        g.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
        Assert.NotNull(prefs.GetDocument(LevelDocument)); // the tutorial leaves it alone
        g.Host.Click("SkipTutorialButton");
        g.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
        Assert.Equal(3, prefs.GetInt("Life"));

        g.Host.Click("Slot 2");
        g.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
        // Starting slot 2 gives up the level on slot 4, which costs one life, as leaving it by the
        // home button would.
        Assert.Equal(2, prefs.GetInt("Life"));
        Assert.Equal(2, LevelAndStarsHandler.instance!.SelectedLevel);
        Assert.Contains(g.Log.Captured, l => l.Contains("was left for another slot; one life taken."));
        // The new level is put away once it rests and takes over the one level document, which
        // then names slot 2.
        Player.Rest(g);
        var saved = SavedBoard.FromJson(prefs.GetDocument(LevelDocument)!, out _)!;
        Assert.Equal(2, saved.Slot);
    }

    [Fact]
    public void The_slot_of_the_level_put_away_goes_on_with_it_from_the_map_too()
    {
        var prefs = PutAway();
        // Only the tiles are kept for comparison here; the full standing is compared in the tests
        // above.
        string kept = SavedBoard.FromJson(prefs.GetDocument(LevelDocument)!, out _)!.Tiles;
        var g = Player.NewGame(prefs);
        Player.ReplayTutorial(g);
        g.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
        g.Host.Click("SkipTutorialButton");
        g.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
        g.Host.Click("Slot 4");
        g.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
        Player.Rest(g);
        Assert.Equal(kept, g.Board.TileTags());
        // Choosing the level's own slot continues it, so no life is taken, in contrast to choosing
        // another slot.
        Assert.Equal(3, prefs.GetInt("Life"));
    }

    [Fact]
    public void The_tutorial_and_a_practice_board_are_never_put_away()
    {
        var prefs = new MemoryPreferenceStore();
        var g = Player.NewGame(prefs);
        g.Host.Click("PlayButton");
        g.Host.Frame();
        g.Host.Click("Slot 0");
        // The extra three seconds give the board time to come to rest, the moment at which a level
        // would be put away.
        g.Host.RunFor(UIFinal.CoverSeconds + 3f);
        Assert.True(g.Board.Tutorial);
        Assert.Null(prefs.GetDocument(LevelDocument));

        var practice = TestGame.WithBoard(5, 6);
        practice.Host.RunFor(3f);
        // Goes through the kinds of board by the enum, so a kind added later is checked here as
        // well.
        foreach (var kind in Enum.GetValues<BoardKind>()) Assert.Null(practice.Prefs.GetDocument(BoardShelf.DocumentName(kind)));
    }
}
