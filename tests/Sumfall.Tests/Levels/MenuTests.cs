/*
 * Drives the menus as a player would and checks the stored preferences, the back key, the panels
 * behind the loading cover, the progress bar, the sound switch and the ways a slot refuses to
 * start. Most tests go through the host's clicks and keys; some call UIFinal directly to reach an
 * index or moment that clicks don't offer. UIFinal.instance belongs to the game started last, so
 * it is read after NewGame. Several tests step time to just before and just after a deadline, so
 * their waits depend on one another.
 */
using Sumfall.Platform;

namespace Sumfall.Tests;

public class MenuTests
{
    [Fact]
    public void A_first_run_grants_five_lives_and_unlocks_slot_zero_and_a_second_run_adds_nothing()
    {
        var prefs = new MemoryPreferenceStore();
        var g = Player.NewGame(prefs);
        Assert.Equal(5, prefs.GetInt("Life"));
        Assert.Equal(1, prefs.GetInt("FirstTime"));
        Assert.Equal("0", prefs.GetString("LevelData"));
        // These keys must be absent, not merely zero: a first run writes no default for them.
        foreach (var key in new[] { "Coins", "firsttut", "sound", "HighScore", "PlayDateFuel" }) Assert.False(prefs.HasKey(key), key);
        Assert.True(g.Host.Object("MainMenu").activeSelf);
        Assert.Equal("5", g.Host.Label("MenuLives Text").Text);

        // A count other than 5, so that a second grant of the starting lives would show.
        prefs.SetInt("Life", 2);
        var again = Player.NewGame(prefs);
        Assert.Equal(2, prefs.GetInt("Life"));
        Assert.Equal("2", again.Host.Label("MenuLives Text").Text);
    }

    [Fact]
    public void The_back_key_walks_back_from_the_map_to_the_main_menu_and_the_main_menu_has_no_back()
    {
        var g = Player.NewGame();
        g.Host.Click("PlayButton");
        Assert.True(g.Host.Object("LevelMap").activeSelf);
        g.Host.BackKey();
        Assert.False(g.Host.Object("LevelMap").activeSelf);
        Assert.True(g.Host.Object("MainMenu").activeSelf);
        g.Host.BackKey();
        Assert.True(g.Host.Object("MainMenu").activeSelf);
    }

    [Fact]
    public void During_play_the_back_key_pauses_instead_and_the_loading_cover_takes_it_for_its_second()
    {
        var g = Player.NewGame(Player.Reached(1));
        g.Host.Click("PlayButton");
        g.Host.Click("Slot 1");
        Assert.True(g.Host.Object("Loader").activeSelf);
        // The cover swallows this press: play stays up and no pause follows when the cover lifts.
        g.Host.BackKey();
        Assert.True(g.Host.Object("PlayPanel").activeSelf);
        g.Host.RunFor(1.1f);
        Assert.False(g.Host.Object("Loader").activeSelf);
        Assert.True(UIFinal.instance!.GamePlay);
        g.Host.BackKey();
        Assert.True(g.Host.Object("PauseMenu").activeSelf);
        // Pausing slows time to almost nothing instead of stopping it at zero; the second back
        // press below has to restore exactly 1.
        Assert.Equal(1e-7f, g.Engine.Time.TimeScale);
        Assert.False(g.Host.Object("MainMenu").activeSelf);
        g.Host.BackKey();
        Assert.False(g.Host.Object("PauseMenu").activeSelf);
        Assert.Equal(1f, g.Engine.Time.TimeScale);
    }

    [Fact]
    public void Going_back_to_a_menu_without_a_back_handler_leaves_the_pair_and_a_second_press_changes_nothing()
    {
        var g = Player.NewGame();
        var ui = UIFinal.instance!;
        var a = g.Host.Object("LevelMap");
        // A bare object with no back handler of its own, so only the pair given to UpdateMenu can
        // react to the key.
        var plain = g.Engine.CreateUi("Plain", g.Engine.Canvas, 0, 0, 10, 10);
        plain.SetActive(false);
        // The main menu is put away, as going to the map does: a menu shown over the current
        // one would take the back key for itself.
        g.Host.Object("MainMenu").SetActive(false);
        a.SetActive(true);
        // The first argument is the menu now shown and the second the one to go back to. One press
        // swaps them; the next must not swap them back.
        ui.UpdateMenu(a, plain);
        g.Host.BackKey();
        Assert.True(plain.activeSelf);
        Assert.False(a.activeSelf);
        g.Host.BackKey();
        Assert.True(plain.activeSelf);
        Assert.False(a.activeSelf);
    }

    [Fact]
    public void Selection_shows_one_panel_behind_a_one_second_cover_and_tears_the_board_down_on_leaving()
    {
        var g = Player.NewGame(Player.Reached(2));
        Player.OpenSlot(g, 1);
        var ui = UIFinal.instance!;
        g.Log.ClearCapture();

        ui.selection(4);
        Assert.Equal(new[] { false, false, false, false, true }, ui.Panels.Select(p => p.activeSelf));
        // 0.95 s and then 0.1 s more straddle the cover's one second, so both a short and a long
        // cover fail.
        g.Host.RunFor(0.95f);
        Assert.True(g.Host.Object("Loader").activeSelf);
        g.Host.RunFor(0.1f);
        Assert.False(g.Host.Object("Loader").activeSelf);
        // The board logs "hello" when it is cleared, and the test counts those lines. Moving to
        // panel 4 must not clear it.
        Assert.DoesNotContain("hello", g.Log.Captured);

        // Leaving for the map: the map's own check clears the board in play at once, and the
        // teardown follows half a second later, behind the cover.
        ui.selection(1);
        Assert.Single(g.Log.Captured, "hello");
        // Still short of the half second, so only the immediate clearing has been logged; the next
        // 0.1 s crosses the mark and brings the second line.
        g.Host.RunFor(0.45f);
        Assert.Single(g.Log.Captured, "hello");
        g.Host.RunFor(0.1f);
        Assert.Equal(2, g.Log.Captured.Count(l => l == "hello"));
        Assert.DoesNotContain(g.Board.allDots!.Cast<GameObject?>(), t => t.Present());
        Assert.Equal(LevelPlay.Left, GameHandler.instance!.PlayState);

        // An index beyond the five panels hides them all and does not throw.
        ui.selection(7);
        Assert.All(ui.Panels, p => Assert.False(p.activeSelf));
        // 0.6 s and then 0.45 s make 1.05 s since selection(7), but only 0.45 s since
        // selection(0). The cover being gone at the end shows that the second call did not start
        // its second anew.
        g.Host.RunFor(0.6f);
        ui.selection(0);
        g.Host.RunFor(0.45f);
        Assert.False(g.Host.Object("Loader").activeSelf); // 1 s after the first of the two calls
    }

    [Fact]
    public void A_level_started_right_after_leaving_keeps_its_board()
    {
        var g = Player.NewGame(Player.Reached(2));
        Player.OpenSlot(g, 1);
        var ui = UIFinal.instance!;
        ui.selection(1);
        // Inside the half second before the teardown, so it is still pending when the new level
        // starts.
        g.Host.RunFor(0.2f);
        // Drops the "hello" logged at once on leaving; any later one would come from the pending
        // teardown.
        g.Log.ClearCapture();
        // The cover takes the pointer for its second; a level started by the scene meanwhile keeps its board.
        g.Host.Object("Slot 2").Button!.Click();
        // Runs well past the moment the teardown was due, which starting the level has to have
        // called off.
        g.Host.RunFor(1f);
        Assert.DoesNotContain("hello", g.Log.Captured);
        Assert.Contains(g.Board.allDots!.Cast<GameObject?>(), t => t.Present());
        Assert.Equal(LevelPlay.Playing, GameHandler.instance!.PlayState);
    }

    [Fact]
    public void A_level_type_page_is_remembered_and_shown_again()
    {
        var g = Player.NewGame();
        var ui = UIFinal.instance!;
        ui.lvlcomeback();
        Assert.True(ui.lvltypes[0].activeSelf);
        Assert.True(g.Host.Object("Loader").activeSelf);
    }

    /// <summary>
    /// The fill stops at 1 while the text goes on counting: 25 of 20 shows a full bar and "125%". A
    /// zero target counts as reached whatever the score, which also avoids dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(20f, 5f, 0.25f, "25%")]
    [InlineData(3f, 1f, 1f / 3f, "33%")]
    [InlineData(20f, 25f, 1f, "125%")]
    [InlineData(20f, 0f, 0f, "0%")]
    [InlineData(0f, 0f, 1f, "100%")]
    [InlineData(0f, 30f, 1f, "100%")]
    public void The_progress_bar_shows_the_share_of_the_target(float target, float score, float fill, string text)
    {
        var g = Player.NewGame();
        UIFinal.instance!.UpdateProgressBar(target, score);
        Assert.Equal(fill, g.Host.Object("ProgressFill").Image!.FillAmount, 4);
        Assert.Equal(text, g.Host.Label("ProgressText").Text);
    }

    [Fact]
    public void The_sound_switch_mutes_and_restores_all_sound_and_is_remembered()
    {
        var prefs = new MemoryPreferenceStore();
        var g = Player.NewGame(prefs);
        var icon = g.Host.Object("SoundButton Icon").Image!;
        Assert.Equal(Picture.SoundOn, icon.Picture);
        g.Host.Click("SoundButton");
        // A stored 1 means muted; unset or 0 means sound on. Volume and icon have to change
        // together with the stored value.
        Assert.Equal((1, 0f, Picture.SoundOff), (prefs.GetInt("sound"), g.Audio.MasterVolume, icon.Picture));
        var again = Player.NewGame(prefs);
        Assert.Equal(0f, again.Audio.MasterVolume);
        again.Host.Click("SoundButton");
        Assert.Equal((0, 1f), (prefs.GetInt("sound"), again.Audio.MasterVolume));

        // A stored value that is neither 0 nor 1: the click leaves it as it is, and the sound
        // stays at full volume.
        prefs.SetInt("sound", 5);
        var odd = Player.NewGame(prefs);
        odd.Host.Click("SoundButton");
        Assert.Equal(5, prefs.GetInt("sound"));
        Assert.Equal(1f, odd.Audio.MasterVolume);
    }

    [Fact]
    public void Opening_the_map_before_any_board_leaves_the_first_play_tutorial_unfinished()
    {
        var prefs = new MemoryPreferenceStore();
        var g = Player.NewGame(prefs);
        g.Host.Click("PlayButton");
        // Opens the lives menu over the map with no board built yet; this route must neither mark
        // the first play as done nor move the tutorial's step on from 0.
        UIFinal.instance!.OpenLifeMenu();
        g.Host.Frame();
        Assert.False(prefs.HasKey("firsttut"));
        Assert.Equal(0, g.Board.tut_int);
    }

    [Fact]
    public void Without_a_life_a_slot_opens_the_lives_menu_instead_of_starting()
    {
        // Play itself leads to the lives menu without a life, so the last life goes once the map is open.
        var g = Player.NewGame(Player.Reached(3, lives: 1));
        g.Host.Click("PlayButton");
        UIFinal.instance!.SubtractLife(1);
        g.Host.Click("Slot 2");
        Assert.True(g.Host.Object("LifeMenu").activeSelf);
        Assert.False(g.Host.Object("PlayPanel").activeSelf);
        // No tile array exists, so the refusal came before any board was built.
        Assert.Null(g.Board.allDots);
    }

    [Fact]
    public void A_locked_slot_cannot_be_started()
    {
        var g = Player.NewGame(Player.Reached(1));
        g.Host.Click("PlayButton");
        Assert.False(g.Host.Object("Slot 2").activeSelf);
        Assert.True(g.Host.Object("Lock 2").activeSelf);
        // The slot's own button is inactive, so the press is sent as raw pointer input to the
        // middle of the lock that stands in its place.
        var lockRect = Sumfall.Platform.Engine.AbsoluteRect(g.Host.Object("Lock 2"));
        var p = g.Engine.CanvasToScreen(lockRect.Center);
        g.Engine.Input.PointerDown(p);
        g.Engine.Input.PointerUp(p);
        g.Host.Frame();
        Assert.False(g.Host.Object("PlayPanel").activeSelf);
    }
}
