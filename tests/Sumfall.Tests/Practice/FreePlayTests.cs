/*
 * Tests free play from the chooser card to the endless board and back to the main menu. Chooser
 * opens the card, Choose sets size and signs by clicking its buttons, and FreePlayStart deals the
 * board once the screen cover has passed. The preference store is the state that outlives a game:
 * handing the same one to a second game stands for a restart, which is how the kept best scores
 * are checked. The remaining tests hold the chooser to its limits on size and on sets of signs.
 */
using Sumfall.Aids;
using Sumfall.Platform;
using Sumfall.Practice;

namespace Sumfall.Tests;

public class FreePlayTests
{
    private static FreePlay Free(TestGame g) => g.Engine.FindActive<FreePlay>()!;

    /// <summary>
    /// Pass a store to look at it afterwards or to carry it into a second game; without one, a new
    /// store with progress 1 is used.
    /// </summary>
    private static TestGame Chooser(MemoryPreferenceStore? prefs = null)
    {
        var g = Player.NewGame(prefs ?? Player.Reached(1));
        g.Host.Click("FreePlayButton");
        Assert.True(g.Host.Object("FreePlayChooser").activeInHierarchy);
        return g;
    }

    /// <summary>Sets the chooser to a size and a set of signs through its buttons.</summary>
    private static void Choose(TestGame g, int width, int height, string signs)
    {
        // The size must lie within 3 to 8 by 3 to 10: the buttons stop at those limits, so a loop
        // towards a size beyond them would not end.
        var chooser = g.Host.Object("FreePlayChooser").GetBehaviour<FreePlayChooser>()!;
        while (chooser.Width < width) g.Host.Click("FreePlayWidthMore");
        while (chooser.Width > width) g.Host.Click("FreePlayWidthLess");
        while (chooser.Height < height) g.Host.Click("FreePlayHeightMore");
        while (chooser.Height > height) g.Host.Click("FreePlayHeightLess");
        // Take the wanted signs in first, so the last one left is never one to drop.
        foreach (var s in FreePlay.Signs)
            if (signs.Contains(s) && !chooser.SignSet.Contains(s)) g.Host.Click("FreePlaySign " + s);
        foreach (var s in FreePlay.Signs)
            if (!signs.Contains(s) && chooser.SignSet.Contains(s)) g.Host.Click("FreePlaySign " + s);
        // The comparison is by text, so the signs must be named in the order SignSet keeps them,
        // such as "+-*D".
        Assert.Equal(signs, chooser.SignSet);
    }

    private static HashSet<string> OperatorsOnBoard(TestGame g)
    {
        var tags = new HashSet<string>();
        // Cells without a tile are passed over, and the set keeps one entry per sign however often
        // it is on the board.
        foreach (var t in g.Board.allDots!)
            if (t.Present() && Board.IsOperatorTag(t!.tag)) tags.Add(t.tag);
        return tags;
    }

    /// <summary>
    /// The smallest board with a single sign, the largest with two, and one in between with all
    /// four.
    /// </summary>
    [Theory]
    [InlineData(3, 3, "+")]
    [InlineData(8, 10, "-D")]
    [InlineData(4, 6, "+-*D")]
    public void A_chosen_board_is_played_endlessly_and_leaving_takes_no_life_and_goes_to_the_main_menu(int w, int h, string signs)
    {
        var prefs = Player.Reached(1, lives: 3);
        prefs.SetInt("firsttut", 0); // a player who has not had the tutorial yet
        var g = Chooser(prefs);
        Choose(g, w, h, signs);
        g.Host.Click("FreePlayStart");
        g.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
        g.Settle();
        Assert.True(Free(g).Active);
        Assert.Equal((w, h), (g.Board.width, g.Board.height));
        // The chosen signs are the superset here: a chosen sign may be missing from the board, but
        // one that was not chosen fails the test.
        Assert.Subset(signs.Select(c => c.ToString()).ToHashSet(), OperatorsOnBoard(g));
        Assert.Equal(LevelPlay.Practice, GameHandler.instance!.PlayState);
        Assert.Equal($"Free play {w} \u00D7 {h}", g.Host.Label("LevelTitle").Text);
        Assert.False(g.Host.Object("MovesLabel").activeInHierarchy);
        Assert.True(g.Host.Object("FreePlayBest").activeInHierarchy);
        Assert.Equal("BEST", g.Host.Label("MovesCaption").Text);

        // Many swaps, far beyond any level's moves, and the board plays on.
        for (int i = 0; i < 40; i++)
        {
            // The column stops at w - 2, so a swipe to the right has a neighbour to swap with: on
            // a board 3 wide the columns go 0, 1, 0, 1, while the rows run through the whole
            // height.
            g.Swipe(i % (w - 1), i % h, 0.8f, 0f);
            g.Host.RunFor(0.35f);
        }
        Assert.Equal(LevelPlay.Practice, GameHandler.instance.PlayState);
        Assert.False(g.Host.Object("LostPanel").activeInHierarchy);

        g.Host.BackKey();
        Assert.Equal(HomeNote.NothingAtStake, g.Host.Label("HomeNote").Text);
        g.Host.Click("HomeButton");
        g.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
        Assert.True(g.Host.Object("MainMenu").activeInHierarchy);
        Assert.False(g.Host.Object("PlayPanel").activeInHierarchy);
        Assert.Equal(3, prefs.GetInt("Life"));
        Assert.Equal(0, prefs.GetInt("firsttut")); // the tutorial still waits for this player
        Assert.Equal(0, g.Board.tut_int);
        Assert.DoesNotContain(g.Engine.Objects, o => o.GetBehaviour<Dot>() != null && !o.Removed);
        // A time scale left changed by the back key's panel would carry over into the level opened
        // next.
        Assert.Equal(1f, g.Engine.Time.TimeScale);

        // A level afterwards has its moves, its score target and its progress bar again.
        g.Host.Click("PlayButton");
        g.Host.Frame();
        g.Host.Click("Slot 1");
        g.Host.RunFor(UIFinal.CoverSeconds + 0.1f);
        Assert.True(g.Host.Object("MovesLabel").activeInHierarchy);
        Assert.True(g.Host.Object("ProgressBar").activeInHierarchy);
        Assert.Equal("MOVES", g.Host.Label("MovesCaption").Text);
        // "Free play" has nine letters and a title like "Level 2" only seven, so the cut is
        // limited to the title's length; a longer range would throw.
        Assert.NotEqual("Free play", g.Host.Label("LevelTitle").Text[..Math.Min(9, g.Host.Label("LevelTitle").Text.Length)]);
    }

    [Fact]
    public void The_best_score_is_kept_for_each_size_and_set_of_signs_and_shown_in_the_chooser()
    {
        var prefs = Player.Reached(1);
        var g = Chooser(prefs);
        Choose(g, 3, 4, "+");
        Assert.Equal("No best score on this board yet", g.Host.Label("FreePlayBestText").Text);
        g.Host.Click("FreePlayStart");
        g.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
        var search = new MoveSearch();
        var rng = new Random(5);
        // The condition does the playing: at rest it makes one swap, runs the game on and reports
        // whether the score has reached 20. While tiles are moving it returns false and lets time
        // pass.
        Assert.True(g.Host.RunUntil(() =>
        {
            if (g.Board.currentState != GameState.move || !g.AllTilesAtRest()) return false;
            var swaps = search.Find(g.Board, g.Matcher.Key);
            // The first swap the search finds for the current key is played. When there is none, a
            // random swap changes the board; columns 0 and 1 leave a right-hand neighbour on a
            // board 3 wide.
            if (swaps.Count > 0) g.Swipe(swaps[0].Column, swaps[0].Row, swaps[0].DeltaColumn * 0.8f, swaps[0].DeltaRow * 0.8f);
            else g.Swipe(rng.Next(2), rng.Next(4), 0.8f, 0f);
            g.Host.RunFor(0.4f);
            return int.Parse(g.Host.Label("ScoreLabel").Text) >= 20;
        }, 300f), "no score on the free board");
        // Lets running matches finish, so the score read next is the final one to hold against the
        // stored best.
        g.Host.RunFor(3f);
        int score = int.Parse(g.Host.Label("ScoreLabel").Text);
        Assert.Equal(score, prefs.GetInt(FreePlay.BestKey(3, 4, "+")));
        Assert.Equal(score.ToString(), g.Host.Label("FreePlayBest").Text);
        // The key includes the signs, so a score made with "+" leaves the "-" board of the same
        // size without an entry.
        Assert.False(prefs.HasKey(FreePlay.BestKey(3, 4, "-")));
        g.Host.BackKey();
        g.Host.Click("HomeButton");
        g.Host.RunFor(UIFinal.CoverSeconds + 0.2f);

        // A lower score on the same board keeps the best; the chooser shows it after a restart.
        var again = Chooser(prefs);
        Choose(again, 3, 4, "+");
        Assert.Equal($"Best on this board: {score}", again.Host.Label("FreePlayBestText").Text);
        // First the size alone differs, then the signs alone: each is enough to make it another
        // board with no best yet.
        Choose(again, 3, 5, "+");
        Assert.Equal("No best score on this board yet", again.Host.Label("FreePlayBestText").Text);
        Choose(again, 3, 4, "+-");
        Assert.Equal("No best score on this board yet", again.Host.Label("FreePlayBestText").Text);
        again.Host.Click("FreePlayStart");
        again.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
        Assert.Equal("0", again.Host.Label("FreePlayBest").Text);
    }

    /// <summary>
    /// The rule is not a limit on how many signs are chosen: "+-*" and "-*D" are refused, yet the
    /// full set "+-*D" is played in the test above.
    /// </summary>
    [Theory]
    [InlineData("+*", false)]
    [InlineData("+-*", false)]
    [InlineData("-*D", false)]
    [InlineData("*D", true)]
    [InlineData("+D", true)]
    [InlineData("*", true)]
    public void Only_sets_of_signs_the_boards_can_be_dealt_with_can_be_played(string signs, bool offered)
    {
        var g = Chooser();
        Choose(g, 5, 5, signs);
        Assert.Equal(offered, g.Host.Object("FreePlayStart").Button!.Interactable);
        Assert.Equal(offered ? FreePlayChooser.PickSigns : FreePlayChooser.UnknownMix, g.Host.Label("FreePlayNote").Text);
        if (offered) return;
        // A click on the disabled button must change nothing; the wait is there so that a late
        // start would show.
        g.Host.Click("FreePlayStart");
        g.Host.RunFor(1.2f);
        Assert.False(Free(g).Active);
        Assert.True(g.Host.Object("FreePlayChooser").activeInHierarchy);
    }

    [Theory]
    [InlineData("FreePlayWidthLess", 10, 3, 7)]
    [InlineData("FreePlayWidthMore", 10, 8, 7)]
    [InlineData("FreePlayHeightLess", 10, 5, 3)]
    [InlineData("FreePlayHeightMore", 10, 5, 10)]
    public void The_board_size_stays_within_three_by_three_and_eight_by_ten(string button, int presses, int w, int h)
    {
        var g = Chooser();
        // The chooser opens on 5 by 7, so ten presses overrun each limit: the width reaches 3
        // after two presses and the other eight must do nothing.
        for (int i = 0; i < presses; i++) g.Host.Click(button);
        var chooser = g.Host.Object("FreePlayChooser").GetBehaviour<FreePlayChooser>()!;
        Assert.Equal((w, h), (chooser.Width, chooser.Height));
        Assert.Equal(w.ToString(), g.Host.Label("FreePlayWidthText").Text);
        Assert.Equal(h.ToString(), g.Host.Label("FreePlayHeightText").Text);
    }

    [Fact]
    public void The_last_sign_cannot_be_taken_out()
    {
        var g = Chooser();
        Choose(g, 5, 7, "D");
        // With D the one sign left, this click would empty the set; it must be ignored instead.
        g.Host.Click("FreePlaySign D");
        Assert.Equal("D", g.Host.Object("FreePlayChooser").GetBehaviour<FreePlayChooser>()!.SignSet);
    }
}
