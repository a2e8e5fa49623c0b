using Sumfall.Headless;
using Sumfall.Platform;
using Sumfall.SceneSetup;

namespace Sumfall.Tests;

/// <summary>
/// The clear effects and the tiles a board reserves with its first deal: a quick player's run of
/// clears makes them again from those copies and from the cleared tiles, so play builds none of
/// its own (and makes no garbage for them).
/// </summary>
public sealed class EffectReserveTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_minute_of_quick_play_builds_no_clear_effect_and_no_tile_of_its_own(int seed)
    {
        var host = new HeadlessGame { Seed = seed, Scene = new SceneOptions { DirectBoard = (6, 8), Range = (0, 4) } }.Start();
        var player = new BoardPlayer(BoardPlay.Greedy, seed);
        for (int i = 0; i < 600 && !(i >= 60 && BoardPlayer.AtRest(host.Engine)); i++)
        {
            player.Prepare();
            host.Frame();
        }
        Assert.True(BoardPlayer.AtRest(host.Engine));
        var board = Board.instance!;
        var reserved = board.ReservedEffects;
        // Every tile kind's pop, the sparks, the glow, the card, the points and the cascade call-out.
        Assert.Equal(13 + 5, reserved.Length);
        Assert.All(reserved, r => Assert.Equal(r.copies, r.effect.CopiesMade));
        // Every kind of tile the board deals: the nine numbers and the signs of its range.
        var tiles = board.dots.Concat(board.Operators.Take(board.OperatorRng).Skip(board.OperatorDownRng)).ToList();
        Assert.Equal(9 + 4, tiles.Count);
        var tilesMade = tiles.Select(t => t.CopiesMade).ToList();
        Assert.All(tilesMade, n => Assert.True(n > 0));
        int solvedBefore = FindMatches.instance!.SolvedCount;

        for (int i = 0; i < 3600; i++)
        {
            player.BeforeFrame(host.Engine);
            host.Frame();
        }

        Assert.True(FindMatches.instance!.SolvedCount - solvedBefore >= 10, "the player cleared lines");
        Assert.All(reserved, r => Assert.Equal(r.copies, r.effect.CopiesMade));
        Assert.Equal(tilesMade, tiles.Select(t => t.CopiesMade).ToList());
    }
}
