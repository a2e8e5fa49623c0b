/*
 * Plays levels as a player would, by clicks, swipes and simulated time, and checks what the
 * screens show and what is stored at the end. GameHandler holds the state of the attempt: it
 * leaves Playing for Won, Lost or Left, and MoveChecker gives the verdict on the score and moves
 * that the labels read. Several tests therefore write to the labels to bring a situation about.
 * The handlers are reached through static instances, so they are read after the game has been
 * built. The last test restarts the game on a store on disk.
 */
using Sumfall.Headless;
using Sumfall.Platform;
using Sumfall.SceneSetup;

namespace Sumfall.Tests;

public class PlayThroughTests
{
    [Fact]
    public void A_player_goes_from_the_main_menu_through_a_won_level_to_the_next_one()
    {
        var prefs = Player.Reached(1);
        var g = Player.NewGame(prefs, seed: 4);
        g.Host.Click("PlayButton");
        Assert.True(g.Host.Object("LevelMap").activeSelf);
        g.Host.Click("Slot 1");
        Assert.True(g.Host.Object("Loader").activeSelf);
        // The Loader covers the change of screen, and the play panel is checked only after the
        // time for it has passed.
        g.Host.RunFor(1.1f);
        var slot = LevelSlots.Table[1];
        // The expected size is worked out from the slot's own level, so the test holds if the
        // table is given other levels.
        LevelHandler.SizeOf(slot.Level, out int w, out int h);
        Assert.Equal((w, h), (g.Board.width, g.Board.height));
        Assert.True(g.Host.Object("PlayPanel").activeSelf);

        Player.PlayToEnd(g);
        var handler = GameHandler.instance!;
        Assert.Equal(LevelPlay.Won, handler.PlayState);
        Assert.True(g.Host.Object("CompleteIntro").activeSelf);
        int stars = handler.LastStars;

        // One second later the level-complete panel, the ten coins; the stars one by one after three.
        g.Host.RunFor(1.05f);
        Assert.True(g.Host.Object("CompletePanel").activeSelf);
        Assert.Equal(10, prefs.GetInt("Coins"));
        Assert.Equal("10", g.Host.Label("MovesLabel").Text);
        // Together with the 1.05 seconds above this reaches just past the last star: with three
        // stars, 4.55 seconds after the win, where the stars start at three seconds and follow
        // half a second apart.
        g.Host.RunFor(2f + 0.5f * stars);
        Assert.True(g.Host.Object("CompleteStars").activeSelf);
        Assert.Equal(stars, Enumerable.Range(0, 3).Count(i => g.Host.Object("CompletionStar " + i).activeSelf));
        Assert.Equal("+10", g.Host.Label("CoinsWonText").Text);
        Assert.True(g.Host.Object("CoinsWon").activeSelf);
        // The record has one digit per unlocked slot. It began as "00"; the win appends a slot
        // without stars and writes the stars to slot 1, so two stars give "020".
        Assert.Equal("0" + stars + "0", prefs.GetString("LevelData"));
        Assert.Equal(10, prefs.GetInt("Coins")); // paid once however many scans checked after the win

        g.Host.Click("NextLevelButton");
        g.Host.RunFor(1.1f);
        Assert.True(g.Host.Object("PlayPanel").activeSelf);
        Assert.Equal(2, g.Engine.FindActive<LevelAndStarsHandler>()!.SelectedLevel);
        Assert.Equal(LevelPlay.Playing, handler.PlayState);
        Assert.Equal(5, prefs.GetInt("Life")); // neither button spends a life
    }

    [Fact]
    public void Running_out_of_moves_loses_the_level_once_takes_a_life_and_marks_the_moves()
    {
        var prefs = Player.Reached(1);
        var g = Player.NewGame(prefs, seed: 2);
        Player.OpenSlot(g, 1);
        // Without solving, the moves run out before the target is reached, which is the way into
        // the loss checked below.
        Player.PlayToEnd(g, solve: false);
        var handler = GameHandler.instance!;
        Assert.Equal(LevelPlay.Lost, handler.PlayState);
        Assert.Equal("X", g.Host.Label("MovesLabel").Text);
        Assert.Equal(4, prefs.GetInt("Life"));
        Assert.True(g.Host.Object("LostPanel").activeSelf);
        Assert.Contains("loss", g.Audio.Played);

        // Later checks change nothing: no second life taken, the mark stays.
        handler.MoveChecker();
        g.Host.RunFor(2f);
        Assert.Equal(4, prefs.GetInt("Life"));
        Assert.Equal("X", g.Host.Label("MovesLabel").Text);

        g.Host.Click("LostPlayAgain");
        g.Host.RunFor(1.1f);
        Assert.True(g.Host.Object("PlayPanel").activeSelf);
        Assert.Equal(LevelPlay.Playing, handler.PlayState);
        // The mark belongs to the lost attempt, so a new one must put a move count back in the
        // label.
        Assert.NotEqual("X", g.Host.Label("MovesLabel").Text);
    }

    [Fact]
    public void A_board_with_no_moves_left_takes_no_swipe_and_the_last_move_decides_at_once()
    {
        var g = Player.NewGame(Player.Reached(1), seed: 5);
        Player.OpenSlot(g, 1);
        g.Settle();
        var handler = GameHandler.instance!;
        // Keep the board from solving anything by itself: a target nothing on it can make.
        FindMatches.instance!.Key = 500;
        // With one move left, the next swipe is the last one.
        g.Host.Label("MovesLabel").Text = "1";
        // The swipe waits until the handler reports rest and the board accepts moves; sent earlier
        // it could be refused, and the test would then say nothing about the last move.
        g.Host.RunUntil(() => handler.BoardAtRest && g.Board.currentState == GameState.move);
        g.Swipe(0, 0, 0.8f, 0f);
        // Only 0.3 seconds are allowed and the board is not settled first, because the loss has to
        // follow the last move at once.
        g.Host.RunFor(0.3f);
        Assert.Equal("X", g.Host.Label("MovesLabel").Text);
        Assert.Equal(LevelPlay.Lost, handler.PlayState);

        // A board whose label reads 0 takes no swipe.
        var h = Player.NewGame(Player.Reached(1), seed: 5);
        Player.OpenSlot(h, 1);
        h.Settle();
        FindMatches.instance!.Key = 500;
        h.Host.Label("MovesLabel").Text = "0";
        var tile = h.Tile(0, 0);
        h.Swipe(0, 0, 0.8f, 0f);
        h.Host.RunFor(0.5f);
        // Comparing the object and not its tag also catches a swap of two tiles that carry the
        // same tag.
        Assert.Same(tile, h.Tile(0, 0));
        Assert.Equal("0", h.Host.Label("MovesLabel").Text);
    }

    [Fact]
    public void A_loss_waits_for_a_refill_that_may_still_reach_the_target()
    {
        var g = Player.NewGame(Player.Reached(1), seed: 6);
        Player.OpenSlot(g, 1);
        g.Settle();
        var handler = GameHandler.instance!;
        g.Host.Label("MovesLabel").Text = "0";
        // A clear is under way: the check at the end of a scan must not lose the level yet.
        g.Board.DestroyMatches();
        // No moves are left, but the running clear will bring new tiles that could still make the
        // target. The verdict is put off, so the label keeps its 0 and is not marked with an X.
        handler.MoveChecker();
        Assert.Equal(LevelPlay.Playing, handler.PlayState);
        Assert.Equal("0", g.Host.Label("MovesLabel").Text);
        Assert.True(g.Board.ClearRunning);
        // Once the board is at rest again, a check decides.
        Assert.True(g.Host.RunUntil(() => handler.PlayState != LevelPlay.Playing, 30f));
        // The test does not call MoveChecker a second time: the loss has to come from the game's
        // own frames, within the 30 seconds allowed.
        Assert.Equal(LevelPlay.Lost, handler.PlayState);
        Assert.True(handler.BoardAtRest);
    }

    [Fact]
    public void A_level_left_for_the_map_can_no_longer_be_won_or_lost()
    {
        var prefs = Player.Reached(1);
        var g = Player.NewGame(prefs, seed: 7);
        Player.OpenSlot(g, 1);
        var handler = GameHandler.instance!;
        // Going to the map ends the attempt, and both verdicts are then provoked in turn: first a
        // score far above the target, then no moves with no score.
        UIFinal.instance!.selection(1);
        g.Host.Label("ScoreLabel").Text = "9999";
        handler.MoveChecker();
        g.Host.Label("MovesLabel").Text = "0";
        g.Host.Label("ScoreLabel").Text = "0";
        handler.MoveChecker();
        g.Host.RunFor(2f);
        Assert.Equal(LevelPlay.Left, handler.PlayState);
        // A win would have lengthened the record and a loss would have taken a life, so the
        // untouched pair rules out both.
        Assert.Equal((5, "00"), (prefs.GetInt("Life"), prefs.GetString("LevelData")));
        Assert.False(g.Host.Object("CompletePanel").activeSelf || g.Host.Object("LostPanel").activeSelf);
    }

    [Fact]
    public void Without_a_life_the_end_screens_lead_to_the_lives_menu()
    {
        var prefs = Player.Reached(1, lives: 1);
        var g = Player.NewGame(prefs, seed: 2);
        Player.OpenSlot(g, 1);
        // The loss takes the only life, which leaves none for playing again.
        Player.PlayToEnd(g, solve: false);
        Assert.Equal(0, prefs.GetInt("Life"));
        g.Host.RunFor(1.1f); // the cover of the lost panel
        g.Host.Click("LostPlayAgain");
        Assert.True(g.Host.Object("LifeMenu").activeSelf);
        Assert.False(g.Host.Object("LostPanel").activeSelf);
        // Closed, the lives menu leaves the player on the main menu rather than on an empty screen.
        g.Host.Click("LifeMenuClose");
        Assert.True(g.Host.Object("MainMenu").activeSelf);
    }

    [Fact]
    public void Winning_the_last_slot_hides_next_level_and_the_game_starts_again_on_its_record()
    {
        int last = LevelSlots.Table.Length - 1;
        var prefs = Player.Reached(last);
        var g = Player.NewGame(prefs, seed: 3);
        Player.OpenSlot(g, last);
        // A score equal to the target is enough to win; it need not be passed.
        g.Host.Label("ScoreLabel").Text = g.Host.Label("ScoreTargetLabel").Text;
        GameHandler.instance!.MoveChecker();
        // Six seconds cover the panel after one second and up to three stars, the last of them due
        // at about four and a half.
        g.Host.RunFor(6f);
        Assert.True(g.Host.Object("CompletePanel").activeSelf);
        Assert.False(g.Host.Object("NextLevelButton").activeSelf);
        Assert.True(g.Host.Object("CompletePlayAgain").activeSelf);
        string record = prefs.GetString("LevelData");
        // The map has last + 1 slots with a digit each, and the digit added by the win makes last
        // + 2.
        Assert.Equal(last + 2, record.Length); // the game itself appends a digit past the map
        g.Host.Click("ContinueButton");
        g.Host.RunFor(1.1f);
        Assert.True(g.Host.Object("LevelMap").activeSelf);

        // A second game starts on the same preferences, so it has to cope with a record one digit
        // longer than the map.
        var again = Player.NewGame(prefs);
        again.Host.Click("PlayButton");
        again.Host.Frames(3);
        Assert.True(again.Host.Object("Slot " + last).activeSelf);
        Assert.Equal(1f, g.Engine.FindActive<LevelAndStarsHandler>()!.SR!.VerticalPosition);
    }
}

public class PersistenceTests
{
    [Fact]
    public void Restarting_on_the_same_data_folder_keeps_record_coins_and_lives()
    {
        // A fresh folder name for each run keeps data left by an earlier or parallel run out of
        // the result.
        string dir = Path.Combine(Path.GetTempPath(), "sumfall-restart-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = new GameLog();
            var first = (SqlitePreferenceStore)SqlitePreferenceStore.Open(dir, log);
            // Slots 0 and 1 are unlocked without stars and the tutorial is marked as done before
            // the game starts, since the game reads these values.
            first.SetString("LevelData", "00");
            first.SetInt("firsttut", 1);
            var host = new HeadlessGame { Seed = 3, Prefs = first, Log = log, Scene = new SceneOptions { DirectBoard = null } }.Start();
            host.Frames(2);
            UIFinal.instance!.AddCoins(35);
            UIFinal.instance.SubtractLife(1);
            LevelAndStarsHandler.instance!.SelectedLevel = 1;
            // The slot is selected first because the next two calls take no slot of their own. The
            // record goes from "00" to "000" by the unlock and to "020" by the stars.
            LevelAndStarsHandler.instance.UnlockNewLevel();
            LevelAndStarsHandler.instance.CheckStars(2);
            // The first store is closed before the folder is opened again, so the second game can
            // only see what reached the disk.
            first.Dispose();

            var second = SqlitePreferenceStore.Open(dir, log);
            var again = new HeadlessGame { Seed = 3, Prefs = second, Log = log, Scene = new SceneOptions { DirectBoard = null } }.Start();
            again.Frames(2);
            // Lives were never set here: the 4 is the starting five less the one taken.
            Assert.Equal((35, 4, "020"), (second.GetInt("Coins"), second.GetInt("Life"), second.GetString("LevelData")));
            Assert.Equal("35", again.Label("MenuCoins Text").Text);
            Assert.Equal("4", again.Label("MenuLives Text").Text);
            ((IDisposable)second).Dispose();
        }
        finally
        {
            // A failed delete is swallowed, because an exception thrown from here would replace
            // the one from a failed assertion.
            try { Directory.Delete(dir, true); } catch { }
        }
    }
}
