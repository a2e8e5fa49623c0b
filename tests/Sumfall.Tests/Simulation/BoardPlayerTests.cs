using Sumfall.Headless;
using Sumfall.Platform;
using Sumfall.SceneSetup;

namespace Sumfall.Tests;

/// <summary>
/// The window's simulated player: the board it plays is endless (as the simulation's), so a
/// minute of its play is a minute of swaps the board takes, not a few seconds and then refusals.
/// </summary>
public sealed class BoardPlayerTests
{
    [Theory]
    [InlineData(BoardPlay.Greedy, 1)]
    [InlineData(BoardPlay.Greedy, 2)]
    [InlineData(BoardPlay.Random, 3)]
    public void The_board_takes_the_players_swaps_through_a_whole_minute(BoardPlay play, int seed)
    {
        var player = new BoardPlayer(play, seed);
        var host = new HeadlessGame { Seed = seed, Scene = new SceneOptions { DirectBoard = (6, 8), Range = (0, 4) } }.Start();
        for (int i = 0; i < 600 && !(i >= 60 && BoardPlayer.AtRest(host.Engine)); i++)
        {
            player.Prepare();
            host.Frame();
        }
        Assert.True(BoardPlayer.AtRest(host.Engine));
        var moves = GameHandler.instance!.Moves;
        // The practice board deals its own count of moves (72 on 6 x 8) with the board; the endless count comes after it.
        Assert.True(int.Parse(moves.Text) > 1_000_000, $"moves left: {moves.Text}");

        var board = Board.instance!;
        var taken = new int[4];
        for (int quarter = 0; quarter < taken.Length; quarter++)
        {
            int before = board.SwapCount;
            for (int i = 0; i < 900; i++)
            {
                player.BeforeFrame(host.Engine);
                host.Frame();
            }
            taken[quarter] = board.SwapCount - before;
        }

        Assert.All(taken, n => Assert.True(n >= 20, $"swaps the board took in each quarter of the minute: {string.Join(", ", taken)}"));
        Assert.True(int.Parse(moves.Text) > 1_000_000, $"moves left: {moves.Text}");
    }
}
