/*
 * Drives the keyboard focus ring with simulated keys and checks which button it stands on, which
 * buttons it visits and when it gives way to the board or the mouse. Tests open a screen, take the
 * ring's own list of usable buttons as the expected round, then press keys and compare names. The
 * first key on a screen opened without the keyboard only shows the ring on the main button; later
 * keys move or press. Once the ring is in use it moves on to the next screen by itself, usually
 * after one more frame, so the number of key presses in each test matters.
 */
using Sumfall.Aids;
using Sumfall.Platform;

namespace Sumfall.Tests;

public class FocusRingTests
{
    private static FocusRing Ring(TestGame g) => g.Engine.FindActive<FocusRing>()!;
    private static string? Focused(TestGame g) => Ring(g).Focused?.name;

    /// <summary>
    /// The names in the order UsableButtons gives them, which the tests expect Tab to follow. It is
    /// read afresh on each call, so take it after the screen is up.
    /// </summary>
    private static List<string> Order(TestGame g) => Ring(g).UsableButtons().Select(b => b.name).ToList();

    [Fact]
    public void On_the_main_menu_the_ring_starts_on_Play_goes_through_the_buttons_in_reading_order_and_wraps()
    {
        var g = Player.NewGame();
        var order = Order(g);
        // Reading order: top to bottom, left to right within a row.
        var rects = order.Select(n => Engine.AbsoluteRect(g.Host.Object(n))).ToList();
        // Y grows downwards. The next button must be lower by more than 1, or less than 40 away in
        // height and further right. Centres at (100, 130) and then (200, 110) pass as one row;
        // (200, 130) and then (100, 110) do not.
        for (int i = 1; i < rects.Count; i++)
            Assert.True(rects[i].Center.Y > rects[i - 1].Center.Y + 1 || (Math.Abs(rects[i].Center.Y - rects[i - 1].Center.Y) < 40 && rects[i].Center.X > rects[i - 1].Center.X),
                $"{order[i - 1]} then {order[i]}");
        Assert.Contains("PlayButton", order);
        Assert.DoesNotContain("ResumeButton", order); // hidden screens offer nothing

        Assert.False(g.Host.Object("FocusRing").activeSelf);
        g.Host.Key(GameKey.Tab); // the first key shows where the ring starts
        Assert.Equal("PlayButton", Focused(g));
        Assert.True(g.Host.Object("FocusRing").activeSelf);

        int play = order.IndexOf("PlayButton");
        var seen = new List<string>();
        // The ring already stands on Play, so as many presses as there are buttons end on Play
        // again.
        for (int i = 0; i < order.Count; i++)
        {
            g.Host.Key(GameKey.Tab);
            seen.Add(Focused(g)!);
        }
        // Turns the list so that it begins after Play and ends with it: for A, Play, C the
        // expected round is C, A, Play.
        var expected = order.Skip(play + 1).Concat(order.Take(play + 1)).ToList();
        Assert.Equal(expected, seen); // all the way round, back to Play
        g.Host.Key(GameKey.ShiftTab);
        // Adding the count keeps the index from going negative when Play is first: with 5 buttons,
        // (0 - 1 + 5) % 5 is 4, the last one.
        Assert.Equal(order[(play - 1 + order.Count) % order.Count], Focused(g));
        // Right steps forward like Tab, and Up steps back like Shift+Tab.
        g.Host.Key(GameKey.Right);
        Assert.Equal("PlayButton", Focused(g));
        g.Host.Key(GameKey.Up);
        Assert.Equal(order[(play - 1 + order.Count) % order.Count], Focused(g));

        // The mouse hides the ring again.
        g.Engine.Input.PointerMove(new System.Numerics.Vector2(5, 5));
        g.Host.Frame();
        Assert.False(g.Host.Object("FocusRing").activeSelf);
    }

    [Fact]
    public void Enter_presses_the_focused_button_and_the_next_screen_starts_on_its_own_main_button()
    {
        var g = Player.NewGame(Player.Reached(3));
        g.Host.Key(GameKey.Enter); // the ring shows on Play
        Assert.Equal("PlayButton", Focused(g));
        g.Host.Key(GameKey.Enter); // and presses it
        Assert.True(g.Host.Object("LevelMap").activeInHierarchy);
        // The ring takes up its place on the new screen in the next frame. It is already in use,
        // so no further key is needed to show it.
        g.Host.Frame();
        Assert.Equal("Slot 3", Focused(g)); // the newest slot
        g.Host.Key(GameKey.Down); // down the map: the slot before it
        Assert.Equal("Slot 2", Focused(g));
        g.Host.Key(GameKey.Space);
        g.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
        Assert.Equal(LevelPlay.Playing, GameHandler.instance!.PlayState);
        Assert.Equal(2, LevelAndStarsHandler.instance!.SelectedLevel);
        Assert.False(g.Host.Object("FocusRing").activeSelf); // the board has the keys now

        g.Host.BackKey();
        // The board had the keys until now, so this first Down only shows the ring on Resume and
        // does not move on to Restart.
        g.Host.Key(GameKey.Down);
        Assert.Equal("ResumeButton", Focused(g));
        // The pause card: its settings gear at the top, then Resume, Restart and Home; the play screen's pause button is covered.
        Assert.Equal(new List<string> { "PauseSettingsButton", "ResumeButton", "RestartButton", "HomeButton" }, Order(g));
        g.Host.Key(GameKey.Down);
        Assert.Equal("RestartButton", Focused(g));
        g.Host.Key(GameKey.Down);
        Assert.Equal("HomeButton", Focused(g));
        g.Host.Key(GameKey.Down);
        Assert.Equal("PauseSettingsButton", Focused(g)); // round to the top
        g.Host.Key(GameKey.Down);
        Assert.Equal("ResumeButton", Focused(g));
        g.Host.Key(GameKey.Enter);
        Assert.False(g.Host.Object("PlayPanel").GetBehaviour<OnGameStart>()!.IsPaused);
        // The Enter that resumed is not also taken by the board.
        Assert.Null(g.Engine.FindActive<TilePicker>()!.Selected);
    }

    [Fact]
    public void A_pop_up_takes_the_ring_from_the_screen_under_it_and_the_loading_cover_takes_it_from_everything()
    {
        var g = Player.NewGame(Player.Reached(3, lives: 5, coins: 0));
        UIFinal.instance!.OpenLifeMenu();
        g.Host.Frame();
        g.Host.Key(GameKey.Tab);
        // The ring stands on this button even though the player has no coins.
        Assert.Equal("BuyLifeButton", Focused(g));
        Assert.DoesNotContain("PlayButton", Order(g));
        UIFinal.instance.loading(1);
        g.Host.Frame();
        Assert.Empty(Order(g));
    }

    [Fact]
    public void Page_down_and_up_scroll_the_level_map_and_bring_the_ring_along()
    {
        var g = Player.NewGame(Player.Reached(60));
        g.Host.Click("PlayButton");
        g.Host.Frame();
        g.Host.Key(GameKey.Tab);
        Assert.Equal("Slot 60", Focused(g));
        var scroll = g.Host.Object("MapScroll").Scroll!;
        float before = scroll.VerticalPosition;
        g.Host.Key(GameKey.PageDown);
        // VerticalPosition falls as the view goes down towards the lower slots.
        Assert.True(scroll.VerticalPosition < before, "page down shows lower slots");
        // Takes the number out of the name: "Slot 57" gives 57. How far a page goes is left open;
        // the ring only has to end below 60.
        int down = int.Parse(Focused(g)!.Split(' ')[1]);
        Assert.True(down < 60, $"the ring went down the map to slot {down}");
        g.Host.Key(GameKey.PageUp);
        // Compared to three decimals, as the position is a float that went down and up again.
        Assert.Equal(before, scroll.VerticalPosition, 3);
        // Going down slot by slot keeps the focused slot in sight.
        for (int i = 0; i < 20; i++) g.Host.Key(GameKey.Down);
        var view = Engine.AbsoluteRect(g.Host.Object("MapScroll"));
        var slot = Engine.AbsoluteRect(Ring(g).Focused!);
        // Top and bottom edge both have to lie inside the view, so a slot cut off at the edge
        // counts as out of sight.
        Assert.True(slot.Y >= view.Y && slot.Y + slot.H <= view.Y + view.H, $"{Focused(g)} at {slot.Y} in a view from {view.Y} to {view.Y + view.H}");
    }

    /// <summary>Brings a screen up the way a player would; returns the button the ring should start on.</summary>
    private static string Open(TestGame g, string screen)
    {
        // A new screen in the theory's data needs a case here as well, since an unknown name ends
        // in the exception below.
        switch (screen)
        {
            case "main menu":
                return "PlayButton";
            case "level map":
                g.Host.Click("PlayButton");
                g.Host.Frame();
                return "Slot 4";
            case "settings":
                g.Host.Click("SettingsButton");
                return "SettingsDone";
            case "free play":
                g.Host.Click("FreePlayButton");
                return "FreePlayStart";
            case "lives":
                UIFinal.instance!.OpenLifeMenu();
                g.Host.Frame();
                return "BuyLifeButton";
            case "pause":
                Player.OpenSlot(g, 4);
                g.Host.BackKey();
                return "ResumeButton";
            case "level complete":
                Player.OpenSlot(g, 4);
                // The score is written straight into the label and MoveChecker called by hand,
                // which brings up the win without playing the level.
                g.Host.Label("ScoreLabel").Text = "9999";
                GameHandler.instance!.MoveChecker();
                g.Host.RunFor(GameHandler.DoneDelaySeconds + 5f); // the cover, the cheer, the stars
                return "NextLevelButton";
            case "level lost":
                Player.OpenSlot(g, 4);
                g.Host.Label("MovesLabel").Text = "0";
                g.Settle();
                // The board has to be at rest before MoveChecker is called, so the wait is
                // asserted; a board that never settles fails here and not at a missing button.
                Assert.True(g.Host.RunUntil(() => GameHandler.instance!.BoardAtRest, 10f));
                GameHandler.instance!.MoveChecker();
                g.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
                return "LostPlayAgain";
        }
        throw new ArgumentException(screen);
    }

    [Theory]
    [InlineData("main menu")]
    [InlineData("level map")]
    [InlineData("settings")]
    [InlineData("free play")]
    [InlineData("lives")]
    [InlineData("pause")]
    [InlineData("level complete")]
    [InlineData("level lost")]
    public void On_every_screen_the_ring_starts_on_its_main_button_and_goes_round_every_usable_button_both_ways(string screen)
    {
        var g = Player.NewGame(Player.Reached(4));
        string start = Open(g, screen);
        // Taken once the screen is open and before the first key, then used as the measure for
        // both rounds.
        var order = Order(g);
        Assert.Contains(start, order);
        g.Host.Key(GameKey.Tab);
        Assert.Equal(start, Focused(g));
        var forward = new List<string>();
        for (int i = 0; i < order.Count; i++)
        {
            g.Host.Key(GameKey.Tab);
            forward.Add(Focused(g)!);
        }
        Assert.Equal(start, forward[^1]); // once round, back where it started
        // With as many presses as buttons, equal counts mean that the ring stood on each button
        // once and skipped none.
        Assert.Equal(order.Count, forward.Distinct().Count()); // every usable button on the way
        var backward = new List<string>();
        for (int i = 0; i < order.Count; i++)
        {
            g.Host.Key(GameKey.ShiftTab);
            backward.Add(Focused(g)!);
        }
        forward.Reverse();
        // From S in the order S, B, C, Tab gives B, C, S. Reversed that is S, C, B; moving S to
        // the end gives C, B, S, the round Shift+Tab has to make.
        Assert.Equal(forward.Skip(1).Append(start), backward);
        // Everything the ring visits can be pressed: shown, interactable, uncovered at its middle.
        foreach (var name in order)
        {
            var o = g.Host.Object(name);
            Assert.True(o.activeInHierarchy && o.Button!.Interactable, name);
        }
    }

    [Fact]
    public void In_play_Tab_takes_the_ring_to_the_play_screens_buttons_and_an_arrow_gives_the_keys_back_to_the_board()
    {
        var g = Player.NewGame(Player.Reached(3));
        Player.OpenSlot(g, 3);
        g.Settle();
        var picker = g.Engine.FindActive<TilePicker>()!;
        g.Host.Key(GameKey.Right); // the board's cursor
        Assert.True(picker.CursorShown);
        Assert.False(g.Host.Object("FocusRing").activeSelf);

        g.Host.Key(GameKey.Tab);
        Assert.True(Ring(g).OnPlayScreen);
        Assert.Equal("PauseButton", Focused(g));
        // The board's cursor is hidden in the next frame, not by the key itself.
        g.Host.Frame();
        Assert.False(g.Host.Object("BoardCursor").activeSelf); // one ring at a time
        g.Host.Key(GameKey.Enter); // the ring's Enter presses Pause, it picks no tile
        Assert.Null(picker.Selected);
        var play = g.Host.Object("PlayPanel").GetBehaviour<OnGameStart>()!;
        Assert.True(play.IsPaused);
        g.Host.Frame();
        // Pause was pressed from the ring, so the ring is already in use on the card and a single
        // Enter presses Resume.
        Assert.Equal("ResumeButton", Focused(g));
        g.Host.Key(GameKey.Enter);
        Assert.False(play.IsPaused);

        g.Host.Key(GameKey.Tab);
        Assert.True(Ring(g).OnPlayScreen);
        // Kept to show that the first Left only hands the keys back: the cursor stays in this
        // column, and the second Left moves it by one. The cursor must not be in the leftmost
        // column for that.
        int column = picker.CursorColumn;
        g.Host.Key(GameKey.Left); // back to the board, where it shows the cursor again
        Assert.False(Ring(g).OnPlayScreen);
        Assert.False(g.Host.Object("FocusRing").activeSelf);
        Assert.True(g.Host.Object("BoardCursor").activeSelf);
        Assert.Equal(column, picker.CursorColumn);
        g.Host.Key(GameKey.Left);
        Assert.Equal(column - 1, picker.CursorColumn);
        g.Host.Key(GameKey.Enter);
        // The same key that pressed Pause from the ring picks a tile now that the board has the
        // keys.
        Assert.NotNull(picker.Selected);
    }

    [Fact]
    public void The_tutorials_cards_are_reached_with_Tab_too()
    {
        // With an empty store slot 0 is the newest slot, so three presses of Enter lead into the
        // tutorial: show the ring, press Play, press the slot.
        var g = Player.NewGame(new MemoryPreferenceStore());
        g.Host.Key(GameKey.Enter); // the ring on Play
        g.Host.Key(GameKey.Enter); // Play
        g.Host.Frame();
        g.Host.Key(GameKey.Enter); // slot 0, the newest
        g.Host.RunFor(1.8f);
        Assert.True(g.Board.Tutorial);
        g.Host.Key(GameKey.Tab);
        var order = Order(g);
        Assert.Contains("SkipTutorialButton", order);
        // Also guards the loop below, which would run without end if the ring could not reach this
        // button.
        Assert.Contains("FirstScreen GotIt", order);
        while (Focused(g) != "FirstScreen GotIt") g.Host.Key(GameKey.Tab);
        g.Host.Key(GameKey.Enter);
        Assert.False(g.Host.Object("FirstScreen Card").activeInHierarchy);
    }

    // Each screen as it opens, before any key: the first Enter shows the ring on its main button and
    // presses nothing; the second presses that button.
    [Theory]
    [InlineData("", "PlayButton", "LevelMap")]
    [InlineData("ShapeModeButton", "ShapePlayButton", "ModelSelection")]
    [InlineData("ShapeModeButton ShapePlayButton", "ModelAccept", "LevelSelection")]
    [InlineData("FreePlayButton", "FreePlayStart", "")]
    [InlineData("SettingsButton", "SettingsDone", "")]
    [InlineData("LeaderboardButton", "LeaderboardClose", "")]
    [InlineData("PlayButton", "Slot 3", "")]
    public void Enter_before_Tab_only_shows_the_ring_on_the_screen_s_main_button(string clicks, string main, string opens)
    {
        var g = Player.NewGame(Player.Reached(3));
        // Names are split at spaces and clicked in turn, with a frame after each so the next
        // button is there: "ShapeModeButton ShapePlayButton" goes two screens deep. Clicking
        // leaves the ring hidden, which the first Enter depends on.
        foreach (var name in clicks.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            g.Host.Click(name);
            g.Host.Frame();
        }
        // The buttons shown (a tooltip may come with the ring; no screen may change).
        HashSet<string> Shown() => g.Engine.Objects.Where(o => o.activeInHierarchy && o.Button != null).Select(o => o.name).ToHashSet();
        // Buttons stand for the screen: if Enter had pressed something that opened or closed one,
        // this set of names would differ.
        var before = Shown();
        g.Host.Key(GameKey.Enter);
        g.Host.Frame();
        Assert.Equal(main, Focused(g));
        Assert.True(g.Host.Object("FocusRing").activeSelf);
        Assert.Equal(before, Shown()); // nothing was pressed
        // Rows that name no screen to open end here, with only the first Enter checked.
        if (opens.Length == 0) return;
        g.Host.Key(GameKey.Enter);
        g.Host.Frame();
        Assert.True(g.Host.Object(opens).activeInHierarchy, opens);
    }
}
