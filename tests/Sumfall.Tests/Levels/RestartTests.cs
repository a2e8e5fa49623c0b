/*
 * Restarts boards from the pause card in each kind of play: a level slot, free play, the day's
 * board and the tutorial. Except on the last life, a move is made first, so that there is progress
 * for the restart to undo. The tests note what identifies the board, click restart, wait for the
 * cover to pass and compare. A level costs a life; free play and the day's board leave the lives
 * alone.
 */
using Sumfall.Platform;
using Sumfall.Practice;

namespace Sumfall.Tests;

/// <summary>Restart on the pause card: the board again from its start, at the cost of leaving it, which the button shows.</summary>
public class RestartTests
{
    private static TestGame InPlay(int slot, int lives)
    {
        var g = Player.NewGame(Player.Reached(slot, lives));
        Player.OpenSlot(g, slot);
        g.Settle();
        return g;
    }

    private static void Swap(TestGame g)
    {
        g.Swipe(0, 0, 0.8f, 0f);
        g.Host.RunFor(0.6f);
        g.Settle();
    }

    [Fact]
    public void A_restart_costs_a_life_and_starts_the_same_level_afresh()
    {
        var g = InPlay(3, lives: 3);
        string moves = g.Host.Label("MovesLabel").Text;
        Swap(g);
        Assert.NotEqual(moves, g.Host.Label("MovesLabel").Text);
        // Kept so that the test can show later that the tiles of the board left behind were really
        // removed.
        var oldTile = g.Tile(0, 0)!;
        g.Host.Click("PauseButton");
        Assert.True(g.Host.Object("RestartButton Cost").activeInHierarchy, "the button does not say it costs a life");
        g.Host.Click("RestartButton");
        // These checks come before any time runs: the click itself lifts the pause, closes the
        // menu and takes the life, from 3 to 2.
        Assert.Equal(1f, g.Engine.Time.TimeScale);
        Assert.False(g.Host.Object("PauseMenu").activeSelf);
        Assert.Equal(2, g.Prefs.GetInt("Life"));
        g.Host.RunFor(UIFinal.CoverSeconds + 0.1f);
        g.Settle();
        // The same slot, from its start, on a board of its own.
        Assert.Equal(3, LevelAndStarsHandler.instance!.SelectedLevel);
        Assert.Equal(LevelPlay.Playing, GameHandler.instance!.PlayState);
        Assert.Equal(moves, g.Host.Label("MovesLabel").Text);
        Assert.Equal("0", g.Host.Label("ScoreLabel").Text);
        Assert.True(oldTile.Removed);
        // Counts the live tiles in the whole engine. Tiles left over from the earlier board would
        // push the number above width times height.
        Assert.Equal(g.Board.width * g.Board.height, g.Engine.Objects.Count(o => o.GetBehaviour<Dot>() != null && !o.Removed));
        Assert.True(g.Host.Object("PlayPanel").activeInHierarchy);
    }

    [Fact]
    public void A_restart_on_the_last_life_leaves_for_the_lives_menu_over_the_map()
    {
        var g = InPlay(2, lives: 1);
        g.Host.Click("PauseButton");
        g.Host.Click("RestartButton");
        g.Host.RunFor(UIFinal.CoverSeconds + 0.1f);
        // The restart takes the last life, so nothing remains to pay for a new attempt: the level
        // counts as left and is not started again.
        Assert.Equal(0, g.Prefs.GetInt("Life"));
        Assert.True(g.Host.Object("LifeMenu").activeInHierarchy);
        Assert.True(g.Host.Object("LevelMap").activeInHierarchy);
        Assert.False(g.Host.Object("PlayPanel").activeInHierarchy);
        Assert.Equal(LevelPlay.Left, GameHandler.instance!.PlayState);
    }

    [Fact]
    public void Free_play_restarts_the_same_board_for_free_and_says_so()
    {
        var g = Player.NewGame(Player.Reached(1, lives: 2));
        g.Host.Click("FreePlayButton");
        g.Host.Click("FreePlayStart");
        g.Host.RunFor(1.2f);
        g.Settle();
        var free = g.Engine.FindActive<FreePlay>()!;
        // Size and signs are noted before the restart, since together they are what makes it the
        // same free board.
        var (w, h, signs) = (free.Width, free.Height, free.SignSet);
        Swap(g);
        g.Host.Click("PauseButton");
        Assert.False(g.Host.Object("RestartButton Cost").activeInHierarchy);
        Assert.Equal(HomeNote.NothingAtStake, g.Host.Label("HomeNote").Text);
        g.Host.Click("RestartButton");
        // The score is back to zero straight after the click, before the cover has run.
        Assert.Equal("0", g.Host.Label("ScoreLabel").Text);
        g.Host.RunFor(1.2f);
        g.Settle();
        Assert.Equal(2, g.Prefs.GetInt("Life"));
        Assert.True(free.Active);
        Assert.Equal((w, h, signs), (free.Width, free.Height, free.SignSet));
        Assert.Equal(LevelPlay.Practice, GameHandler.instance!.PlayState);
    }

    [Fact]
    public void The_days_board_restarts_dealt_the_same_and_the_one_left_is_not_counted()
    {
        var g = Player.NewGame(Player.Reached(1, lives: 2));
        g.Host.Click("DailyButton");
        g.Host.Click("DailyPlay");
        g.Host.RunFor(1.2f);
        g.Settle();
        var daily = g.Engine.FindActive<Sumfall.Daily.DailyBoard>()!;
        // The start hash stands for the tiles as dealt, so an equal hash after the restart means
        // the same deal.
        string dealt = daily.StartHash!;
        var date = daily.Date;
        Swap(g);
        g.Host.Click("PauseButton");
        g.Host.Click("RestartButton");
        g.Host.RunFor(1.2f);
        g.Settle();
        Assert.True(daily.Active);
        Assert.Equal(date, daily.Date);
        Assert.Equal(dealt, daily.StartHash);
        // The move made before the restart must not carry over: the full limit is back.
        Assert.Equal(Sumfall.Daily.DailyRules.MoveLimit.ToString(), g.Host.Label("MovesLabel").Text);
        Assert.Equal(2, g.Prefs.GetInt("Life"));
        Assert.False(daily.Finished);
    }

    [Fact]
    public void The_tutorial_restarts_from_its_first_step_and_pays_nothing_on_the_way()
    {
        // A game without prepared preferences belongs to a new player, for whom slot 0 opens the
        // tutorial.
        var g = Player.NewGame();
        g.Host.Click("PlayButton");
        g.Host.Click("Slot 0");
        g.Host.RunFor(1.7f);
        g.Swipe(1, 1, 0.8f, 0f); // the first move
        g.Host.RunFor(0.5f);
        g.Host.Click("PauseButton");
        g.Host.Click("RestartButton");
        g.Host.RunFor(UIFinal.CoverSeconds + 0.8f);
        Assert.True(g.Board.Tutorial);
        // The tutorial is still not marked as done and no coins were paid, so breaking it off does
        // not pass for completing it.
        Assert.Equal(0, g.Prefs.GetInt("firsttut"));
        Assert.Equal(0, g.Prefs.GetInt("Coins"));
        Assert.Equal(new[] { "1 + +", "3 2 +", "8 8 9" }, BoardLayout.Read(g));
        Assert.True(g.Host.Object("FirstScreen").activeInHierarchy);
        // Nine tiles fill the 3 by 3 board once; a deal added to the old list would make it 18.
        Assert.Equal(9, tut.instance!.allDots.Count);
    }
}
