using Sumfall.Platform;

namespace Sumfall.Tests;

public class SignCardTests
{
    private static bool Shown(TestGame g, string name) => g.Host.Object(name).activeInHierarchy;

    /// <summary>Opens a slot from the map and waits past the loading cover, leaving any sign card up.</summary>
    private static void Open(TestGame g, int slot)
    {
        g.Host.Click("PlayButton");
        g.Host.Frame();
        g.Host.Click("Slot " + slot);
        g.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
    }

    private static void Leave(TestGame g)
    {
        g.Host.Click("PauseButton");
        g.Host.Click("HomeButton");
        g.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
        g.Host.Click("MapBackButton");
    }

    [Fact]
    public void The_first_level_with_a_new_sign_shows_its_card_once_and_the_store_keeps_it()
    {
        var prefs = Player.Reached(80);
        var g = Player.NewGame(prefs);
        // Slot 5 is the map's first with "−".
        Open(g, 5);
        Assert.True(Shown(g, "SignCard"));
        Assert.Equal("\u2212 is the difference", g.Host.Label("SignCardRule").Text);
        Assert.Equal("3 \u2212 8 = 5", g.Host.Label("SignCardWorked").Text);
        Assert.Equal("\u2212", g.Host.Label("SignCardTile Glyph").Text);
        Assert.Equal("-", prefs.GetString(PrefKeys.SignsMet));
        // The card lies over the board: a swipe there swaps nothing.
        Assert.True(g.Host.RunUntil(() => g.Board.IsAtRest(), 10f));
        int swaps = g.Board.SwapCount;
        g.Swipe(0, 0, 0.8f, 0f);
        g.Host.RunFor(0.5f);
        Assert.Equal(swaps, g.Board.SwapCount);
        Assert.True(Shown(g, "SignCard"));
        g.Host.Click("SignCardGotIt");
        Assert.False(Shown(g, "SignCard"));
        Leave(g);

        // Again, and on another "−" level: no card.
        Open(g, 5);
        Assert.False(Shown(g, "SignCard"));
        Leave(g);
        Open(g, 6);
        Assert.False(Shown(g, "SignCard"));
        Leave(g);

        // "÷" is new at slot 17, and kept beside "−"; "+" never has a card.
        Open(g, 17);
        Assert.True(Shown(g, "SignCard"));
        Assert.Equal("2 \u00F7 8 = 4", g.Host.Label("SignCardWorked").Text);
        g.Host.BackKey(); // the back key closes it, and does not pause
        Assert.False(Shown(g, "SignCard"));
        Assert.False(Shown(g, "PauseMenu"));
        Assert.Equal("-D", prefs.GetString(PrefKeys.SignsMet));
        Leave(g);
        Open(g, 1);
        Assert.False(Shown(g, "SignCard"));
        Leave(g);

        // "×" comes late, at slot 80 beside "÷": in the next run of the game (lives topped up for
        // the levels left), its card alone, and then never again.
        prefs.SetInt("Life", 5);
        g = Player.NewGame(prefs);
        Open(g, 80);
        Assert.True(Shown(g, "SignCard"));
        Assert.Equal("\u00D7 is the product", g.Host.Label("SignCardRule").Text);
        Assert.Equal("4 \u00D7 3 = 12", g.Host.Label("SignCardWorked").Text);
        g.Host.Click("SignCardGotIt");
        g.Host.Frames(3);
        Assert.False(Shown(g, "SignCard"));
        Assert.Equal("-D*", prefs.GetString(PrefKeys.SignsMet));
        Leave(g);
        Open(g, 80);
        Assert.False(Shown(g, "SignCard"));
    }

    [Fact]
    public void Two_new_signs_come_one_card_after_the_other_and_a_save_that_won_a_signs_level_has_met_it()
    {
        // Slot 20 deals "÷" and "−" and nothing before it was won.
        var g = Player.NewGame(Player.Reached(20));
        Open(g, 20);
        Assert.Equal("\u2212 is the difference", g.Host.Label("SignCardRule").Text);
        g.Host.Click("SignCardGotIt");
        g.Host.Frame();
        Assert.True(Shown(g, "SignCard"));
        Assert.Equal("\u00F7 is the whole quotient", g.Host.Label("SignCardRule").Text);
        g.Host.Click("SignCardGotIt");
        g.Host.Frames(3);
        Assert.False(Shown(g, "SignCard"));

        // A save from before the cards, that won slot 6 ("−"): only "÷" is new at slot 20.
        var prefs = Player.Reached(20);
        var record = prefs.GetString(PrefKeys.LevelData).ToCharArray();
        record[6] = '2';
        prefs.SetString(PrefKeys.LevelData, new string(record));
        var old = Player.NewGame(prefs);
        Open(old, 20);
        Assert.Equal("\u00F7 is the whole quotient", old.Host.Label("SignCardRule").Text);
        old.Host.Click("SignCardGotIt");
        old.Host.Frames(3);
        Assert.False(Shown(old, "SignCard"));
    }

    [Fact]
    public void How_to_play_shows_every_sign_with_its_worked_line_and_plays_the_tutorial_again()
    {
        var g = Player.NewGame(Player.Reached(3));
        g.Host.Click("HowToPlayButton");
        Assert.True(Shown(g, "HowToPlayPanel"));
        var rules = Enumerable.Range(0, 4).Select(i => g.Host.Label($"HowToPlaySign {i} Rule").Text).ToList();
        var worked = Enumerable.Range(0, 4).Select(i => g.Host.Label($"HowToPlaySign {i} Worked").Text).ToList();
        Assert.Equal(Signs.Tags.Select(Signs.Rule), rules);
        Assert.Equal(new[] { "3 + 4 = 7", "3 \u2212 8 = 5", "4 \u00D7 3 = 12", "2 \u00F7 8 = 4" }, worked);
        // Each worked line is what the game makes of it.
        foreach (var (tag, line) in Signs.Tags.Zip(worked))
        {
            var n = line.Split(' ');
            Assert.Equal(int.Parse(n[4]), FindMatches.EquationValue(tag, int.Parse(n[0]), int.Parse(n[2])));
        }

        // The back key closes it, back on the main menu.
        g.Host.BackKey();
        Assert.False(Shown(g, "HowToPlayPanel"));
        Assert.True(Shown(g, "MainMenu"));

        g.Host.Click("HowToPlayButton");
        g.Host.Click("HowToPlayTutorial");
        Assert.False(Shown(g, "HowToPlayPanel"));
        Assert.True(g.Board.Tutorial);
        g.Host.RunFor(1.6f);
        Assert.True(Shown(g, "FirstScreen"));
    }
}
