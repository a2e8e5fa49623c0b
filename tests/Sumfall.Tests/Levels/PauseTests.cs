/*
 * Checks that a pause and the level under it never get out of step: the menu is up exactly when
 * time is slowed, whatever started or ended the pause. InPlay opens a level and waits for the
 * tiles to settle, Win forces a win through the labels, and PauseState reads menu and time scale
 * as one pair to compare with Paused or Running. The delays after a win run on game time, which a
 * pause holds still, so the order of winning, pausing and waiting matters in these tests.
 */
using Sumfall.Platform;

namespace Sumfall.Tests;

public class PauseTests
{
    /// <summary>
    /// Waits out the opening moves of the tiles, so a test starts from a board at rest with the
    /// cover gone. At least one life is needed, since a slot does not open without one.
    /// </summary>
    private static TestGame InPlay(int lives = 3, int coins = 0)
    {
        var g = Player.NewGame(Player.Reached(1, lives, coins));
        Player.OpenSlot(g, 1);
        g.Settle();
        return g;
    }

    /// <summary>
    /// Comparing both at once catches half a pause, such as a hidden menu that leaves time slowed.
    /// </summary>
    private static (bool menu, float scale) PauseState(TestGame g) =>
        (g.Host.Object("PauseMenu").activeSelf, g.Engine.Time.TimeScale);

    private static readonly (bool, float) Paused = (true, OnGameStart.PausedTimeScale);
    private static readonly (bool, float) Running = (false, 1f);

    /// <summary>The winning scan: the score reaches the target and the check runs.</summary>
    private static void Win(TestGame g)
    {
        // Far above any target in the level table, so the check below finds a win whatever the
        // board.
        g.Host.Label("ScoreLabel").Text = "9999";
        GameHandler.instance!.MoveChecker();
        Assert.Equal(LevelPlay.Won, GameHandler.instance.PlayState);
    }

    /// <summary>
    /// Steps are played from left to right on a level with three lives. Only going home takes one,
    /// 3 to 2, whether or not the pause was opened first; resuming without a pause must change
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("back,back", false, 3)]
    [InlineData("button,back", false, 3)]
    [InlineData("back,resume", false, 3)]
    [InlineData("resume", false, 3)]
    [InlineData("back", true, 3)]
    [InlineData("home", false, 2)]
    [InlineData("back,home", false, 2)]
    public void Pause_resume_and_home_through_the_keys_and_buttons(string steps, bool pausedAfter, int livesAfter)
    {
        var g = InPlay();
        var pause = g.Engine.FindActive<OnGameStart>()!;
        foreach (var step in steps.Split(','))
        {
            switch (step)
            {
                case "back": g.Host.BackKey(); break;
                case "button": g.Host.Click("PauseButton"); break;
                // With the menu closed there is no button to click, so the handler is called
                // directly to show that it copes when nothing is paused.
                case "resume": if (g.Host.Object("ResumeButton").activeInHierarchy) g.Host.Click("ResumeButton"); else pause.Resume(); break;
                case "home": if (g.Host.Object("HomeButton").activeInHierarchy) g.Host.Click("HomeButton"); else pause.HomeBtn(); break;
            }
        }
        Assert.Equal(pausedAfter ? Paused : Running, PauseState(g));
        Assert.Equal(livesAfter, g.Engine.Prefs.GetInt("Life"));
        Assert.False(g.Host.Object("MainMenu").activeSelf);
    }

    [Fact]
    public void Home_with_no_life_left_keeps_the_count_at_zero_and_time_running()
    {
        var g = InPlay(lives: 1);
        // The level had to be opened with a life, so the last one is taken only now; going home
        // must not push the count to -1.
        UIFinal.instance!.SubtractLife(1);
        g.Host.Click("PauseButton");
        g.Host.Click("HomeButton");
        Assert.Equal(0, g.Engine.Prefs.GetInt("Life"));
        Assert.Equal(Running, PauseState(g));
    }

    [Fact]
    public void Home_in_the_second_after_a_win_costs_no_life_opens_no_panel_and_keeps_the_win()
    {
        // Starts with 5 coins, so the win's payment is checked as an addition to them and not as a
        // fresh total.
        var g = InPlay(lives: 3, coins: 5);
        Win(g);
        g.Host.Click("PauseButton");
        Assert.Equal(Paused, PauseState(g));
        Assert.Equal(HomeNote.KeepsTheWin, g.Host.Label("HomeNote").Text);
        g.Host.RunFor(0.5f); // paused: the level-complete panel does not come
        Assert.False(g.Host.Object("CompletePanel").activeSelf);
        g.Host.Click("HomeButton");
        // Time runs again after Home, long enough for a completion panel still on its way to open
        // over the map.
        g.Host.RunFor(3f);

        Assert.Equal(3, g.Engine.Prefs.GetInt("Life"));
        Assert.False(g.Host.Object("CompletePanel").activeSelf);
        Assert.True(g.Host.Object("LevelMap").activeSelf);
        Assert.Equal(Running, PauseState(g));
        // The win counts: the stars on the record, the next slot open, the coins paid.
        Assert.Equal("030", g.Engine.Prefs.GetString("LevelData"));
        // Paid once, although the completion panel never opened.
        Assert.Equal(5 + GameHandler.WinCoins, g.Engine.Prefs.GetInt("Coins"));

        // The next level plays and ends as usual.
        g.Host.Click("Slot 2");
        g.Host.RunFor(UIFinal.CoverSeconds + 0.1f);
        g.Settle();
        Win(g);
        // A full win right after the abandoned panel: the earlier cancelling must not hold back
        // this level's own.
        g.Host.RunFor(GameHandler.DoneDelaySeconds + 0.1f);
        Assert.True(g.Host.Object("CompletePanel").activeSelf);
    }

    [Fact]
    public void Home_before_the_win_still_costs_a_life()
    {
        var g = InPlay(lives: 3);
        g.Host.Click("PauseButton");
        Assert.Equal(HomeNote.CostsALife, g.Host.Label("HomeNote").Text);
        g.Host.Click("HomeButton");
        g.Host.RunFor(2f);
        Assert.Equal(2, g.Engine.Prefs.GetInt("Life"));
        // Two slots open with no stars on either: leaving early neither rates slot 1 nor unlocks
        // slot 2.
        Assert.Equal("00", g.Engine.Prefs.GetString("LevelData"));
    }

    [Fact]
    public void A_pause_in_the_frame_the_level_complete_panel_opens_never_stays_over_it()
    {
        var g = InPlay();
        Win(g);
        // The moment the panel is due, in game time, taken right after the win so that the loop
        // below can stop one frame short of it.
        double due = g.Engine.Time.Time + GameHandler.DoneDelaySeconds;
        // Up to the frame whose time passes the panel's moment, with the back key in that very frame.
        g.Host.FrameSeconds = 0.03f;
        while (g.Engine.Time.Time + g.Host.FrameSeconds < due) g.Host.Frame();
        Assert.False(g.Host.Object("CompletePanel").activeSelf);
        // Handed to the engine's input without running a frame, so the single frame that follows
        // handles both the key and the panel.
        g.Engine.Input.BackKey();
        g.Host.Frame();

        // Whichever of the two is handled first in that frame, the panel has to win and the pause
        // has to be gone.
        Assert.True(g.Host.Object("CompletePanel").activeSelf);
        Assert.Equal(Running, PauseState(g));
        // Time runs: the stars come, and the card's way out works.
        g.Host.RunFor(5f);
        Assert.True(g.Host.Object("CompletionStar 2").activeSelf);
        g.Host.Click("ContinueButton");
        g.Host.RunFor(UIFinal.CoverSeconds + 0.1f);
        Assert.True(g.Host.Object("LevelMap").activeSelf);
        Assert.False(g.Host.Object("Loader").activeSelf);
    }

    [Theory]
    [InlineData("map")]
    [InlineData("lost")]
    [InlineData("hidden")]
    [InlineData("lives menu")]
    public void Play_hidden_while_paused_by_any_route_takes_the_pause_with_it(string route)
    {
        var g = InPlay();
        g.Host.BackKey();
        Assert.Equal(Paused, PauseState(g));
        // Each route hides the play panel by other means, among them switching it off with no call
        // to UIFinal, so the pause cannot rely on one exit path to be lifted.
        switch (route)
        {
            case "map": UIFinal.instance!.selection(1); break;
            case "lost": UIFinal.instance!.selection(3); break;
            case "hidden": g.Host.Object("PlayPanel").SetActive(false); break;
            case "lives menu": UIFinal.instance!.selection(0); UIFinal.instance.OpenLifeMenu(); break;
        }
        g.Host.Frame();
        Assert.Equal(Running, PauseState(g));
        Assert.False(UIFinal.instance!.GamePlay);
        // Back in a level later, it plays and pauses as usual.
        g.Host.RunFor(1.1f);
        // Puts the lives menu away and shows the play panel by hand, which gets back into play
        // without a new cover that would block the pause.
        g.Host.Object("LifeMenu").SetActive(false);
        foreach (var panel in UIFinal.instance.Panels) panel.SetActive(panel.name == "PlayPanel");
        g.Host.BackKey();
        Assert.Equal(Paused, PauseState(g));
    }

    [Fact]
    public void Nothing_pauses_under_the_loading_cover_or_on_an_end_panel()
    {
        var g = Player.NewGame(Player.Reached(1));
        g.Host.Click("PlayButton");
        g.Host.Frame();
        g.Host.Click("Slot 1");
        Assert.True(g.Host.Object("Loader").activeSelf);
        // Calls the handler itself as well as pressing the key, since the cover must stop a pause
        // from either side.
        g.Engine.FindActive<OnGameStart>()!.GamePause();
        g.Host.BackKey();
        Assert.Equal(Running, PauseState(g));

        g.Host.RunFor(1.1f);
        UIFinal.instance!.selection(3);
        // Lets the cover lift first, so that what refuses the pause below is the end panel and not
        // the cover again.
        g.Host.RunFor(1.1f);
        g.Host.BackKey();
        g.Host.LoseFocus();
        g.Host.Frame();
        Assert.Equal(Running, PauseState(g));
    }

    [Fact]
    public void Losing_the_focus_pauses_a_level_in_play_and_never_resumes_it()
    {
        var g = InPlay();
        g.Host.LoseFocus();
        Assert.Equal(Paused, PauseState(g));
        // Time stays slowed for this whole second, and getting the focus back must not end the
        // pause: only the player resumes.
        g.Host.RunFor(1f);
        g.Host.GainFocus();
        g.Host.Frame();
        Assert.Equal(Paused, PauseState(g));
        // Lost again while paused: still paused, not switched back.
        g.Host.LoseFocus();
        g.Host.GainFocus();
        Assert.Equal(Paused, PauseState(g));
        g.Host.Click("ResumeButton");
        Assert.Equal(Running, PauseState(g));
    }

    [Fact]
    public void Focus_lost_under_the_loading_cover_pauses_the_level_once_the_cover_lifts()
    {
        var g = Player.NewGame(Player.Reached(1));
        g.Host.Click("PlayButton");
        g.Host.Frame();
        g.Host.Click("Slot 1");
        g.Host.LoseFocus();
        // The loss is not acted on under the cover but is remembered; the pause comes when the
        // cover lifts, provided the focus is still away.
        Assert.Equal(Running, PauseState(g));
        g.Host.RunFor(UIFinal.CoverSeconds + 0.1f);
        Assert.Equal(Paused, PauseState(g));

        // Back before the cover lifts: nothing to pause.
        var h = Player.NewGame(Player.Reached(1));
        h.Host.Click("PlayButton");
        h.Host.Frame();
        h.Host.Click("Slot 1");
        h.Host.LoseFocus();
        // The focus returns while the cover is still up, which cancels the waiting pause.
        h.Host.GainFocus();
        h.Host.RunFor(UIFinal.CoverSeconds + 0.1f);
        Assert.Equal(Running, PauseState(h));
    }

    [Fact]
    public void On_the_menus_losing_the_focus_pauses_nothing()
    {
        var g = Player.NewGame(Player.Reached(1));
        // There is no level in play to pause, and slowed time would hold up the menus; the click
        // on Play below shows that they still respond.
        g.Host.LoseFocus();
        g.Host.Frame();
        Assert.Equal(Running, PauseState(g));
        g.Host.Click("PlayButton");
        Assert.True(g.Host.Object("LevelMap").activeSelf);
    }
}
