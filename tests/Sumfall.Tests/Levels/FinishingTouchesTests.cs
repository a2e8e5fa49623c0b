using System.Numerics;
using Sumfall.Platform;
using Sumfall.SceneSetup;

namespace Sumfall.Tests;

/// <summary>What a desktop player expects of the menus: a way to quit, the lives menu from the chip, the version, readable slots.</summary>
public class FinishingTouchesTests
{
    [Fact]
    public void Quit_on_the_main_menu_asks_once_then_asks_the_host_to_close_the_game()
    {
        var g = Player.NewGame();
        Assert.False(g.Engine.Display.Quit);
        g.Host.Click("QuitButton");
        // A click aimed at another screen's corner button does not close the game: it asks first.
        Assert.False(g.Engine.Display.Quit);
        Assert.True(g.Host.Object("QuitConfirm").activeInHierarchy);
        g.Host.Click("QuitConfirmButton");
        Assert.True(g.Engine.Display.Quit);
    }

    [Theory]
    [InlineData("back")]
    [InlineData("QuitKeepPlaying")]
    [InlineData("QuitConfirmClose")]
    public void Escape_or_keep_playing_on_the_quit_question_goes_on_with_the_game(string how)
    {
        var g = Player.NewGame();
        g.Host.Click("QuitButton");
        if (how == "back") g.Host.BackKey();
        else g.Host.Click(how);
        g.Host.Frames(2);
        Assert.False(g.Engine.Display.Quit);
        Assert.False(g.Host.Object("QuitConfirm").activeInHierarchy);
        Assert.True(g.Host.Object("MainMenu").activeInHierarchy);
        // The menu goes on as before: Play leads to the map, and the question asks again next time.
        g.Host.Click("PlayButton");
        Assert.True(g.Host.Object("LevelMap").activeInHierarchy);
        g.Host.BackKey();
        g.Host.Frames(2);
        g.Host.Click("QuitButton");
        Assert.True(g.Host.Object("QuitConfirm").activeInHierarchy);
        Assert.False(g.Engine.Display.Quit);
    }

    [Theory]
    [InlineData(5, "MenuLives", null)]
    [InlineData(2, "MenuLives", null)]
    [InlineData(5, "MapLives", "PlayButton")]
    [InlineData(1, "MapLives", "PlayButton")]
    [InlineData(0, "MenuLives", null)]
    public void The_lives_chip_opens_the_lives_menu_at_any_count(int lives, string chip, string? first)
    {
        var g = Player.NewGame(Player.Reached(2, lives));
        if (first != null) g.Host.Click(first);
        g.Host.Click(chip);
        Assert.True(g.Host.Object("LifeMenu").activeInHierarchy);
        // At five lives the buy button says so.
        g.Host.Click("BuyLifeButton");
        Assert.Equal(lives >= 5, g.Host.Object("LifeFullPop").activeInHierarchy);
        // Closing it leads back to where it was opened.
        g.Host.Object("LifeFullPop").SetActive(false);
        g.Host.Frame();
        g.Host.Click("LifeMenuClose");
        Assert.True(g.Host.Object(first == null ? "MainMenu" : "LevelMap").activeInHierarchy);
    }

    [Fact]
    public void The_main_menu_carries_the_games_name_and_version_at_its_foot()
    {
        var g = new TestGame(new SceneOptions { DirectBoard = null, Version = "1.4.2" });
        g.Host.Frames(2);
        Assert.Equal("Sumfall 1.4.2", g.Host.Label("VersionFoot").Text);
        var foot = Engine.AbsoluteRect(g.Host.Object("VersionFoot"));
        var play = Engine.AbsoluteRect(g.Host.Object("PlayButton"));
        Assert.True(foot.Y > play.Y + play.H && foot.Y + foot.H <= Engine.CanvasHeight);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void A_slots_stars_sit_under_its_button_and_its_caption_is_readable(int slot)
    {
        var g = Player.NewGame(Player.Reached(slot));
        g.Host.Click("PlayButton");
        var button = Engine.AbsoluteRect(g.Host.Object("Slot " + slot));
        for (int j = 0; j < 3; j++)
        {
            var star = Engine.AbsoluteRect(g.Host.Object($"Slot {slot} StarSlot {j}"));
            // Below the circle and its lip (8 units), within the slot's own group.
            Assert.True(star.Y >= button.Y + button.H + 8f, $"star {j} at {star.Y} over the button ending at {button.Y + button.H}");
        }
        // The caption under the number is at least 14 pixels high in a 600 × 1000 window.
        var caption = g.Host.Object("Slot " + slot + " Family").Label!;
        var (scale, _) = g.Engine.CanvasFit();
        Assert.True(caption.FontSize * scale >= 14f, $"{caption.FontSize * scale:0.0} px");
    }
}
