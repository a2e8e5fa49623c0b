/*
 * Checks that leaving, closing, restarting or skipping the tutorial leaves the stored life count
 * as it was. Store prepares the preferences for a first play or a replay, InTutorial brings a game
 * on them to the running tutorial, and each test then takes one way out and reads "Life" from the
 * same store. Skipping is tried on a replay only.
 */
using Sumfall.Platform;

namespace Sumfall.Tests;

public class TutorialLeaveTests
{
    /// <summary>The tutorial on screen: played for the first time, or again from How to play.</summary>
    private static TestGame InTutorial(MemoryPreferenceStore prefs, bool replay)
    {
        var g = Player.NewGame(prefs);
        if (replay) Player.ReplayTutorial(g);
        else
        {
            g.Host.Click("PlayButton");
            g.Host.Frame();
            g.Host.Click("Slot 0");
        }
        // The loading cover takes the pointer while it stands, so the wait must outlast it before
        // a test clicks anything.
        g.Host.RunFor(UIFinal.CoverSeconds + 1f);
        Assert.True(g.Board.Tutorial);
        return g;
    }

    private static MemoryPreferenceStore Store(bool replay, int lives)
    {
        if (replay) return Player.Reached(3, lives);
        // "firsttut" stays unset here, which is what makes slot 0 open the tutorial and not the
        // preset board.
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("FirstTime", 1);
        prefs.SetInt("Life", lives);
        return prefs;
    }

    [Theory]
    [InlineData(false, "pause button")]
    [InlineData(true, "pause button")]
    [InlineData(false, "back key")]
    [InlineData(true, "back key")]
    public void Leaving_the_tutorial_through_the_pause_cards_Home_costs_no_life(bool replay, string pauseBy)
    {
        var prefs = Store(replay, 4);
        var g = InTutorial(prefs, replay);
        if (pauseBy == "back key") g.Host.BackKey();
        else g.Host.Click("PauseButton");
        Assert.True(g.Host.Object("PauseMenu").activeInHierarchy);
        Assert.Equal(HomeNote.TutorialIsFree, g.Host.Label("HomeNote").Text);
        g.Host.Click("HomeButton");
        g.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
        Assert.Equal(4, prefs.GetInt("Life"));
        Assert.True(g.Host.Object("LevelMap").activeInHierarchy);
        // An unchanged life count would not tell which way out was taken, so the log must hold the
        // tutorial's line and lack the level's.
        Assert.Contains(g.Log.Captured, l => l.Contains("Tutorial left.", StringComparison.Ordinal));
        Assert.DoesNotContain(g.Log.Captured, l => l.Contains("Level left", StringComparison.Ordinal));

        // A level after it still costs its life when left: the first board itself, once the tutorial is behind.
        g.Host.Click(replay ? "Slot 1" : "Slot 0");
        g.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
        Player.ReadSignCard(g);
        g.Host.Click("PauseButton");
        Assert.Equal(HomeNote.CostsALife, g.Host.Label("HomeNote").Text);
        g.Host.Click("HomeButton");
        // Read with no frames run after the click: the life, 4 down to 3, has to go at the press
        // and not once the map is up.
        Assert.Equal(3, prefs.GetInt("Life"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_the_window_on_the_tutorial_costs_no_life_and_nothing_is_kept_of_it(bool replay)
    {
        var prefs = Store(replay, 2);
        var g = InTutorial(prefs, replay);
        g.Host.Quit();
        Assert.Equal(2, prefs.GetInt("Life"));
        // A second game on the same store plays the next start, which must not charge for the
        // abandoned tutorial either.
        var again = Player.NewGame(prefs);
        Assert.Equal(2, prefs.GetInt("Life"));
        Assert.Equal("Play", again.Host.Label("PlayButton Caption").Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Restarting_the_tutorial_from_the_pause_card_costs_no_life_and_starts_it_over(bool replay)
    {
        var prefs = Store(replay, 3);
        var g = InTutorial(prefs, replay);
        g.Host.Click("PauseButton");
        Assert.Equal(HomeNote.TutorialIsFree, g.Host.Label("HomeNote").Text);
        g.Host.Click("RestartButton");
        g.Host.RunFor(UIFinal.CoverSeconds + 1f);
        Assert.Equal(3, prefs.GetInt("Life"));
        Assert.True(g.Board.Tutorial);
        // Step 0 shows that the script itself began again, not just the board.
        Assert.Equal(0, TutorialManager.instance!.firstTutorial);
        Assert.False(g.Host.Object("HowToPlayPanel").activeInHierarchy);
    }

    [Fact]
    public void Skipping_the_tutorial_costs_no_life()
    {
        // With a single life in the store, a wrong charge would read as 0.
        var prefs = Store(true, 1);
        var g = InTutorial(prefs, replay: true);
        g.Host.Click("SkipTutorialButton");
        g.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
        Assert.Equal(1, prefs.GetInt("Life"));
    }
}
