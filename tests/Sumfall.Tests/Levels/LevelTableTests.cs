
/*
 * Pins down the numbers that drive a level: board size, moves and target for a level number, the
 * table behind the map's slots, and the stars a win earns. The sizing tests call lvlSetter first
 * and then MoveSettler or MoveSettlertut, which apply the chosen level to the board and to the
 * header's labels. The rating test opens a real slot and then writes the labels itself, so that
 * one call to MoveChecker decides the win.
 */
namespace Sumfall.Tests;

public class LevelTableTests
{
    /// <summary>
    /// The rows fit moves = 2^w + h and target = 5 × moves rounded down to a ten: a 3 by 5 board
    /// gives 8 + 5 = 13 moves, and 65 becomes 60.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 1, 9, 40)]
    [InlineData(1, 3, 2, 10, 50)]
    [InlineData(2, 3, 3, 11, 50)]
    [InlineData(4, 3, 5, 13, 60)]
    [InlineData(5, 4, 2, 18, 90)]
    [InlineData(9, 4, 6, 22, 110)]
    [InlineData(10, 5, 2, 34, 170)]
    [InlineData(15, 5, 7, 39, 190)]
    [InlineData(16, 6, 2, 66, 330)]
    [InlineData(22, 6, 8, 72, 360)]
    public void MoveSettler_turns_the_level_number_into_board_moves_and_target(int lvl, int w, int h, int moves, int target)
    {
        var g = Player.NewGame();
        var levels = g.Engine.FindActive<LevelHandler>()!;
        // A score left over from an earlier board, so that the "0" expected below proves a reset
        // and not just a fresh label.
        g.Host.Label("ScoreLabel").Text = "70";
        levels.lvlSetter(lvl);
        levels.MoveSettler();
        Assert.Equal((w, h, moves, target), (levels.W, levels.H, levels.MovesNumber, levels.Target));
        Assert.Equal((w, h), (g.Board.width, g.Board.height));
        Assert.Equal(moves.ToString(), g.Host.Label("MovesLabel").Text);
        Assert.Equal(target.ToString(), g.Host.Label("ScoreTargetLabel").Text);
        Assert.Equal("0", g.Host.Label("ScoreLabel").Text);
        Assert.Equal("0%", g.Host.Label("ProgressText").Text);
        Assert.Equal(0f, g.Host.Object("ProgressFill").Image!.FillAmount);
    }

    [Fact]
    public void Levels_above_the_table_keep_the_last_size_and_the_tutorial_level_has_ten_moves_and_target_twenty()
    {
        var g = Player.NewGame();
        var levels = g.Engine.FindActive<LevelHandler>()!;
        levels.lvlSetter(22);
        levels.MoveSettler();
        // Level 23 has no size of its own, so the 6 by 8 board set by level 22 just before it has
        // to survive the call.
        levels.lvlSetter(23);
        levels.MoveSettler();
        Assert.Equal((6, 8, 72, 360), (g.Board.width, g.Board.height, levels.MovesNumber, levels.Target));

        levels.lvlSetter(12);
        // Only the size comes from level 12 here; the moves and target are the tutorial's fixed 10
        // and 20.
        levels.MoveSettlertut();
        Assert.Equal((5, 4), (g.Board.width, g.Board.height));
        Assert.Equal("10", g.Host.Label("MovesLabel").Text);
        Assert.Equal("20", g.Host.Label("ScoreTargetLabel").Text);
    }

    [Fact]
    public void The_slot_table_covers_the_map_with_known_ranges_and_level_numbers_of_the_table()
    {
        Assert.Equal(97, LevelSlots.Table.Length);
        // Starts at 1 because slot 0 is the fixed first board and is not held to these ranges.
        for (int i = 1; i < LevelSlots.Table.Length; i++)
        {
            var s = LevelSlots.Table[i];
            Assert.InRange(s.Level, 1, 22);
            Assert.True(FindMatches.IsKnownRange(s.Low, s.High), $"slot {i}");
        }
        var g = Player.NewGame();
        var slotButtons = g.Engine.FindActive<LevelAndStarsHandler>()!.LevelUnlockBtns;
        Assert.Equal(LevelSlots.Table.Length, slotButtons.Length);
    }

    /// <summary>
    /// The limits fit half and a quarter of the given moves in whole-number division: of 11 moves,
    /// 5 left still earns three stars (11 / 2 = 5) and 2 left earns two (11 / 4 = 2).
    /// </summary>
    [Theory]
    // moves given, moves left, stars
    [InlineData(11, 11, 3)]
    [InlineData(11, 5, 3)]
    [InlineData(11, 4, 2)]
    [InlineData(11, 2, 2)]
    [InlineData(11, 1, 1)]
    [InlineData(11, 0, 1)]
    [InlineData(20, 10, 3)]
    [InlineData(20, 9, 2)]
    [InlineData(20, 5, 2)]
    [InlineData(20, 4, 1)]
    public void A_win_is_rated_by_the_moves_left(int given, int left, int stars)
    {
        var g = Player.NewGame(Player.Reached(3));
        Player.OpenSlot(g, 1);
        var levels = g.Engine.FindActive<LevelHandler>()!;
        // The moves given live in the handler but the moves left in the label, so both are set;
        // copying the target into the score then makes the check a win.
        levels.MovesNumber = given;
        g.Host.Label("MovesLabel").Text = left.ToString();
        g.Host.Label("ScoreLabel").Text = g.Host.Label("ScoreTargetLabel").Text;
        GameHandler.instance!.MoveChecker();
        Assert.Equal(LevelPlay.Won, GameHandler.instance.PlayState);
        Assert.Equal(stars, GameHandler.instance.LastStars);
    }
}
