using Sumfall.Platform;

namespace Sumfall;

/// <summary>Sits on the screens that leave play (the lives menu, the level map): hides the game
/// view when its screen opens and clears a board that is still in play.</summary>
public sealed class CheckEnergy : Behaviour
{
    public GameObject? MainGame;

    protected internal override void OnEnable()
    {
        MainGame?.SetActive(false);
        var board = Board.instance;
        // Only a board in play is cleared: clearing also marks the first-play tutorial as done,
        // which opening this screen before the first board must not do.
        if (board == null || !HasTiles(board)) return;
        GameHandler.instance?.LeaveLevel();
        board.ClearLevel();
    }

    private static bool HasTiles(Board board)
    {
        var grid = board.allDots;
        if (grid == null) return false;
        foreach (var tile in grid)
        {
            if (tile.Present() && !tile!.RemovalPending) return true;
        }
        return false;
    }
}
