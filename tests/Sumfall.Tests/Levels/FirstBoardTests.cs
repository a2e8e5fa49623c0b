using Sumfall.Platform;

namespace Sumfall.Tests;

public class FirstBoardTests
{
    [Fact]
    public void The_first_slot_builds_the_fixed_addition_board_with_no_equation_on_it()
    {
        var g = Player.NewGame(new MemoryPreferenceStore());
        g.Log.ClearCapture();
        Player.OpenSlot(g, 0);
        Assert.Equal(new[] { "1 + +", "3 2 +", "8 8 9" }, BoardLayout.Read(g));
        Assert.Equal((3, 3), (g.Board.Add_number, g.Board.brdOpsNum));
        Assert.Equal(new[] { 3, 0, 0, 0 }, g.Matcher.opsnum);
        Assert.Single(g.Log.Captured, l => l.StartsWith("here dot: "));
        Assert.Equal("10", g.Host.Label("MovesLabel").Text);
        Assert.Equal("20", g.Host.Label("ScoreTargetLabel").Text);
        Assert.Equal(5, g.Matcher.Key); // the first-play targets: 5, then 9
        g.Host.RunFor(1f);
        Assert.Equal("0", g.Host.Label("ScoreLabel").Text);
    }

    [Fact]
    public void A_new_player_wins_the_first_board_in_two_moves_and_the_first_play_is_over()
    {
        var prefs = new MemoryPreferenceStore();
        var g = Player.NewGame(prefs);
        Player.OpenSlot(g, 0);
        g.Host.RunFor(0.5f); // the tutorial lights the first move's tiles 1.5 s after the start
        g.Settle();
        g.Swipe(1, 1, 0.8f, 0f); // the 2 to the right: 3 + 2 = 5
        g.Host.RunFor(2.5f);
        g.Settle();
        Assert.Equal("10", g.Host.Label("ScoreLabel").Text);
        Assert.Equal(9, g.Matcher.Key);
        Assert.Equal("1", g.Tile(0, 1)!.tag);
        g.Swipe(0, 1, 0f, 0.8f); // the 1 up: 8 + 1 = 9
        g.Host.RunFor(0.5f);
        Assert.Equal(LevelPlay.Won, GameHandler.instance!.PlayState);
        Assert.Equal(3, GameHandler.instance.LastStars);
        g.Host.RunFor(2f);
        Assert.True(g.Host.Object("CompletePanel").activeSelf);
        Assert.False(g.Host.Object("NextLevelButton").activeSelf); // the first board hides Next and Play again
        Assert.False(g.Host.Object("CompletePlayAgain").activeSelf);
        Assert.True(g.Host.Object("ContinueButton").activeSelf);
        Assert.Equal(1, prefs.GetInt("firsttut"));
        Assert.Equal("30", prefs.GetString("LevelData"));
        Assert.Equal(5, prefs.GetInt("Coins")); // no reward from the win itself, five from clearing the first board
        g.Host.RunFor(1.2f); // the stars' view follows three seconds after the win
        Assert.Equal("+5", g.Host.Label("CoinsWonText").Text);
        Assert.True(g.Host.Object("CoinsWon").activeSelf);
        g.Host.Click("ContinueButton");
        g.Host.RunFor(1.1f);
        Assert.True(g.Host.Object("Slot 1").activeSelf);
    }
}
