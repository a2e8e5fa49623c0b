/*
 * Checks the limits on saved lives, coins and level records at three points: when a game is built
 * over a store holding bad values, when the running game adds or subtracts, and in the SavedRanges
 * helpers called directly. The game tests keep hold of the preference store they pass in, so they
 * can read back what the game wrote to it.
 */
using Sumfall.Platform;

namespace Sumfall.Tests;

/// <summary>Values read from the save are kept in the game's ranges; sums never wrap round.</summary>
public class SavedRangeTests
{
    public static TheoryData<string, int, int> IntCases => new()
    {
        // key, stored, kept
        { "Life", -3, 0 },
        { "Life", 9, 5 },
        { "Life", int.MaxValue, 5 },
        { "Life", 4, 4 },
        { "Coins", -50, 0 },
        { "Coins", 2_147_483_640, SavedRanges.MaxCoins },
        { "Coins", 1234, 1234 },
    };

    [Theory]
    [MemberData(nameof(IntCases))]
    public void Stored_lives_and_coins_out_of_range_are_brought_back_at_start(string key, int stored, int kept)
    {
        var prefs = Player.Reached(1);
        prefs.SetInt(key, stored);
        var g = Player.NewGame(prefs);
        // The store itself must hold the repaired value once the game is built, not just the label
        // on the menu.
        Assert.Equal(kept, prefs.GetInt(key));
        var repairs = g.Log.Captured.Where(l => l.StartsWith("The saved ", StringComparison.Ordinal)).ToList();
        // A value already in range must pass without a repair line; otherwise exactly one line
        // names the stored number, such as "(-3)".
        if (stored == kept) Assert.Empty(repairs);
        else Assert.Contains($"({stored})", Assert.Single(repairs));
        string shown = g.Host.Label(key == "Life" ? "MenuLives Text" : "MenuCoins Text").Text;
        Assert.Equal(kept.ToString(), shown);
    }

    [Fact]
    public void Coins_and_lives_saturate_instead_of_wrapping_round()
    {
        var prefs = Player.Reached(1, lives: 5, coins: SavedRanges.MaxCoins - 5);
        Player.NewGame(prefs);
        var ui = UIFinal.instance!;
        // Starting five below the cap, 10 more would end five above it. The next call adds
        // int.MaxValue, where a plain int sum would wrap to a negative number.
        ui.AddCoins(10);
        Assert.Equal(SavedRanges.MaxCoins, prefs.GetInt("Coins"));
        ui.AddCoins(int.MaxValue);
        Assert.Equal(SavedRanges.MaxCoins, prefs.GetInt("Coins"));
        ui.SubtractCoins(int.MaxValue);
        Assert.Equal(0, prefs.GetInt("Coins"));
        ui.AddLife(int.MaxValue);
        Assert.Equal(5, prefs.GetInt("Life"));
        // 5 - 3 leaves 2, and the second call would give -1, so the count stops at 0.
        ui.SubtractLife(3);
        ui.SubtractLife(3);
        Assert.Equal(0, prefs.GetInt("Life"));
        // Add knows nothing of the game's ranges: it stops at the limits of int, in both
        // directions.
        Assert.Equal(int.MaxValue, SavedRanges.Add(int.MaxValue - 1, 10));
        Assert.Equal(int.MinValue, SavedRanges.Add(int.MinValue + 1, -10));
    }

    public static TheoryData<string, int, string> RecordCases => new()
    {
        // stored record, longest allowed, kept
        { "3210", 10, "3210" },
        { "32x0", 10, "3200" },
        { "4", 10, "0" },
        { "-1", 10, "01" },
        { "3333333333333", 10, "3333333333" },
        { "12 ", 10, "120" },
        { "\u0663", 10, "0" },
        { "x3x", 2, "03" },
    };

    [Theory]
    [MemberData(nameof(RecordCases))]
    public void A_level_record_keeps_its_digits_zero_to_three_up_to_the_map(string stored, int longest, string kept)
    {
        Assert.Equal(kept, SavedRanges.RepairRecord(stored, longest));
    }

    [Fact]
    public void An_edited_record_is_repaired_at_start_and_the_map_shows_what_was_kept()
    {
        var prefs = Player.Reached(1);
        prefs.SetString("LevelData", "31" + new string('2', 500) + "9");
        var g = Player.NewGame(prefs);
        // The stored text has 503 characters, so the expected string of only 2s after "31" holds
        // while this length is at most 502 and the closing 9 is cut off.
        int longest = LevelSlots.Table.Length + 1;
        string kept = prefs.GetString("LevelData");
        Assert.Equal(longest, kept.Length);
        Assert.Equal("31" + new string('2', longest - 2), kept);
        Assert.Contains(g.Log.Captured, l => l.StartsWith("The saved level record ", StringComparison.Ordinal));
        g.Host.Click("PlayButton");
        Assert.True(g.Host.Object("Slot 0").activeSelf);
        Assert.True(g.Host.Object("Slot " + (LevelSlots.Table.Length - 1)).activeSelf);
    }
}
