using System.Numerics;
using Sumfall.Aids;
using Sumfall.Kit;
using Sumfall.Platform;

namespace Sumfall.Tests;

/// <summary>The first-play tutorial on the fixed board, played through the real scene.</summary>
public class TutorialTests
{
    // The fixed board's tiles in creation order: (column, row, tag).
    private static readonly (int c, int r, string tag)[] CreationOrder =
    {
        (0, 0, "8"), (0, 1, "3"), (0, 2, "1"), (1, 0, "8"), (1, 1, "2"), (1, 2, "+"), (2, 0, "9"), (2, 1, "+"), (2, 2, "+"),
    };

    /// <summary>Main menu, Play, slot 0 on this store; returns the moment slot 0 was pressed.</summary>
    private static TestGame StartFromMenu(MemoryPreferenceStore? prefs = null, string button = "Slot 0")
    {
        var g = Player.NewGame(prefs ?? new MemoryPreferenceStore());
        if (button == "Slot 0")
        {
            g.Host.Click("PlayButton");
            g.Host.Frame();
        }
        if (button == "HowToPlayButton") Player.ReplayTutorial(g);
        else g.Host.Click(button);
        return g;
    }

    private static tut Tut => tut.instance!;
    private static int Step => TutorialManager.instance!.firstTutorial;

    private static bool Touchable(GameObject tile) => tile.Touch!.Enabled;

    private static List<(int, int)> TouchableCells(TestGame g)
    {
        var cells = new List<(int, int)>();
        for (int c = 0; c < 3; c++)
            for (int r = 0; r < 3; r++)
                if (g.Tile(c, r) is { } t && Touchable(t)) cells.Add((c, r));
        return cells;
    }

    private static bool Shown(TestGame g, string name) => g.Host.Object(name).activeInHierarchy;

    /// <summary>Waits for the board to be at rest and open for a swipe.</summary>
    private static void AwaitInput(TestGame g)
    {
        Assert.True(g.Host.RunUntil(() => g.Board.currentState == GameState.move && !g.Board.ClearRunning && g.AllTilesAtRest(), 10f));
    }

    [Fact]
    public void A_new_player_is_walked_through_both_moves_paid_once_and_then_gets_the_preset_board()
    {
        var prefs = new MemoryPreferenceStore();
        var g = StartFromMenu(prefs);
        Assert.True(g.Board.Tutorial);

        // The nine tiles register in creation order, grey and untouchable.
        g.Host.Frame();
        Assert.Equal(CreationOrder.Select(x => x.tag), Tut.allDots.Select(o => o.tag));
        for (int i = 0; i < CreationOrder.Length; i++)
        {
            var d = Tut.allDots[i].GetBehaviour<Dot>()!;
            Assert.Equal((CreationOrder[i].c, CreationOrder[i].r), (d.column, d.row));
            Assert.False(Touchable(Tut.allDots[i]));
            Assert.Equal(tut.Grey, Tut.allDots[i].Sprite!.Tint);
        }

        // 0.5 s: the first screen; 1.5 s: exactly the "2" and the "+" right of it, target 5.
        g.Host.RunFor(0.4f);
        Assert.False(Shown(g, "FirstScreen"));
        g.Host.RunFor(0.15f);
        Assert.True(Shown(g, "FirstScreen"));
        Assert.Empty(TouchableCells(g));
        Assert.False(g.Host.Object("FirstScreen Pointer").activeInHierarchy); // not over a grey tile
        g.Host.RunFor(0.9f);
        Assert.Empty(TouchableCells(g));
        g.Host.RunFor(0.1f);
        Assert.Equal(new[] { (1, 1), (2, 1) }, TouchableCells(g));
        Assert.Equal(tut.Lit, g.Tile(1, 1)!.Sprite!.Tint);
        Assert.Equal(5, g.Matcher.Key);
        Assert.True(Shown(g, "SkipTutorialButton"));

        // The pointer plays over the "2", its arrow on the seam, leaning towards the "+".
        var pointer = g.Host.Object("FirstScreen Pointer");
        Assert.True(pointer.activeInHierarchy);
        Assert.Equal(new Vector3(1, 1, 0), pointer.position);
        Assert.InRange(g.Host.Object("FirstScreen Pointer Arrow").position.X, 1.5f, 1.8f);
        Assert.Equal(1f, g.Host.Object("FirstScreen Pointer Arrow").position.Y, 3);
        Assert.False(g.Host.Object("SecondScreen Pointer").activeInHierarchy);

        // The first move: the "2" to the right.
        AwaitInput(g);
        var two = g.Tile(1, 1)!;
        g.Swipe(1, 1, 0.8f, 0f);
        Assert.Same(two, g.Tile(2, 1));
        Assert.False(Shown(g, "FirstScreen"));
        Assert.False(pointer.activeInHierarchy);
        Assert.True(Touchable(Tut.allDots[2]));
        Assert.False(Touchable(Tut.allDots[0]) || Touchable(Tut.allDots[1]));
        Assert.True(Tut.showfinal);
        Assert.False(g.Board.once);
        Assert.Equal(1, Step);

        // One second later the second screen, its pointer over the "1", which has fallen to (0, 1).
        g.Host.RunFor(0.9f);
        Assert.False(Shown(g, "SecondScreen"));
        g.Host.RunFor(0.15f);
        Assert.True(Shown(g, "SecondScreen"));
        AwaitInput(g);
        Assert.Equal(new[] { "+ + +", "1 + +", "8 8 9" }, BoardLayout.Read(g));
        Assert.Equal(12, Tut.allDots.Count);
        Assert.All(Tut.allDots.Skip(9), o => Assert.False(Touchable(o)));
        Assert.Equal(new Vector3(0, 1, 0), g.Host.Object("SecondScreen Pointer").position);
        Assert.Equal(9, g.Matcher.Key);
        Assert.Equal("10", g.Host.Label("ScoreLabel").Text);

        // The second move: the "1" up, and both screens go.
        g.Swipe(0, 1, 0f, 0.8f);
        Assert.False(Shown(g, "FirstScreen") || Shown(g, "SecondScreen"));
        Assert.False(Tut.showfinal);
        Assert.Equal(2, Step);
        g.Host.RunFor(0.3f);
        var handler = GameHandler.instance!;
        Assert.Equal(LevelPlay.Won, handler.PlayState);

        // The card, then the clear half a second later pays the five coins; the card shows them.
        g.Host.RunFor(1f);
        Assert.True(Shown(g, "CompletePanel"));
        Assert.Equal(0, prefs.GetInt("Coins"));
        g.Host.RunFor(0.6f);
        Assert.Equal(5, prefs.GetInt("Coins"));
        Assert.Equal("5", g.Host.Label("CoinsWonText").Text);
        Assert.Equal(1, prefs.GetInt("firsttut"));
        Assert.False(g.Board.Tutorial);
        Assert.False(Shown(g, "SkipTutorialButton"));
        g.Host.RunFor(1.6f);
        Assert.True(Shown(g, "CoinsWon"));
        Assert.Equal("+5", g.Host.Label("CoinsWonText").Text);
        // Next and Play again are hidden after the first board: the way to the map is the primary button.
        Assert.Equal(Theme.Accent, g.Host.Object("ContinueButton").Button!.Color);
        g.Host.Click("ContinueButton");
        g.Host.RunFor(1.1f);
        Assert.Equal(5, prefs.GetInt("Coins"));
        Assert.Equal(5, prefs.GetInt("Life"));

        // Slot 0 again: the preset board, every tile lit and touchable, no screens, no Skip.
        g.Host.Click("Slot 0");
        g.Host.RunFor(2f);
        Assert.False(g.Board.Tutorial);
        Assert.Equal(new[] { "1 + +", "3 2 +", "8 8 9" }, BoardLayout.Read(g));
        Assert.Equal(9, TouchableCells(g).Count);
        Assert.False(Shown(g, "FirstScreen") || Shown(g, "SecondScreen") || Shown(g, "SkipTutorialButton"));
        Assert.Equal(5, prefs.GetInt("Coins"));
    }

    [Fact]
    public void The_tutorials_end_shows_one_card_and_no_cover_over_it()
    {
        var g = StartFromMenu(new MemoryPreferenceStore());
        g.Host.RunFor(1.6f);
        AwaitInput(g);
        g.Swipe(1, 1, 0.8f, 0f);
        g.Host.RunFor(1.1f);
        AwaitInput(g);
        g.Swipe(0, 1, 0f, 0.8f);
        var loader = g.Host.Object("Loader");
        var title = g.Host.Object("CompleteTitle");
        bool opened = false;
        for (int f = 0; f < 7 * 60; f++)
        {
            g.Host.Frame();
            // The cover may stand (it takes the pointer for its second) but is never seen.
            Assert.True(!loader.activeInHierarchy || loader.Rect!.Alpha <= 0f, $"the cover shows at {f / 60f:0.00} s");
            if (Shown(g, "CompletePanel")) opened = true;
            // Once open, the card keeps its one title while its views change under it.
            if (opened) Assert.True(title.activeInHierarchy && title.Label!.Text == "Level complete");
        }
        Assert.True(opened);
        Assert.True(Shown(g, "CompleteStars") && !Shown(g, "CompleteIntro"));
        Assert.Single(g.Engine.FindAll(o => o.Label is { Text: "Level complete" or "Level complete!" } && o.activeInHierarchy));
    }

    [Theory]
    [InlineData(0)] // the tutorial build
    [InlineData(1)] // the preset build
    public void Both_starts_build_the_same_fixed_board_with_its_counts_and_one_log_line(int firsttut)
    {
        var prefs = new MemoryPreferenceStore();
        if (firsttut != 0) prefs.SetInt("firsttut", firsttut);
        var g = Player.NewGame(prefs);
        g.Host.Click("PlayButton");
        g.Host.Frame();
        g.Log.ClearCapture();
        g.Host.Click("Slot 0");
        Assert.Equal(firsttut == 0, g.Board.Tutorial);
        Assert.Equal(new[] { "1 + +", "3 2 +", "8 8 9" }, BoardLayout.Read(g));
        Assert.Equal((3, 3), (g.Board.width, g.Board.height));
        Assert.Equal((3, 3), (g.Board.Add_number, g.Board.brdOpsNum));
        Assert.Equal(new[] { 3, 0, 0, 0 }, g.Matcher.opsnum);
        Assert.Equal((LevelSlots.Table[0].Low, LevelSlots.Table[0].High), (g.Board.OperatorDownRng, g.Board.OperatorRng));
        Assert.Single(g.Log.Captured, l => l == "here dot: " + g.Board.dots[8].Name);
        Assert.DoesNotContain(g.Log.Captured, l => l.StartsWith("strting"));
        if (firsttut == 0) Assert.Equal(5, g.Matcher.Key); // the first-play targets begin with 5
    }

    [Theory]
    // During the first step (1.5 s in): the tile at (c, r) swiped at an angle moves nothing.
    [InlineData(0, 1, 0f, 0)]     // wrong tile: the grey "3"
    [InlineData(1, 0, 0f, 0)]     // wrong tile: the grey "8" below the "2"
    [InlineData(1, 1, 90f, 0)]    // wrong direction: the "2" up
    [InlineData(1, 1, 180f, 0)]   // wrong direction: the "2" left
    [InlineData(1, 1, -90f, 0)]   // wrong direction: the "2" down
    [InlineData(2, 1, 0f, 0)]     // the "+" is lit but stands in the last column
    [InlineData(2, 1, 180f, 0)]   // the "+" left would undo nothing the script asks for
    [InlineData(1, 2, 90f, 1)]    // later steps: a lit tile of the top row swiped up
    [InlineData(1, 1, 0f, 1)]     // later steps: a lit tile swiped right
    public void Only_the_scripted_tile_takes_a_swipe_whatever_way_it_comes(int c, int r, float angle, int step)
    {
        var g = StartFromMenu();
        g.Host.RunFor(1.6f);
        AwaitInput(g);
        TutorialManager.instance!.firstTutorial = step;
        // Light the tile, as the tutorial would for its move, so only the rule under test refuses it.
        if (step > 0 || (c, r) == (2, 1)) tut.SetEnabled(g.Tile(c, r), true);
        var before = BoardLayout.Read(g);
        var dot = g.Dot(c, r);
        // The shared swipe path that drags, clicks and keys all end in.
        dot.swipeAngle = angle;
        dot.MovePieces();
        g.Host.RunFor(0.4f);
        Assert.Equal(before, BoardLayout.Read(g));
        Assert.False(dot.moved);
        Assert.Equal(step, Step);
        Assert.True(Shown(g, "FirstScreen"));
    }

    [Theory]
    // way in, tile (c, r), direction (dc, dr), swapped
    [InlineData("keys", 0, 1, 1, 0, false)]   // the grey "3" picked by the cursor
    [InlineData("keys", 1, 1, 0, 1, false)]   // the "2" upwards
    [InlineData("keys", 1, 1, 1, 0, true)]
    [InlineData("clicks", 0, 1, 1, 0, false)] // a click on a grey tile picks nothing
    [InlineData("clicks", 1, 1, -1, 0, false)] // the "2" towards the grey "3"
    [InlineData("clicks", 1, 1, 1, 0, true)]
    public void Keys_and_clicks_take_only_the_scripted_move_too(string way, int c, int r, int dc, int dr, bool swapped)
    {
        var g = StartFromMenu();
        g.Host.RunFor(1.6f);
        AwaitInput(g);
        var before = BoardLayout.Read(g);
        var tile = g.Tile(c, r)!;
        if (way == "keys")
        {
            var picker = g.Engine.FindActive<TilePicker>()!;
            if (!picker.CursorShown) g.Host.Key(GameKey.Down);
            while (picker.CursorColumn < c) g.Host.Key(GameKey.Right);
            while (picker.CursorColumn > c) g.Host.Key(GameKey.Left);
            while (picker.CursorRow < r) g.Host.Key(GameKey.Up);
            while (picker.CursorRow > r) g.Host.Key(GameKey.Down);
            g.Host.Key(GameKey.Enter);
            g.Host.Key((dc, dr) switch { (1, 0) => GameKey.Right, (-1, 0) => GameKey.Left, (0, 1) => GameKey.Up, _ => GameKey.Down });
        }
        else
        {
            g.Host.ClickWorld(new Vector2(c, r));
            g.Host.ClickWorld(new Vector2(c + dc, r + dr));
        }
        if (swapped)
        {
            Assert.Same(tile, g.Tile(c + dc, r + dr));
            Assert.Equal(1, Step);
            Assert.False(Shown(g, "FirstScreen"));
        }
        else
        {
            g.Host.RunFor(0.4f);
            Assert.Equal(before, BoardLayout.Read(g));
            Assert.Equal(0, Step);
            Assert.True(Shown(g, "FirstScreen"));
        }
    }

    [Fact]
    public void A_grey_tile_takes_no_swipe_through_the_pointer_either()
    {
        var g = StartFromMenu();
        g.Host.RunFor(1.6f);
        AwaitInput(g);
        var before = BoardLayout.Read(g);
        g.Swipe(0, 1, 0.8f, 0f); // the "3" towards the "2"
        g.Host.RunFor(0.4f);
        Assert.Equal(before, BoardLayout.Read(g));
        Assert.Equal(0, Step);
        // The lit "2" does.
        g.Swipe(1, 1, 0.8f, 0f);
        Assert.Equal("2", g.Tile(2, 1)!.tag);
    }

    [Fact]
    public void Got_it_enables_the_first_move_again_a_second_later_and_folds_its_card()
    {
        var g = StartFromMenu();
        g.Host.RunFor(1.6f);
        tut.SetEnabled(g.Tile(1, 1), false);
        tut.SetEnabled(g.Tile(2, 1), false);
        g.Host.Click("FirstScreen GotIt");
        Assert.False(Shown(g, "FirstScreen Card"));
        Assert.True(Shown(g, "FirstScreen"));
        var pointer = g.Host.Object("FirstScreen Pointer");
        Assert.False(pointer.activeInHierarchy);
        g.Host.RunFor(0.9f);
        Assert.Empty(TouchableCells(g));
        g.Host.RunFor(0.15f);
        Assert.Equal(new[] { (1, 1), (2, 1) }, TouchableCells(g));
        Assert.True(pointer.activeInHierarchy); // the screen stays up, its pointer back over the lit "2"
    }

    [Fact]
    public void The_second_step_greys_the_first_column_at_once_and_shows_its_screen_a_second_later()
    {
        var g = StartFromMenu();
        g.Host.RunFor(1.6f);
        tut.SetEnabled(Tut.allDots[0], true);
        tut.SetEnabled(Tut.allDots[1], true);
        Tut.TutFlow2();
        Assert.False(Touchable(Tut.allDots[0]) || Touchable(Tut.allDots[1]));
        Assert.True(Tut.showfinal);
        g.Host.RunFor(0.9f);
        Assert.False(Shown(g, "SecondScreen"));
        g.Host.RunFor(0.15f);
        Assert.True(Shown(g, "SecondScreen"));
    }

    [Fact]
    public void A_second_move_within_the_second_keeps_the_second_screen_away_for_good()
    {
        var g = StartFromMenu();
        g.Host.RunFor(1.6f);
        AwaitInput(g);
        g.Swipe(1, 1, 0.8f, 0f);
        g.Host.RunFor(1.1f);
        AwaitInput(g);
        Assert.True(Shown(g, "SecondScreen"));
        // Got it restarts the step, then the second move comes before its second is over.
        g.Host.Click("SecondScreen GotIt");
        g.Swipe(0, 1, 0f, 0.8f);
        var second = g.Host.Object("SecondScreen");
        Assert.False(second.activeSelf);
        g.Host.RunFor(1.1f);
        Assert.False(second.activeSelf);
    }

    [Fact]
    public void Steps_skip_list_entries_that_are_missing_or_whose_tiles_are_gone()
    {
        var g = StartFromMenu();
        g.Host.Frame();
        // Entry 4 removed, the list cut short before entry 7.
        var removed = Tut.allDots[4];
        g.Engine.Remove(removed);
        g.Host.Frame();
        Tut.allDots.RemoveRange(7, Tut.allDots.Count - 7);
        Tut.CallFirstGotit();
        Tut.Wave2();
        g.Host.RunFor(1.2f);
        Assert.True(Touchable(Tut.allDots[2])); // entries that are there still take their step
        Assert.False(Touchable(removed));
        Tut.allDots.Clear();
        Tut.CallFirstGotit();
        Tut.TutFlow2();
        g.Host.RunFor(1.2f);
        Assert.True(Shown(g, "SecondScreen"));
    }

    [Fact]
    public void A_tutorial_left_within_its_first_second_ends_its_steps_and_pays_its_coins_once()
    {
        var prefs = new MemoryPreferenceStore();
        var g = StartFromMenu(prefs);
        g.Host.RunFor(1.05f); // the loading cover is down, the first step not yet taken
        g.Host.Click("SkipTutorialButton");
        g.Host.RunFor(3f);
        Assert.True(Shown(g, "LevelMap"));
        Assert.Empty(Tut.allDots);
        Assert.False(g.Board.Tutorial);
        Assert.False(Shown(g, "FirstScreen") || Shown(g, "SecondScreen"));
        Assert.Equal((5, 1, 5), (prefs.GetInt("Coins"), prefs.GetInt("firsttut"), prefs.GetInt("Life")));
        Assert.Equal("0", prefs.GetString("LevelData")); // skipping wins nothing

        // Skipping a replay, or winning one, pays nothing more.
        g.Host.Click("MapBackButton");
        Player.ReplayTutorial(g);
        Assert.True(g.Board.Tutorial);
        g.Host.RunFor(1.6f);
        Assert.True(Shown(g, "FirstScreen"));
        g.Host.Click("SkipTutorialButton");
        g.Host.RunFor(1.1f);
        Assert.Equal(5, prefs.GetInt("Coins"));
    }

    [Fact]
    public void How_to_play_replays_the_tutorial_after_it_was_finished_and_its_win_pays_nothing()
    {
        var prefs = Player.Reached(3, coins: 40);
        var g = StartFromMenu(prefs, "HowToPlayButton");
        Assert.True(g.Board.Tutorial);
        Assert.Equal(0, g.Board.tut_int);
        g.Host.RunFor(1.6f);
        Assert.True(Shown(g, "FirstScreen"));
        Assert.Equal(new[] { (1, 1), (2, 1) }, TouchableCells(g));
        AwaitInput(g);
        g.Swipe(1, 1, 0.8f, 0f);
        g.Host.RunFor(1.1f);
        Assert.True(Shown(g, "SecondScreen"));
        AwaitInput(g);
        g.Swipe(0, 1, 0f, 0.8f);
        g.Host.RunFor(5f);
        Assert.True(Shown(g, "CompletePanel"));
        Assert.False(Shown(g, "CoinsWon"));
        Assert.Equal(40, prefs.GetInt("Coins"));
        Assert.Equal(1, prefs.GetInt("firsttut"));
        Assert.Equal(1, g.Board.tut_int);
    }

    [Fact]
    public void A_replay_starts_from_the_first_step_whatever_the_last_tutorial_left_behind()
    {
        var g = StartFromMenu(Player.Reached(2), "HowToPlayButton");
        g.Host.RunFor(1.6f);
        UIFinal.instance!.selection(1);
        g.Host.RunFor(1.1f);
        // As a route out of the board that resets nothing would leave them.
        TutorialManager.instance!.firstTutorial = 2;
        g.Matcher.tutorialCount = 1;
        g.Board.once = false;
        g.Host.Click("MapBackButton");
        Player.ReplayTutorial(g);
        Assert.Equal(0, Step);
        Assert.Equal(5, g.Matcher.Key);
        g.Host.RunFor(1.6f);
        AwaitInput(g);
        g.Swipe(1, 1, 0.8f, 0f);
        Assert.Equal("2", g.Tile(2, 1)!.tag);
        g.Host.RunFor(1.1f);
        Assert.True(Shown(g, "SecondScreen"));
    }

    [Fact]
    public void After_the_first_board_the_level_cards_way_to_the_map_is_a_quiet_link_again()
    {
        var prefs = Player.Reached(1);
        var g = StartFromMenu(prefs, "HowToPlayButton");
        g.Host.RunFor(1.6f);
        g.Host.Label("ScoreLabel").Text = "20";
        GameHandler.instance!.MoveChecker();
        g.Host.RunFor(4f);
        Assert.True(Shown(g, "CompleteStars"));
        Assert.Equal(Theme.Accent, g.Host.Object("ContinueButton").Button!.Color);
        float lone = g.Host.Object("ContinueButton").Rect!.Y;
        float compact = g.Host.Object("CompleteCard").Rect!.H;
        g.Host.Click("ContinueButton");
        g.Host.RunFor(1.1f);

        g.Host.Click("Slot 1");
        g.Host.RunFor(1.1f);
        g.Host.Label("ScoreLabel").Text = g.Host.Label("ScoreTargetLabel").Text;
        GameHandler.instance.MoveChecker();
        g.Host.RunFor(4f);
        Assert.True(Shown(g, "NextLevelButton"));
        Assert.NotEqual(Theme.Accent, g.Host.Object("ContinueButton").Button!.Color);
        Assert.True(g.Host.Object("ContinueButton").Rect!.Y > lone);
        Assert.True(g.Host.Object("CompleteCard").Rect!.H > compact);
        // The short card still holds its whole first view and the button.
        Assert.True(LoneWayOn.PrimaryY + g.Host.Object("ContinueButton").Rect!.H < compact);
    }

    [Theory]
    // stored "firsttut", lives, what slot 0 opens
    [InlineData(0, 0, "tutorial")]  // the first play needs no life
    [InlineData(1, 0, "lives")]     // afterwards slot 0 is a level like the others
    [InlineData(1, 2, "preset")]
    public void Slot_zero_is_the_tutorial_on_a_first_play_and_a_level_needing_a_life_afterwards(int firsttut, int lives, string opens)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("FirstTime", 1);
        prefs.SetInt("Life", lives);
        if (firsttut != 0) prefs.SetInt("firsttut", firsttut);
        var g = Player.NewGame(prefs);
        // The map as an end screen's "Level map" leaves it (Play would open the lives menu without a life).
        g.Host.Object("MainMenu").SetActive(false);
        g.Host.Object("LevelMap").SetActive(true);
        g.Host.Frame();
        g.Host.Click("Slot 0");
        g.Host.RunFor(1.6f);
        Assert.Equal(opens == "lives", Shown(g, "LifeMenu"));
        Assert.Equal(opens != "lives", Shown(g, "PlayPanel"));
        Assert.Equal(opens == "tutorial", g.Board.Tutorial);
        Assert.Equal(opens == "tutorial", Shown(g, "FirstScreen"));
        if (opens == "preset") Assert.Equal(9, TouchableCells(g).Count);
    }

    [Fact]
    public void After_how_to_play_a_level_board_plays_by_the_ordinary_rules()
    {
        var prefs = Player.Reached(2);
        var g = StartFromMenu(prefs, "HowToPlayButton");
        g.Host.RunFor(1.2f);
        // Straight on to another board, without the tutorial board's clear.
        g.Board.Tutorial = false;
        LevelAndStarsHandler.instance!.SetSelecteLevelValue(1);
        Assert.Equal(1, g.Board.tut_int);
    }

    [Fact]
    public void The_tutorial_start_on_a_finished_tutorial_only_shows_the_level_map()
    {
        var g = Player.NewGame(Player.Reached(2));
        var size = (g.Board.width, g.Board.height);
        g.Board.Shurutut();
        g.Host.Frame();
        Assert.True(g.Board.Tutorial);
        Assert.True(Shown(g, "LevelMap"));
        Assert.Null(g.Board.allDots);
        Assert.Equal(size, (g.Board.width, g.Board.height));
        Assert.False(Shown(g, "PlayPanel"));
        Assert.Empty(Tut.allDots);
        g.Host.RunFor(2f);
        Assert.False(Shown(g, "FirstScreen"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_pointer_plays_its_swipe_over_and_over_and_holds_still_with_reduced_motion(bool reduced)
    {
        var prefs = new MemoryPreferenceStore();
        if (reduced) prefs.SetInt("ReducedMotion", 1);
        var g = StartFromMenu(prefs);
        g.Host.RunFor(1.6f);
        var arrow = g.Host.Object("FirstScreen Pointer Arrow");
        var touch = g.Host.Object("FirstScreen Pointer Touch");
        var arrows = new HashSet<float>();
        var touches = new HashSet<float>();
        float seen = 0f;
        for (int i = 0; i < 120; i++)
        {
            g.Host.Frame();
            arrows.Add(arrow.position.X);
            if (touch.Sprite!.Alpha > 0f) touches.Add(touch.position.X);
            seen = MathF.Max(seen, touch.Sprite.Alpha);
        }
        // Its tail never reaches the digit of the "2" (at x = 1), whose glyph is about 0.6 of a cell tall.
        float tail = arrows.Min() - (SceneSetup.GameScene.ArrowSize + 0.08f) / 2;
        Assert.True(tail >= 1f + 0.3f, $"the arrow's tail at {tail} over the digit");
        if (reduced)
        {
            Assert.Single(arrows);
            Assert.Equal(0f, seen);
        }
        else
        {
            // The fingertip travels from the "2" to the "+" and is seen on the way.
            Assert.True(touches.Min() < 1.4f && touches.Max() > 2.0f, $"fingertip from {touches.Min()} to {touches.Max()}");
            Assert.True(arrows.Count > 10);
            Assert.Equal(1f, seen);
        }
    }

    [Theory]
    [InlineData(600, 1000)]
    [InlineData(1600, 900)]
    public void The_pointer_and_its_card_are_placed_from_the_tiles_at_any_window_size(int w, int h)
    {
        var g = StartFromMenu();
        g.Engine.ScreenSize = new Vector2(w, h);
        g.Host.RunFor(1.6f);
        var pointer = g.Host.Object("FirstScreen Pointer");
        var two = g.Tile(1, 1)!;
        Assert.Equal(g.Engine.WorldToScreen(two.position), g.Engine.WorldToScreen(pointer.position));
        // The card stands clear of the board, inside the window.
        var card = Sumfall.Platform.Engine.AbsoluteRect(g.Host.Object("FirstScreen Card"));
        var boardTopLeft = g.Engine.WorldToCanvas(new Vector3(-0.5f, 2.5f, 0));
        var boardBottomRight = g.Engine.WorldToCanvas(new Vector3(2.5f, -0.5f, 0));
        bool overlaps = card.X < boardBottomRight.X && card.X + card.W > boardTopLeft.X &&
                        card.Y < boardBottomRight.Y && card.Y + card.H > boardTopLeft.Y;
        Assert.False(overlaps, $"card {card} over the board {boardTopLeft}..{boardBottomRight}");
        var window = Sumfall.Platform.Engine.AbsoluteRect(g.Engine.Canvas);
        Assert.True(card.X >= window.X && card.Y >= window.Y && card.X + card.W <= window.X + window.W && card.Y + card.H <= window.Y + window.H,
            $"card {card} outside the window {window}");
        // Its button is there to press.
        g.Host.Click("FirstScreen GotIt");
        Assert.False(g.Host.Object("FirstScreen Card").activeSelf);
    }
}
