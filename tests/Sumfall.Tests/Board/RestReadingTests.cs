using System.Numerics;
using Sumfall.Platform;

namespace Sumfall.Tests;

public class RestReadingTests
{
    public enum Change { None, LiveTileOffItsCell, RemovedTileHeldOffItsCell, TileFlagged, BoardBusy, EmptyCell }

    // What each change does to the one-pass reading, and to the board's rest as the checks of every
    // frame read it (the simulation's own counts the removed tiles the grid still holds).
    [Theory]
    [InlineData(Change.None, true, true, true, true)]
    [InlineData(Change.LiveTileOffItsCell, true, false, false, false)]
    [InlineData(Change.RemovedTileHeldOffItsCell, true, true, false, true)]
    [InlineData(Change.TileFlagged, false, false, false, false)]
    [InlineData(Change.BoardBusy, true, true, true, false)]
    [InlineData(Change.EmptyCell, true, true, true, true)]
    public void The_rest_is_read_in_one_pass_as_each_check_reads_it(Change change, bool settled, bool liveHome, bool heldHome, bool atRest)
    {
        var g = new TestGame(new Sumfall.SceneSetup.SceneOptions { DirectBoard = (6, 8) });
        g.Host.Frame();
        var board = g.Board;
        FindMatches.instance!.Key = 500;
        Assert.True(g.Host.RunUntil(() => board.IsAtRest()));
        var tile = g.Tile(2, 3)!;
        switch (change)
        {
            case Change.LiveTileOffItsCell:
                tile.position += new Vector3(0.25f, 0f, 0f);
                break;
            case Change.RemovedTileHeldOffItsCell:
                g.Engine.Remove(tile);
                g.Host.Frame();
                Assert.True(tile.Removed);
                tile.position += new Vector3(0f, 0.5f, 0f);
                break;
            case Change.TileFlagged:
                tile.GetBehaviour<Dot>()!.isMatched = true;
                break;
            case Change.BoardBusy:
                board.currentState = GameState.wait;
                break;
            case Change.EmptyCell:
                g.Engine.Remove(tile);
                board.allDots![2, 3] = null;
                g.Host.Frame();
                break;
        }
        var reading = board.ReadRest();
        Assert.Equal((settled, liveHome, heldHome), (reading.Settled, reading.LiveTilesHome, reading.HeldTilesHome));
        Assert.Equal(settled && liveHome, reading.AtRest);
        Assert.Equal(atRest, board.IsAtRest());
    }
}
