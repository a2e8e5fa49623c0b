using Sumfall.Platform;

namespace Sumfall.Tests;

/// <summary>From every screen the back key leads, step by step, to the main menu, and never goes dead.</summary>
public class BackKeyTests
{
    /// <summary>A player with one life who has just lost it: on the level map, no lives, no coins.</summary>
    private static TestGame OnTheMapWithoutLives()
    {
        var g = Player.NewGame(Player.Reached(1, lives: 1, coins: 0), seed: 4);
        Player.OpenSlot(g, 1);
        Player.PlayToEnd(g, solve: false);
        g.Host.RunFor(1.2f);
        g.Host.Click("LostToMap");
        g.Host.RunFor(1.2f);
        Assert.True(g.Host.Object("LevelMap").activeInHierarchy);
        Assert.Equal(0, g.Prefs.GetInt("Life"));
        return g;
    }

    private static bool Shown(TestGame g, string name) => g.Host.Object(name).activeInHierarchy;

    private static void Do(TestGame g, string step)
    {
        if (step == "back") g.Host.BackKey();
        else g.Host.Click(step);
        g.Host.Frames(2);
    }

    public static TheoryData<string, string[]> DeadEnds => new()
    {
        // what the player does, and the screens each back press must lead through
        // (the lives menu over the map closes back to the map, as its close mark does)
        { "Slot 1,BuyLifeButton", new[] { "LifeMenu", "LevelMap", "MainMenu" } },
        { "Slot 1,LifeMenuClose", new[] { "MainMenu" } },
        { "Slot 1,LifeMenuClose,back,PlayButton", new[] { "MainMenu" } },
        { "Slot 1,BuyLifeButton,LifePopup Ok", new[] { "LevelMap", "MainMenu" } },
    };

    [Theory]
    [MemberData(nameof(DeadEnds))]
    public void Without_lives_or_coins_the_back_key_still_leads_home(string steps, string[] through)
    {
        var g = OnTheMapWithoutLives();
        foreach (var step in steps.Split(',')) Do(g, step);

        foreach (var screen in through)
        {
            g.Host.BackKey();
            g.Host.Frames(2);
            Assert.True(Shown(g, screen), $"after {steps} and back: {screen} is not shown");
        }
        Assert.False(Shown(g, "LifeMenu"));
        Assert.False(Shown(g, "LifePopup"));

        // Home, and the way on from there is open: Play, then back.
        Assert.True(Shown(g, "MainMenu"));
        g.Host.BackKey();
        g.Host.Frames(2);
        Assert.True(Shown(g, "MainMenu"));
        Do(g, "PlayButton");
        Assert.True(Shown(g, "LifeMenu") || Shown(g, "LevelMap") && !Shown(g, "MainMenu"));
        g.Host.BackKey();
        g.Host.Frames(2);
        g.Host.BackKey();
        g.Host.Frames(2);
        Assert.True(Shown(g, "MainMenu"));
        Assert.False(Shown(g, "LifeMenu"));
    }

    [Fact]
    public void With_lives_the_map_is_one_back_away_after_closing_the_lives_menu()
    {
        var g = Player.NewGame(Player.Reached(1, lives: 3));
        Do(g, "PlayButton");
        UIFinal.instance!.OpenLifeMenu();
        g.Host.Frame();
        Do(g, "LifeMenuClose");
        Assert.True(Shown(g, "LevelMap"));
        Do(g, "back");
        Assert.True(Shown(g, "MainMenu"));
        Do(g, "PlayButton");
        Assert.True(Shown(g, "LevelMap"));
        Assert.False(Shown(g, "MainMenu"));
        Do(g, "back");
        Assert.True(Shown(g, "MainMenu"));
        Assert.False(Shown(g, "LevelMap"));
    }
}
