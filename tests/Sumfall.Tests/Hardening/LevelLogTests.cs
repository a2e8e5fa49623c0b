/*
 * Plays one level to each of its three ends and checks that the information-level log holds
 * exactly one line after the start and two after the end. The start line is compared whole with
 * the numbers of the running level, the end line only in part, so its score is left open.
 */
using Sumfall.Platform;

namespace Sumfall.Tests;

/// <summary>The log tells the story of a run: each level started, won, lost or left, at the information level.</summary>
public class LevelLogTests
{
    /// <summary>
    /// Captured and CapturedLevels run in parallel: a message's index finds its level.
    /// </summary>
    private static List<string> InfoLines(TestGame g) =>
        g.Log.Captured.Where((_, i) => g.Log.CapturedLevels[i] == LogLevel.Info).ToList();

    [Theory]
    [InlineData("won")]
    [InlineData("lost")]
    [InlineData("left")]
    public void Each_level_is_logged_when_it_starts_and_when_it_ends(string end)
    {
        var g = Player.NewGame(Player.Reached(1), seed: 4);
        Player.OpenSlot(g, 1);
        var lh = GameHandler.instance!.LH;
        // Read before the level ends, so building the game and opening the slot may together log
        // only this one information line.
        string started = Assert.Single(InfoLines(g));
        Assert.Equal($"Level started: level {lh.lvl}, {lh.W}x{lh.H} board, {lh.MovesNumber} moves, score target {lh.Target}.", started);

        switch (end)
        {
            case "won":
                Player.PlayToEnd(g, solve: true);
                break;
            case "lost":
                Player.PlayToEnd(g, solve: false);
                break;
            default:
                g.Host.Click("PauseButton");
                g.Host.Click("HomeButton");
                break;
        }
        Assert.Equal(end == "won" ? LevelPlay.Won : end == "lost" ? LevelPlay.Lost : LevelPlay.Left, GameHandler.instance!.PlayState);

        var lines = InfoLines(g);
        Assert.Equal(2, lines.Count);
        string last = lines[1];
        Assert.StartsWith($"Level {end}: level {lh.lvl}, slot 1, score ", last);
        Assert.Contains($" of {lh.Target}", last);
        // A win must report one to three stars, so ", 0 stars." would fail here.
        if (end == "won") Assert.Matches(@", [123] stars\.$", last);
        // The fixed diagnostic lines stay at the developers' level.
        Assert.Contains(g.Log.Captured.Select((l, i) => (l, i)), p => p.l == "find all matches" && g.Log.CapturedLevels[p.i] == LogLevel.Debug);
    }
}
