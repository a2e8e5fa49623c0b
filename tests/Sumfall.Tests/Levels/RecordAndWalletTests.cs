/*
 * Checks the rules for what is stored about a player: the record of unlocked slots and stars, and
 * the wallet of lives and coins. RecordTests put a record into the preferences, start a game on it
 * and compare the record and the map after each step. WalletTests change lives and coins through
 * UIFinal or its buttons, then compare the stored numbers with the labels and the UpdateLifeText
 * notifications.
 */
using Sumfall.Platform;

namespace Sumfall.Tests;

/// <summary>
/// In the record the position is the slot and the digit its stars, 0 to 3, so the length is the
/// number of unlocked slots: "230" means three slots with two, three and no stars.
/// </summary>
public class RecordTests
{
    private static (TestGame g, LevelAndStarsHandler stars) Game(string record)
    {
        var prefs = Player.Reached(0);
        // The record is replaced before the game is built, because it is read and, where needed,
        // repaired at the start.
        prefs.SetString("LevelData", record);
        var g = Player.NewGame(prefs);
        return (g, g.Engine.FindActive<LevelAndStarsHandler>()!);
    }

    private static void Win(LevelAndStarsHandler stars, int slot, int count)
    {
        // The unlock and the stars both work on SelectedLevel, so it has to be set before them.
        stars.SelectedLevel = slot;
        stars.UnlockNewLevel();
        stars.CheckStars(count);
    }

    /// <summary>
    /// Slot 1 of "20" is the last unlocked one, so winning it appends a digit ("200") and three
    /// stars then replace its own ("230"). Slot 0 of "30" is not the last and one star is fewer
    /// than three, so neither step changes anything.
    /// </summary>
    [Theory]
    // record before, slot won, stars, record after the unlock, record after the stars
    [InlineData("0", 0, 3, "00", "30")]
    [InlineData("0", 0, 2, "00", "20")]
    [InlineData("30", 0, 1, "30", "30")]
    [InlineData("20", 1, 3, "200", "230")]
    [InlineData("230", 0, 3, "230", "330")]
    [InlineData("321", 1, 2, "321", "321")]
    public void A_win_unlocks_the_next_slot_only_from_the_last_one_and_keeps_the_best_stars(
        string before, int slot, int count, string afterUnlock, string afterStars)
    {
        var (g, stars) = Game(before);
        stars.SelectedLevel = slot;
        stars.UnlockNewLevel();
        Assert.Equal(afterUnlock, g.Prefs.GetString("LevelData"));
        // Cleared after the unlock, so that the line found below can only come from CheckStars. It
        // is expected even where the record stays the same.
        g.Log.ClearCapture();
        stars.CheckStars(count);
        Assert.Equal(afterStars, g.Prefs.GetString("LevelData"));
        Assert.Contains("New String: " + afterStars, g.Log.Captured);
    }

    /// <summary>
    /// Four stars are not cut down to three: the record stays as it is, and the log line that
    /// CheckStars otherwise writes is missing too.
    /// </summary>
    [Fact]
    public void A_star_count_above_three_is_ignored_as_a_whole()
    {
        var (g, stars) = Game("10");
        g.Log.ClearCapture();
        stars.SelectedLevel = 0;
        stars.CheckStars(4);
        Assert.Equal("10", g.Prefs.GetString("LevelData"));
        Assert.Empty(g.Log.Captured);
    }

    [Fact]
    public void The_map_shows_unlocked_slots_with_their_stars_and_animates_only_the_newest()
    {
        var (g, stars) = Game("0");
        Win(stars, 0, 3);
        Assert.Equal("30", g.Prefs.GetString("LevelData"));
        var slot0 = stars.LevelUnlockBtns[0];
        var slot1 = stars.LevelUnlockBtns[1];
        Assert.True(slot0.gameObject.activeSelf && slot1.gameObject.activeSelf);
        Assert.False(stars.LevelLockBtns[0].activeSelf || stars.LevelLockBtns[1].activeSelf);
        Assert.True(stars.LevelLockBtns[2].activeSelf);
        // Slot 0 has its three stars, while slot 1, just unlocked, has none yet and is the one
        // whose animator runs.
        Assert.All(slot0.MyStars, s => Assert.True(s.activeSelf));
        Assert.All(slot1.MyStars, s => Assert.False(s.activeSelf));
        Assert.False(slot0.gameObject.Animator!.Enabled);
        Assert.True(slot1.gameObject.Animator!.Enabled);
    }

    /// <summary>
    /// The cases sit on both sides of the steps. The position is the whole part of (unlocked - 1) /
    /// 12, times an eighth: 24 gives 1 and 0.125, 25 gives 2 and 0.25, and 97 gives 8, the full 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(12, 0f)]
    [InlineData(13, 0.125f)]
    [InlineData(24, 0.125f)]
    [InlineData(25, 0.25f)]
    [InlineData(60, 0.5f)]
    [InlineData(61, 0.625f)]
    [InlineData(96, 0.875f)]
    [InlineData(97, 1f)]
    public void The_map_scrolls_one_step_for_every_twelve_unlocked_slots(int unlocked, float position)
    {
        Assert.Equal(position, LevelAndStarsHandler.ScrollPositionFor(unlocked));
    }

    [Fact]
    public void An_edited_or_overlong_record_never_breaks_the_map()
    {
        // Longer than the map (the game itself writes one more than the map's slots when the last
        // slot is won) and with characters that are no star counts: repaired at start to one
        // digit per slot the map allows, the odd characters unlocked without stars.
        int longest = LevelSlots.Table.Length + 1;
        // This record is three digits too long. The repair turns x and 9 into 0 and cuts the end,
        // so three digits and longest - 3 ones remain.
        var (g, stars) = Game("3x9" + new string('1', longest));
        Assert.Equal("300" + new string('1', longest - 3), g.Prefs.GetString("LevelData"));
        Assert.True(stars.LevelUnlockBtns[59].gameObject.activeSelf);
        Assert.All(stars.LevelUnlockBtns[1].MyStars, s => Assert.False(s.activeSelf));
        Assert.All(stars.LevelUnlockBtns[2].MyStars, s => Assert.False(s.activeSelf));
        Assert.All(stars.LevelUnlockBtns[0].MyStars, s => Assert.True(s.activeSelf));
        Assert.Equal(LevelAndStarsHandler.ScrollPositionFor(longest), stars.SR!.VerticalPosition);
        // A few frames must also run on the repaired record without an exception.
        g.Host.Frames(5);
    }

    [Fact]
    public void Slot_zero_builds_no_board_slot_one_keeps_the_hint_and_slot_two_hides_it()
    {
        var (g, stars) = Game("000");
        var hint = g.Host.Object("HintText");
        stars.SetSelecteLevelValue(0);
        // There is no board after slot 0, so the one found further down must have been built by
        // selecting slot 1.
        Assert.Null(g.Board.allDots);
        g.Board.width = 3;
        g.Board.height = 3;
        hint.SetActive(true);
        stars.SetSelecteLevelValue(1);
        Assert.NotNull(g.Board.allDots);
        Assert.True(hint.activeSelf);
        stars.SetSelecteLevelValue(2);
        Assert.False(hint.activeSelf);
    }

    [Fact]
    public void The_move_hint_is_shown_once_per_run()
    {
        var (g, stars) = Game("0");
        var hint = g.Host.Object("MoveHint");
        stars.ShowMoveHint();
        Assert.True(hint.activeSelf);
        // The hint is hidden by hand; the second call must leave it hidden, so what counts is that
        // it was shown before, not whether it is visible now.
        hint.SetActive(false);
        stars.ShowMoveHint();
        Assert.False(hint.activeSelf);
    }
}

public class WalletTests
{
    private static (TestGame g, UIFinal ui) Game(int lives, int coins)
    {
        var g = Player.NewGame(Player.Reached(0, lives, coins));
        return (g, UIFinal.instance!);
    }

    [Fact]
    public void Adding_a_life_at_five_stores_six_then_five_and_notifies_twice()
    {
        var (g, ui) = Game(5, 0);
        var seen = new List<int>();
        // The listener reads the store at the moment of each notification, which is how the
        // passing value of 6 can be seen before it is brought back to 5.
        CoinsDel listener = () => seen.Add(g.Prefs.GetInt("Life"));
        UIFinal.UpdateLifeText += listener;
        ui.AddLife(1);
        // The event is static and outlives this game, so the listener has to be removed or changes
        // in later tests would still reach it.
        UIFinal.UpdateLifeText -= listener;
        Assert.Equal(new[] { 6, 5 }, seen);
        Assert.Equal("5", g.Host.Label("MenuLives Text").Text);
    }

    /// <summary>
    /// With five lives and 100 coins the purchase is affordable but refused, and the message is the
    /// one for full lives. With 19 coins it fails by a single coin, and nothing is taken.
    /// </summary>
    [Theory]
    // lives, coins → lives, coins, message shown, menus switched
    [InlineData(4, 20, 5, 0, null, true)]
    [InlineData(5, 100, 5, 100, "LifeFullPop", false)]
    [InlineData(2, 19, 2, 19, "LifePopup", false)]
    public void Buying_a_life_costs_twenty_coins_and_checks_full_lives_first(int lives, int coins, int livesAfter, int coinsAfter, string? message, bool switched)
    {
        var (g, ui) = Game(lives, coins);
        ui.OpenLifeMenu();
        g.Host.Frame();
        g.Host.Click("BuyLifeButton");
        Assert.Equal((livesAfter, coinsAfter), (g.Prefs.GetInt("Life"), g.Prefs.GetInt("Coins")));
        if (message != null) Assert.True(g.Host.Object(message).activeInHierarchy);
        // A completed purchase closes the lives menu, while a refused one leaves it open.
        Assert.Equal(!switched, g.Host.Object("LifeMenu").activeSelf);
        Assert.Equal(coinsAfter.ToString(), g.Host.Label("LifeWalletText").Text);
    }

    [Fact]
    public void Taking_a_life_at_zero_leaves_zero_and_still_refreshes_the_displays()
    {
        var (g, ui) = Game(0, 0);
        int raised = 0;
        CoinsDel listener = () => raised++;
        UIFinal.UpdateLifeText += listener;
        // The count stops at zero instead of going negative, yet the displays are still notified,
        // once.
        ui.SubtractLife(1);
        UIFinal.UpdateLifeText -= listener;
        Assert.Equal(0, g.Prefs.GetInt("Life"));
        Assert.Equal(1, raised);
    }

    [Fact]
    public void The_lives_bar_shows_one_segment_per_life_and_a_hidden_display_catches_up_when_shown()
    {
        var (g, ui) = Game(3, 0);
        ui.OpenLifeMenu();
        g.Host.Frame();
        // Segment i is lit while i is below the number of lives, so three lives light 0, 1 and 2.
        var hearts = Enumerable.Range(0, 5).Select(i => g.Host.Object("LifeHeart " + i).activeSelf).ToArray();
        Assert.Equal(new[] { true, true, true, false, false }, hearts);
        g.Host.Click("LifeMenuClose");
        // Coins and a life are added while the menu is closed, so its texts must be brought up to
        // date on opening.
        ui.AddCoins(7);
        ui.AddLife(1);
        ui.OpenLifeMenu();
        g.Host.Frame();
        Assert.Equal("7", g.Host.Label("LifeWalletText").Text);
        Assert.Equal("4", g.Host.Label("LifeCount").Text);
        Assert.True(g.Host.Object("LifeHeart 3").activeSelf);
    }
}
